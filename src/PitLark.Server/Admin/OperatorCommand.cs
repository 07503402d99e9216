/*
 * Manages from the command line the operators' accounts that OperatorAuth checks at sign-in.
 * RunAsync checks the arguments first and only then builds the host and migrates the store, so a
 * malformed call never reaches the database. Adding an operator and setting a password share the
 * reading, length check and hashing, and part again at the write. Success returns 0; a refusal
 * returns 1 with its reason on the error writer.
 */
using PitLark.Server.Storage;

namespace PitLark.Server.Admin;

/// <summary>
/// "admin add NAME", "admin password NAME", "admin remove NAME", "admin list". A password is never an
/// argument (it would stay in the shell's history and in the process list): it is typed at the terminal
/// without echo, twice, or read as the first line of standard input when that is a pipe or a file.
/// </summary>
public static class OperatorCommand
{
    /// <summary>
    /// Applied only when a password is set; sign-in does not check it, so raising it leaves
    /// existing passwords working.
    /// </summary>
    public const int MinPasswordLength = 12;

    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        string sub = args.Length > 0 ? args[0] : "";
        bool needsName = sub is "add" or "password" or "remove";
        // A leading '-' means an option stands where the name belongs. IsName would let it
        // through, since '-' is a legal character there.
        if (sub is not ("add" or "password" or "remove" or "list") || (needsName && (args.Length < 2 || args[1].StartsWith('-'))))
        {
            await error.WriteLineAsync($"{ServerCommand.Name}: admin needs add NAME, password NAME, remove NAME or list.");
            return 1;
        }
        string name = needsName ? args[1].Trim() : "";
        if (needsName && !IsName(name))
        {
            await error.WriteLineAsync($"{ServerCommand.Name}: an operator's name is 1 to 40 letters, digits, '.', '-' or '_'.");
            return 1;
        }
        // The host gets what follows the verb and the name: from index 2, or from index 1 for
        // list, which has no name.
        await using var app = GameServerHost.Build(args[(needsName ? 2 : 1)..], ServerCommand.QuietVerb);
        var store = app.Services.GetRequiredService<IGameStore>();
        await store.MigrateAsync();
        long now = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        switch (sub)
        {
            case "list":
                foreach (var op in await store.OperatorsAsync()) await output.WriteLineAsync(op);
                return 0;
            case "remove":
                if (!await store.RemoveOperatorAsync(name)) return await Refuse(error, $"there is no operator {name}.");
                await store.AuditAsync(now, "(command line)", "operator removed", name, "");
                await output.WriteLineAsync($"Operator {name} removed.");
                return 0;
        }
        // Asked before the prompt so that no password is typed in vain.
        if (sub == "add" && await store.OperatorPasswordHashAsync(name) != null)
            return await Refuse(error, $"there is an operator {name} already; admin password {name} sets a new password.");
        var password = ReadPassword(name, input, output);
        if (password == null) return await Refuse(error, "the two passwords differ; nothing was changed.");
        if (password.Length < MinPasswordLength) return await Refuse(error, $"an operator's password has at least {MinPasswordLength} characters.");
        // A null hash ends in an exception before anything is written.
        var hash = await app.Services.GetRequiredService<Accounts.Passwords>().HashAsync(password, CancellationToken.None)
            ?? throw new InvalidOperationException("no turn to hash the password");
        if (sub == "add")
        {
            // False when the name was taken since the check above.
            if (!await store.AddOperatorAsync(name, hash, now)) return await Refuse(error, $"there is an operator {name} already.");
            await store.AuditAsync(now, "(command line)", "operator added", name, "");
            await output.WriteLineAsync($"Operator {name} added. Sign in at /admin.");
        }
        else
        {
            // An unknown name is refused here, by the result of the update, and nothing is
            // audited.
            if (!await store.SetOperatorPasswordAsync(name, hash)) return await Refuse(error, $"there is no operator {name}.");
            await store.AuditAsync(now, "(command line)", "operator password set", name, "");
            await output.WriteLineAsync($"Password of {name} set; his console sessions have ended.");
        }
        return 0;
    }

    private static async Task<int> Refuse(TextWriter error, string reason)
    {
        await error.WriteLineAsync($"{ServerCommand.Name}: {reason}");
        return 1;
    }

    /// <summary>
    /// Also used at sign-in and to decide which names reach the audit log, so a looser rule changes
    /// those too.
    /// </summary>
    public static bool IsName(string name) =>
        name.Length is > 0 and <= 40 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_');

    /// <summary>From the terminal: typed twice without echo (null when they differ). Otherwise the first line of the input.</summary>
    private static string? ReadPassword(string name, TextReader input, TextWriter output)
    {
        // Only the real console gets the hidden prompt. Empty input gives an empty string, which
        // the length check refuses.
        if (!ReferenceEquals(input, Console.In) || Console.IsInputRedirected)
            return (input.ReadLine() ?? "").TrimEnd('\r');
        output.Write($"Password for {name}: ");
        var first = ReadHidden();
        output.Write("Again: ");
        var second = ReadHidden();
        // Two empty entries match and are refused later for their length.
        return first == second ? first : null;
    }

    private static string ReadHidden()
    {
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Length cannot go below zero, so Backspace on an empty line does nothing.
                if (typed.Length > 0) typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        // Enter was not echoed either, so the line is ended here.
        Console.WriteLine();
        return typed.ToString();
    }
}
