/*
 * Takes the first argument as a verb, runs it and answers the process's exit code. RunAsync
 * chooses the branch: serving, migrating and backing up each build the application through
 * GameServerHost from the arguments left to them, while the operator verbs go to OperatorCommand.
 * A refusal is either written by Fail on the spot or thrown and put into words by Explain; an
 * exception Explain has no words for leaves RunAsync unhandled. Reader and writers can be passed
 * in, and the console stands in for those left out.
 */
using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using PitLark.Server.Admin;
using PitLark.Server.Storage;

namespace PitLark.Server;

/// <summary>
/// The program's verbs: serve (no verb), "migrate", "backup FILE" and "admin add|remove|list". Every verb
/// takes the same settings (command line, environment, appsettings.json) and ends with exit code 0 or, after
/// one line saying why, 1.
/// </summary>
public static class ServerCommand
{
    /// <summary>
    /// Begins each error line. Fail writes it once and Explain puts it between joined failures, so
    /// two bad settings print as two lines that both start with "pitlark-server: ".
    /// </summary>
    public const string Name = "pitlark-server";

    public const string Usage = """
        Usage: pitlark-server [VERB] [SETTINGS]
          (no verb)            serve the game
          migrate              bring the database's schema up to date and exit
          backup FILE          write a consistent copy of the SQLite database to FILE while the server runs
          admin add NAME       make an operators' console account (the password is read from the terminal or stdin)
          admin password NAME  set an operator's password (read the same way); signs him out everywhere
          admin remove NAME    delete an operator's account
          admin list           list the operators
          help                 print this
        Settings: --urls http://127.0.0.1:5080, --data-folder DIR, --database Sqlite|Postgres,
          --connection-string "...", or any GameServer:NAME=VALUE (see the README).
        """;

    public static async Task<int> RunAsync(string[] args, TextReader? input = null, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // Only the first argument can be the verb, and case counts. "--urls X" starts with a dash,
        // so the verb is empty and the server starts; "Migrate" falls through to the default
        // branch.
        string verb = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "";
        // The branches await inside the try instead of returning their tasks, otherwise a failure
        // after the first suspension would miss the catch below.
        try
        {
            switch (verb)
            {
                case "":
                    // No verb was cut off here, so the whole array is settings.
                    return await ServeAsync(args);
                case "help":
                    await output.WriteLineAsync(Usage);
                    return 0;
                case "migrate":
                    return await MigrateAsync(args[1..], output);
                case "backup":
                    // The file must directly follow the verb, since a leading dash marks a
                    // setting. The length test also keeps args[1] and args[2..] within bounds.
                    if (args.Length < 2 || args[1].StartsWith('-')) return Fail(error, "backup needs the file to write, e.g. backup /srv/backups/pitlark.db");
                    return await BackupAsync(args[1], args[2..], output, error);
                case "admin":
                    return await OperatorCommand.RunAsync(args[1..], input ?? Console.In, output, error);
                default:
                    return Fail(error, $"\"{verb}\" is not a verb of this program.\n{Usage}");
            }
        }
        catch (Exception e) when (Explain(e) is { } reason)
        {
            return Fail(error, reason);
        }
    }

    /// <summary>The one line an operator reads for a failure he can mend; null for a fault of the program.</summary>
    public static string? Explain(Exception e) => e switch
    {
        OptionsValidationException v => string.Join(Environment.NewLine + Name + ": ", v.Failures),
        SchemaTooNewException s => "refusing to start: " + s.Message,
        IOException { InnerException: AddressInUseException } io =>
            $"{io.Message} Stop the program that listens there, or give another address with --urls.",
        AggregateException { InnerExceptions.Count: 1 } a => Explain(a.InnerException!),
        _ when e.InnerException is OptionsValidationException or SchemaTooNewException => Explain(e.InnerException),
        _ => null,
    };

    private static int Fail(TextWriter error, string reason)
    {
        error.WriteLine(Name + ": " + reason);
        return 1;
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        // Logging keeps its configured levels here, unlike the verbs that pass QuietVerb.
        // Preparation has to finish before RunAsync, which returns only once the server has shut
        // down.
        var app = GameServerHost.Build(args);
        await GameServerHost.PrepareAsync(app);
        await app.RunAsync();
        return 0;
    }

    private static async Task<int> MigrateAsync(string[] args, TextWriter output)
    {
        // Built for its services and settings only: it is never run, and is disposed when the
        // method ends.
        await using var app = GameServerHost.Build(args, QuietVerb);
        var store = app.Services.GetRequiredService<IGameStore>();
        // Equal numbers mean no step was needed; 5 and 8 print "from version 5 to 8".
        var (before, after) = await store.MigrateAsync();
        await output.WriteLineAsync(before == after
            ? $"The schema is up to date (version {after})."
            : $"The schema went from version {before} to {after}.");
        return 0;
    }

    private static async Task<int> BackupAsync(string file, string[] args, TextWriter output, TextWriter error)
    {
        await using var app = GameServerHost.Build(args, QuietVerb);
        // Reading Value runs the registered validations; a failure throws
        // OptionsValidationException, which RunAsync reports through Explain.
        var options = app.Services.GetRequiredService<IOptions<GameServerOptions>>().Value;
        if (options.Database != DatabaseKind.Sqlite)
            return Fail(error, "backup copies a SQLite database; for PostgreSQL use pg_dump (see the README).");
        // A relative name is resolved against the current directory, so the messages show where
        // the copy really goes.
        var target = Path.GetFullPath(file);
        // Checked before copying, so an earlier backup is not overwritten.
        if (File.Exists(target)) return Fail(error, $"{target} exists already; give a new file name.");
        var bytes = await SqliteBackup.CopyAsync(options.ResolveSqliteConnectionString(), target);
        // The invariant culture fixes the separators: 1234567 prints as 1,234,567 on every
        // machine.
        await output.WriteLineAsync($"Backed up to {target} ({bytes.ToString("N0", CultureInfo.InvariantCulture)} bytes).");
        return 0;
    }

    /// <summary>A verb that does its work and exits: warnings only, so its own output stands out.</summary>
    internal static void QuietVerb(WebApplicationBuilder builder) =>
        builder.Logging.AddFilter((string? category, LogLevel level) => level >= LogLevel.Warning);
}
