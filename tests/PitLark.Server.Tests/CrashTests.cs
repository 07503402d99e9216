/*
 * Runs the server as a child process on a temporary SQLite folder, lets six players report battles
 * over HTTP, kills the process in mid-stream and then opens the same database to see what
 * survived. The database is migrated and given one ghost to play against before the process
 * starts. Each stream puts a report in a shared bag only after it has read a reply with errorcode
 * 1, so the bag holds what the server has promised to keep. After the kill, the bag is compared
 * with the records table and with each player's weekly cups.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using PitLark.Protocol;
using PitLark.Server.Storage;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>The server as its own process, killed without warning in the middle of a stream of reports.</summary>
public class CrashTests
{
    [Fact]
    public async Task A_server_killed_with_sigkill_loses_no_report_it_answered()
    {
        var folder = Directory.CreateTempSubdirectory("pitlark-server-kill").FullName;
        var connection = "Data Source=" + Path.Combine(folder, "pitlark-server.db");
        // The block disposes this store before the server process opens the same file.
        await using (var store = new SqliteGameStore(connection))
        {
            await store.MigrateAsync();
            await store.AddGhostsAsync([new NewRecord("ghost_k", "Ghosty", "2", 0, 1, Trace(0), 0, 10, true, true, 0)]);
        }

        int port;
        // Port 0 lets the system pick a free port. The listener has to be closed again before the
        // server can bind that port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "PitLark.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
                "--data-folder", folder, "--GameServer:SeedGhosts=false", "--GameServer:SignInPermitsPerWindow=1000",
                "--GameServer:AcceptUnverifiedPlays=true", "--GameServer:GhostWorker=false",
                "--Logging:LogLevel:Default=Warning" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var server = Process.Start(start)!;
        // Both streams are redirected, so something must read them: once a pipe is full, the
        // server would block on its next write. The empty handlers throw the lines away.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            var ready = Stopwatch.StartNew();
            // A refused connection only means the server is not listening yet. The wait ends with
            // a failure after 60 seconds, or at once if the process has exited.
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

            var answered = new System.Collections.Concurrent.ConcurrentBag<(string User, long Record, int Cups)>();
            using var stop = new CancellationTokenSource();
            // One player, who sends each request only after the last one was answered. So at most
            // one report per player can be committed but unanswered when the kill comes, and the
            // cup range checked at the end rests on that.
            async Task Stream(int n)
            {
                var reg = await Post(http, WirePaths.Register + "1", Form(("username", "K" + n), ("user_pass", "secret"), ("user_id", "")), null);
                var id = (string)reg["data"]!["user_id"]!;
                var token = (string)reg["data"]!["session_token"]!;
                int money = 0;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var match = await Post(http, WirePaths.GetRecordFor(id, 1), Form(("ruby", 10)), token);
                        var opponent = OpponentInfo.FromJson(match["data"])!;
                        // Runs 30, 60 and so on to 900, then 900 % 900 + 30 starts again at 30.
                        money = money % 900 + 30;
                        // A play of one second: the server counts a battle only once it could have been played.
                        var reply = await Post(http, WirePaths.SaveRecord + id, Form(("replay_data", $"0.0,0,10|0.5,{money},10|1.0,END,END"), ("chall_index", 1),
                            ("battle_opponent_record_id", opponent.record_id), ("battle_user_id", id)), token);
                        // A refused report is not recorded, and the stream simply goes on.
                        if ((int)reply["errorcode"]! == 1)
                            answered.Add((id, long.Parse((string)reply["data"]!["record_id"]!), (int)reply["data"]!["battle_cups"]!));
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            }
            var streams = Enumerable.Range(0, 6).Select(Stream).ToArray();
            var running = Stopwatch.StartNew();
            while (answered.Count < 60 && running.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
            // The kill comes before the cancel, so requests are still in flight when the process
            // dies. Cancelling first would let the streams finish in peace.
            server.Kill(entireProcessTree: true); // SIGKILL
            stop.Cancel();
            await Task.WhenAll(streams);
            // Without this, an almost empty bag would pass the checks below.
            Assert.True(answered.Count >= 60, $"only {answered.Count} reports were answered");

            await using var after = new SqliteGameStore(connection);
            await after.MigrateAsync();
            using var db = new SqliteConnection(connection);
            db.Open();
            foreach (var (_, record, _) in answered)
            {
                using var cmd = new SqliteCommand("SELECT COUNT(*) FROM records WHERE id = @id", db);
                cmd.Parameters.AddWithValue("@id", record);
                Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
            }
            // Every answered battle's cups are in the player's total; at most one more battle per player (a win of up
            // to 100 cups or a loss of 2) was committed unanswered.
            long contest = Weekly.ContestCalendar.ContestAt(DateTimeOffset.UtcNow);
            // With answered battles worth 40 cups in all, a stored total from 38 to 140 passes.
            foreach (var player in answered.GroupBy(a => a.User))
            {
                var (weekly, _) = await after.GetCupsAsync(player.Key, contest);
                Assert.InRange(weekly, player.Sum(p => p.Cups) + BattleCups.Loss, player.Sum(p => p.Cups) + BattleCups.Max);
            }
        }
        finally
        {
            // Reached with a live process only when something above failed before the kill; the
            // child would otherwise outlive the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Does not look at the HTTP status, since the game's refusals are read from errorcode in the
    /// body. A body that is not a JSON object throws.
    /// </summary>
    private static async Task<JsonObject> Post(HttpClient http, string path, KeyValuePair<string, string>[] form, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }
}
