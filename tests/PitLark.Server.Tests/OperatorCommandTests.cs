/*
 * Runs the server program as a child process, the way an operator does, and judges it by its exit
 * code, its output and the database it leaves behind. RunAsync serves the commands that end by
 * themselves: migrate, admin, backup and starts that must be refused. The backup and logging tests
 * start a server that keeps running, wait until it is ready, talk to it through Post and kill it
 * in a finally block if it is still alive. Each test works in temporary folders from Folder, and
 * commands meant to share a database are given the same one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using PitLark.Protocol;
using PitLark.Server.Storage;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>The program as an operator runs it: its verbs, its refusals to start, a backup while it serves.</summary>
public class OperatorCommandTests
{
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "PitLark.Server.dll");

    /// <summary>Runs the program to its end; answers its exit code and everything it printed.</summary>
    public static async Task<(int Code, string Said)> RunAsync(string? input, params string[] args)
    {
        // All three streams are redirected: two to collect the output, and the input so that a
        // password can be handed over without showing on the command line.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Dll);
        // ArgumentList passes each value as one argument, so paths and names with spaces arrive
        // whole.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait. A child blocked on a full pipe would never exit, and
        // reading the streams one after the other could cause just that.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (input != null) await p.StandardInput.WriteLineAsync(input);
        // Closing the input gives the program an end of file, so a command that reads it does not
        // wait for more.
        p.StandardInput.Close();
        // After 90 seconds the wait throws, the finally block kills the process, and the exception
        // goes on to the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await p.WaitForExitAsync(patience.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // Standard error comes first, then standard output. A test that compares the whole text
        // therefore also fails on an extra line in either stream.
        return (p.ExitCode, await stderr + await stdout);
    }

    /// <summary>
    /// A new folder for each call, so that no test finds another's database.
    /// </summary>
    private static string Folder() => Directory.CreateTempSubdirectory("pitlark-server-verb").FullName;

    /// <summary>
    /// A refusal must read as a message. These are the marks .NET leaves when an exception ends the
    /// program: its heading and the indented lines of the stack.
    /// </summary>
    private static void AssertNoStack(string said)
    {
        Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a wrong name, a bad or out-of-range number, a bad truth value, a misspelt key,
    /// a bad port and a bad list entry. The misspelt SignInPermitsPerWindw belongs in the test,
    /// since an unknown key must be refused and not ignored. The output has to equal the expected
    /// line in full. Were a setting accepted, the server would keep running until RunAsync loses
    /// patience.
    /// </summary>
    [Theory]
    [InlineData("--GameServer:Database=Postgress", "GameServer:Database is \"Postgress\"; it accepts Sqlite or Postgres.")]
    [InlineData("--GameServer:SignInPermitsPerWindow=abc", "GameServer:SignInPermitsPerWindow is \"abc\"; it accepts a whole number from 1 to 1000000.")]
    [InlineData("--GameServer:SessionIdleDays=0", "GameServer:SessionIdleDays is 0; it accepts a whole number from 1 to 3650.")]
    [InlineData("--GameServer:Metrics=maybe", "GameServer:Metrics is \"maybe\"; it accepts true or false.")]
    [InlineData("--GameServer:SignInPermitsPerWindw=5", "GameServer:SignInPermitsPerWindw is not a setting of this server; the README lists them.")]
    [InlineData("--GameServer:Port=eighty", "GameServer:Port is \"eighty\"; it accepts a whole number.")]
    [InlineData("--GameServer:KnownProxies:0=proxy.local", "GameServer:KnownProxies holds \"proxy.local\"; it accepts IP addresses such as 10.0.0.5.")]
    public async Task A_bad_setting_ends_the_server_with_one_line_naming_it_and_exit_code_1(string setting, string line)
    {
        var (code, said) = await RunAsync(null, "--urls", "http://127.0.0.1:0", "--data-folder", Folder(), setting);
        Assert.Equal(1, code);
        Assert.Equal("pitlark-server: " + line, said.Trim());
    }

    [Fact]
    public async Task A_database_with_a_newer_schema_refuses_to_start_and_migrate_brings_an_old_one_up_to_date()
    {
        // All the runs share this folder, because each depends on what the one before left in the
        // database.
        var folder = Folder();
        var (code, said) = await RunAsync(null, "migrate", "--data-folder", folder);
        Assert.Equal(0, code);
        Assert.Matches(@"^The schema went from version 0 to \d+\.$", said.Trim());
        (code, said) = await RunAsync(null, "migrate", "--data-folder", folder);
        Assert.Matches(@"^The schema is up to date \(version \d+\)\.$", said.Trim());

        // Version 99 is put in by hand to stand for a newer build. Pooling is off so that the file
        // is closed before the next process opens it.
        using (var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "pitlark-server.db") + ";Pooling=false"))
        {
            db.Open();
            using var cmd = new SqliteCommand("INSERT INTO schema_version (version) VALUES (99)", db);
            cmd.ExecuteNonQuery();
        }
        (code, said) = await RunAsync(null, "--urls", "http://127.0.0.1:0", "--data-folder", folder);
        Assert.Equal(1, code);
        // Only the beginning is compared, since the message goes on after this point.
        Assert.StartsWith("pitlark-server: refusing to start: the database's schema is version 99, newer than this build's", said.Trim());
        AssertNoStack(said);
        (code, said) = await RunAsync(null, "migrate", "--data-folder", folder);
        // The migrate command must refuse a newer schema just as a normal start does.
        Assert.Equal(1, code);
        Assert.Contains("version 99", said);
    }

    [Fact]
    public async Task Operators_are_made_with_a_password_from_standard_input_never_from_the_command_line()
    {
        var folder = Folder();
        // The password is the first argument of RunAsync, which writes it as a line to the
        // program's input; the name alone goes on the command line.
        var (code, said) = await RunAsync("a long operator password", "admin", "add", "mod", "--data-folder", folder);
        Assert.Equal((0, "Operator mod added. Sign in at /admin."), (code, said.Trim()));
        // A name already taken, a password that is too short and a name with forbidden characters
        // each end with code 1. The list afterwards shows only mod, so the refused tries added
        // nobody.
        Assert.Equal(1, (await RunAsync("another long password", "admin", "add", "mod", "--data-folder", folder)).Code);
        Assert.Equal(1, (await RunAsync("short", "admin", "add", "eve", "--data-folder", folder)).Code);
        Assert.Equal(1, (await RunAsync("x", "admin", "add", "bad name!", "--data-folder", folder)).Code);
        Assert.Equal("mod", (await RunAsync(null, "admin", "list", "--data-folder", folder)).Said.Trim());

        await using var store = new SqliteGameStore("Data Source=" + Path.Combine(folder, "pitlark-server.db"));
        // Looks into the database directly, because the commands do not show what was stored for
        // the password.
        var hash = await store.OperatorPasswordHashAsync("mod");
        Assert.NotNull(hash);
        Assert.DoesNotContain("a long operator password", hash);
        Assert.Equal(0, (await RunAsync(null, "admin", "remove", "mod", "--data-folder", folder)).Code);
        // The removal was done by another process, and this store, open all along, has to see it.
        Assert.Null(await store.OperatorPasswordHashAsync("mod"));
    }

    /// <summary>
    /// Backs up the database with a second process while six players keep reporting to the server.
    /// Times decide what the copy must hold: a report answered before the backup began has to be
    /// there, while one answered during it may or may not be.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_while_reports_stream_in_opens_and_holds_every_report_answered_before_it()
    {
        var folder = Folder();
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Dll, "--urls", $"http://127.0.0.1:{port}", "--data-folder", folder, "--GameServer:SeedGhosts=false",
                "--GameServer:GhostWorker=false", "--GameServer:SignInPermitsPerWindow=1000", "--GameServer:PlaysPerAccountPerHour=0",
                "--GameServer:RequestLogging=None", "--Logging:LogLevel:Default=Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var server = Process.Start(start)!;
        // The output is read and dropped, because a full pipe would stop the server in the middle
        // of the stream.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            var ready = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    if ((await http.GetAsync("health")).IsSuccessStatusCode) break;
                }
                catch (HttpRequestException)
                {
                }
                Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60) && !server.HasExited, "the server did not start");
                await Task.Delay(50);
            }

            // The time is taken after the reply has been read. A time before the start of the
            // backup thus proves that the server had answered by then.
            var answered = new ConcurrentQueue<(long Record, long At)>();
            using var stop = new CancellationTokenSource();
            // Catches nothing, since this server stays up throughout: a failed request breaks the
            // stream, and the error comes out when the streams are awaited.
            async Task Stream(int n)
            {
                var reg = await Post(http, WirePaths.Register + "1", Form(("username", "B" + n), ("user_pass", "secret-pass"), ("user_id", "")), null);
                var id = (string)reg["data"]!["user_id"]!;
                var token = (string)reg["data"]!["session_token"]!;
                while (!stop.IsCancellationRequested)
                {
                    var reply = await Post(http, WirePaths.SaveRecord + id, Form(("replay_data", Trace(100)), ("chall_index", 1)), token);
                    if ((int)reply["errorcode"]! == 1)
                        answered.Enqueue((long.Parse((string)reply["data"]!["record_id"]!), Stopwatch.GetTimestamp()));
                }
            }
            var streams = Enumerable.Range(0, 6).Select(Stream).ToArray();
            // Waits for 100 answered reports, at most 30 seconds, so that there is something the
            // copy must contain. The count is asserted further down.
            var warm = Stopwatch.StartNew();
            while (answered.Count < 100 && warm.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);

            var target = Path.Combine(Folder(), "copy.db");
            // Has to be read before the backup process starts. Taken later, it would demand
            // reports from the copy that came in after the backup had begun.
            long began = Stopwatch.GetTimestamp();
            var (code, said) = await RunAsync(null, "backup", target, "--data-folder", folder);
            // Counted before the streams are stopped. At least one answer in this time shows that
            // the backup does not shut out the writers while it runs.
            int during = answered.Count(a => a.At > began);
            stop.Cancel();
            await Task.WhenAll(streams);
            Assert.True(code == 0, said);
            Assert.StartsWith("Backed up to " + target, said.Trim());
            Assert.True(during > 0, "no report was answered while the backup ran");

            // Opened read-only, so the check cannot alter the copy it judges.
            using var copy = new SqliteConnection($"Data Source={target};Mode=ReadOnly;Pooling=false");
            copy.Open();
            using (var check = new SqliteCommand("PRAGMA integrity_check", copy))
                Assert.Equal("ok", (string)check.ExecuteScalar()!);
            var kept = new HashSet<long>();
            using (var ids = new SqliteCommand("SELECT id FROM records", copy))
            using (var r = ids.ExecuteReader())
                while (r.Read()) kept.Add(r.GetInt64(0));
            // Only these are required. Ids in the copy that are not in this list are no error.
            var before = answered.Where(a => a.At < began).ToList();
            Assert.True(before.Count >= 100);
            Assert.All(before, a => Assert.Contains(a.Record, kept));
            // The target exists by now, and a second backup to it must end with code 1.
            Assert.Equal(1, (await RunAsync(null, "backup", target, "--data-folder", folder)).Code);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Default options must lead to the server's own folder under the user's local application
    /// data. If both programs resolved to the same place, they would open the same database.
    /// </summary>
    [Fact]
    public void The_stand_alone_server_keeps_its_database_in_a_folder_of_its_own_not_the_games()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var folder = new GameServerOptions().ResolveDataFolder();
        Assert.Equal(Path.Combine(data, "pitlark-server"), folder);
        // The game keeps its own server's database in its data folder, under "server".
        Assert.NotEqual(Path.Combine(data, "PitLark", "server"), folder);
    }

    /// <summary>
    /// The three requests are a registration, a restore and a login, so All gives three request
    /// lines and None gives none. The search for the password and the token covers all the output,
    /// not only those lines.
    /// </summary>
    [Theory]
    [InlineData("All", 3)]
    [InlineData("None", 0)]
    public async Task Json_logs_give_each_request_one_line_with_its_id_and_never_a_password_or_token(string requestLogging, int requestLines)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Dll, "--urls", $"http://127.0.0.1:{port}", "--data-folder", Folder(), "--GameServer:SeedGhosts=false",
                "--GameServer:GhostWorker=false", "--GameServer:RequestLogging=" + requestLogging, "--Logging:Console:FormatterName=json" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The two handlers can run at the same time on different threads, so the queue has to
        // allow concurrent adds. A null line marks the end of a stream and is left out.
        var lines = new ConcurrentQueue<string>();
        using var server = Process.Start(start)!;
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            // Waits for the log to say that the server is listening, and does not poll the health
            // address as the backup test does. A poll would itself be a request and could upset
            // the count.
            var ready = Stopwatch.StartNew();
            while (!lines.Any(l => l.Contains("Now listening")))
            {
                Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60) && !server.HasExited, "the server did not start");
                await Task.Delay(50);
            }
            const string password = "a-password-to-hide";
            var reg = await Post(http, WirePaths.Register + "1", Form(("username", "Logan"), ("user_pass", password), ("user_id", "")), null);
            var id = (string)reg["data"]!["user_id"]!;
            var token = (string)reg["data"]!["session_token"]!;
            await Post(http, WirePaths.GetUserData + id, Form(("user_id", id)), token);
            await Post(http, WirePaths.Login + "1", Form(("username", "Logan"), ("user_pass", password)), null);
            // The TERM signal lets the server shut down in order and write out its last log lines,
            // which Process.Kill would not. It needs a system that has the kill command.
            using (var stop = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await stop.WaitForExitAsync();
            // With the output read through events, this wait also lasts until both streams have
            // ended, so the queue is complete when it is read next.
            await server.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

            var all = lines.ToArray();
            Assert.NotEmpty(all);
            // Each line on either stream has to be a JSON object; a single plain line of text
            // makes the parse throw.
            var parsed = all.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
            var requests = parsed.Where(j => (string?)j["Category"] == "PitLark.Server.Requests").ToList();
            Assert.Equal(requestLines, requests.Count);
            // Every request line needs a scope with a RequestId that is not empty. With logging
            // set to None the loop has nothing to check.
            foreach (var line in requests)
                Assert.Contains(line["Scopes"]!.AsArray(), scope => scope!["RequestId"] is JsonValue v && v.GetValue<string>().Length > 0);
            Assert.DoesNotContain(all, l => l.Contains(password) || l.Contains(token));
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The token is sent only when there is one, as registering and logging in have none yet. The
    /// HTTP status is not checked, so callers that care must look at errorcode in the reply.
    /// </summary>
    private static async Task<JsonObject> Post(HttpClient http, string path, KeyValuePair<string, string>[] form, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
