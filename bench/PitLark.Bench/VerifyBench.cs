/*
 * Measures what verifying a battle costs, from one re-play up to a loaded server, and what the
 * opponent's inset adds to a frame. RunAsync records one bot play, times its re-play cold in a
 * child process and warm in this one, then fills a VerificationPool with it. Reports and Soak then
 * each start a server of their own, register players over HTTP, let the bot play the battles
 * handed out and send in the records. InsetFrames and WindowFrames come last and reuse the first
 * play as the opponent. PITLARK_BENCH_VERIFY_ONLY cuts the run to "inset" or "soak". ColdReplay
 * and Cold are two ends of one exchange and must agree on the file's layout and the output line.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using PitLark.Game;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Protocol;
using PitLark.Server;
using PitLark.Server.Verification;

namespace PitLark.Bench;

/// <summary>
/// Verified battles: the CPU a re-play of a battle record costs (cold, then warm), the pool's throughput, the battle
/// report with verification beside the hello endpoint on SQLite and (with PITLARK_BENCH_POSTGRES or
/// PITLARK_TEST_POSTGRES) PostgreSQL, and the play screen's frame with the opponent's inset beside it.
/// </summary>
public static class VerifyBench
{
    /// <summary>
    /// The stage of the local play, the frame benches and the battles asked of the server. The
    /// server benches then play the stage named in the reply's chall_index, not this constant.
    /// </summary>
    const int Stage = 5;

    /// <summary>
    /// Blocks until the async run ends; GetResult rethrows a failure as it was thrown, not wrapped
    /// in an AggregateException.
    /// </summary>
    public static void Run() => RunAsync().GetAwaiter().GetResult();

    /// <summary>
    /// Processor time of the whole process, over its threads, so background compiles and garbage
    /// collection count too and the figure can exceed the wall time.
    /// </summary>
    static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    /// <summary>
    /// The same seed goes to the play and to the bot's options. A null from BotRecording.play
    /// becomes an exception here, because later steps need a finished play.
    /// </summary>
    static BotRecording.Play Bot(int seed, string ticket = "") =>
        BotRecording.play(Stage, seed, new BotOptions { useSkills = false, seed = seed, skill = 0.8f }, ticket: ticket)
        ?? throw new InvalidOperationException("the bot's play did not end");

    /// <summary>
    /// The time of the trace's last entry serves as the play's length, so the trace needs at least
    /// one entry; an empty one would throw.
    /// </summary>
    static float Seconds(string trace) => ReplayTraceReader.ReadLenient(trace)[^1].Time;

    static async Task RunAsync()
    {
        Console.WriteLine($"verify: {Environment.ProcessorCount} cores, stage {Stage}");
        // This one play is the input of the re-play, the pool and the frame benches, so their
        // figures rest on the same battle.
        var play = Bot(11);
        // Leaves before any re-play or server is started, for work on the inset alone.
        if (Environment.GetEnvironmentVariable("PITLARK_BENCH_VERIFY_ONLY") == "inset")
        {
            InsetFrames(play);
            WindowFrames(play);
            return;
        }
        // The play's length in game seconds; the figures per 60 s and "times real time" below are
        // scaled by it.
        float seconds = Seconds(play.trace);
        Console.WriteLine($"  a bot battle of {seconds:0.0} s: record {play.record.ToString().Length} characters, {play.record.Inputs.Count} inputs, " +
            $"{play.record.LastStep} steps");

        // Cold: the first re-play of a fresh process, as a server's first verification after it starts.
        var (coldCpu, coldWall) = ColdReplay(play);
        var cpu0 = Cpu();
        var wall = Stopwatch.StartNew();
        // Checks before timing that a re-play yields the very trace the bot recorded; otherwise
        // the figures below would describe a different battle.
        if (PlayReplay.Run(play.record).RecorderTrace != play.trace) throw new InvalidOperationException("the re-play does not match");

        // Warm: after the tiered compiler has had its go. Its background compiles wait for a pause in new code and
        // compete with the machine's other work, so the warm-up runs by time as well as by count.
        var warming = Stopwatch.StartNew();
        // Goes on until both bounds are reached. At 2 ms a re-play, 40 runs take just 80 ms, so
        // the three seconds decide and some 1500 runs are made.
        for (int i = 0; i < 40 || warming.Elapsed.TotalSeconds < 3; i++) PlayReplay.Run(play.record);
        const int Runs = 40;
        // Both clocks are set anew here, so that the warm-up stays out of the averages.
        cpu0 = Cpu();
        wall.Restart();
        for (int i = 0; i < Runs; i++) PlayReplay.Run(play.record);
        double warmCpu = (Cpu() - cpu0).TotalMilliseconds / Runs, warmWall = wall.Elapsed.TotalMilliseconds / Runs;
        // Scales the cost to a minute of play: 1.5 ms for a 45 s battle gives 1.5 * 60 / 45 = 2
        // ms. That equals 60000 / 2 = 30000x real time, so the two printed targets are one
        // threshold and testing per60 covers both.
        double per60 = warmCpu * 60.0 / seconds;
        Console.WriteLine($"  re-play, cold: {coldCpu:0} ms CPU ({coldWall:0} ms wall); warm: {warmCpu:0.00} ms CPU ({warmWall:0.00} ms wall) a play, " +
            $"{per60:0.00} ms CPU per 60 s of play = {60_000.0 / per60:0}x real time (target <= 2 ms, >= 30000x: {(per60 <= 2 ? "met" : "MISSED")})");

        // The pool: every worker busy.
        using (var pool = new VerificationPool(Math.Max(1, Environment.ProcessorCount / 2), 10_000))
        {
            // One replayer and one text serve every job, so writing the record out as text is not
            // part of the timed work.
            var replayer = new GameReplayer();
            var text = play.record.ToString();
            // An untimed round of four jobs per worker, so that the pool's first runs do not weigh
            // on the rate.
            await Task.WhenAll(Enumerable.Range(0, pool.Workers * 4).Select(n => pool.RunAsync(ct => replayer.Replay(text, ct, out _))));
            // The jobs are handed over together, 160 of them for four workers, so a worker finds
            // the next one waiting until the queue runs dry.
            int jobs = pool.Workers * 40;
            wall.Restart();
            await Task.WhenAll(Enumerable.Range(0, jobs).Select(n => pool.RunAsync(ct => replayer.Replay(text, ct, out _))));
            // Re-plays a second, times the play's length, gives seconds of play checked per
            // second: 500 a second of a 45 s battle is 22500 s.
            double rate = jobs / wall.Elapsed.TotalSeconds;
            Console.WriteLine($"  the pool, {pool.Workers} workers: {rate:0} re-plays a second = {rate * seconds:0} s of play a second");
        }

        // A variable that is set but empty counts as unset and falls through to
        // PITLARK_TEST_POSTGRES. The result may still be null or empty, hence the test before each
        // PostgreSQL run.
        var pg = Environment.GetEnvironmentVariable("PITLARK_BENCH_POSTGRES") is { Length: > 0 } a ? a : Environment.GetEnvironmentVariable("PITLARK_TEST_POSTGRES");
        // Placed after the re-play and pool figures, so a soak-only run still prints those.
        if (Environment.GetEnvironmentVariable("PITLARK_BENCH_VERIFY_ONLY") == "soak")
        {
            await Soak("SQLite", null);
            if (!string.IsNullOrEmpty(pg)) await Soak("PostgreSQL", FreshSchema(pg));
            return;
        }
        // A null connection leaves the server's database options untouched. Each PostgreSQL run
        // below asks for its own schema, so Reports and Soak do not meet each other's rows.
        await Reports("SQLite", null);
        if (string.IsNullOrEmpty(pg)) Console.WriteLine("  PostgreSQL: skipped (set PITLARK_BENCH_POSTGRES)");
        else await Reports("PostgreSQL", FreshSchema(pg));
        await Soak("SQLite", null);
        if (!string.IsNullOrEmpty(pg)) await Soak("PostgreSQL", FreshSchema(pg));

        InsetFrames(play);
        WindowFrames(play);
    }

    /// <summary>Runs this bench as a child that re-plays the record once; answers its CPU and wall milliseconds.</summary>
    static (double Cpu, double Wall) ColdReplay(BotRecording.Play play)
    {
        // The file holds the record on its first line and the expected trace on its second. Cold
        // picks them by line number, so neither text may contain a line break.
        var file = Path.GetTempFileName();
        File.WriteAllText(file, play.record + "\n" + play.trace);
        // The child's standard output is the result channel. Redirecting it, and setting the
        // child's environment below, both require UseShellExecute to be false.
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet command, ProcessPath is dotnet itself and needs the assembly
        // as its first argument; started from its own executable, the path already names the
        // bench.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(VerifyBench).Assembly.Location);
        psi.ArgumentList.Add(ColdMode);
        psi.Environment[ColdFile] = file;
        using var child = Process.Start(psi)!;
        // Reads to the end before waiting for the exit, since a child blocked on a full pipe would
        // never leave. A child that fails before its output line leaves an empty string, and the
        // parse below then throws.
        var output = child.StandardOutput.ReadToEnd().Trim().Split(' ');
        child.WaitForExit();
        // Deleted after the child has exited, because the child reads it.
        File.Delete(file);
        return (double.Parse(output[0], CultureInfo.InvariantCulture), double.Parse(output[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The command-line argument given to the child so that it runs Cold instead of a bench.
    /// </summary>
    public const string ColdMode = "verify-cold";
    /// <summary>
    /// The environment variable through which ColdReplay tells Cold where the file is.
    /// </summary>
    private const string ColdFile = "PITLARK_BENCH_COLD_RECORD";

    /// <summary>The child's side: one re-play, its CPU and wall milliseconds on one line.</summary>
    public static void Cold()
    {
        // Reading the file comes before both clocks start, so disk time is not in the figure.
        var lines = File.ReadAllLines(Environment.GetEnvironmentVariable(ColdFile)!);
        var cpu0 = Cpu();
        var wall = Stopwatch.StartNew();
        // Takes the record as text, so parsing it belongs to the cold figure; the warm loop passes
        // the record object.
        var result = PlayReplay.Run(lines[0]);
        // Both clocks are read before the traces are compared, which keeps the check out of the
        // result.
        double cpu = (Cpu() - cpu0).TotalMilliseconds, ms = wall.Elapsed.TotalMilliseconds;
        if (result.RecorderTrace != lines[1]) throw new InvalidOperationException("the cold re-play does not match");
        // Two numbers with one space between, in the invariant culture, are what ColdReplay splits
        // and parses; anything else printed to standard output would break it.
        Console.WriteLine(cpu.ToString("0.0", CultureInfo.InvariantCulture) + " " + ms.ToString("0.0", CultureInfo.InvariantCulture));
    }

    static string FreshSchema(string connection)
    {
        // Twelve hex digits of a new GUID keep runs apart. The name goes into the SQL text because
        // a schema name cannot be passed as a parameter.
        var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using (var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {name}", c)) cmd.ExecuteNonQuery();
        // With the search path set to the new schema, tables named without a schema are created
        // and found there.
        return new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = name, MaxPoolSize = 200 }.ToString();
    }

    /// <summary>The wall clock, moved on by hand: reports are counted once their play could have been played.</summary>
    sealed class LeapClock : TimeProvider
    {
        /// <summary>
        /// Zero while battles are handed out; Reports raises it before the first report, and the
        /// next reading of the clock includes it.
        /// </summary>
        public TimeSpan Lead;
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Lead;
    }

    static async Task Reports(string label, string? postgres)
    {
        // Each of the 400 players gets one battle, so 400 reports are shared out among 64 clients.
        const int Players = 400, Clients = 64;
        var clock = new LeapClock();
        await using var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Directory.CreateTempSubdirectory("pitlark-verify-bench").FullName,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
            Clock = clock,
            Configure = o =>
            {
                // Hundreds of players register in quick succession, so the sign-in limit is raised
                // far beyond what the bench needs.
                o.SignInPermitsPerWindow = 1_000_000;
                o.GhostWorker = false;
                if (postgres != null)
                {
                    o.Database = DatabaseKind.Postgres;
                    o.ConnectionString = postgres;
                }
            },
        });
        // Allows 80 connections, more than the 64 clients, so a request need not wait in the
        // client for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients + 16 }) { BaseAddress = server.BaseAddress };
        var players = new ConcurrentBag<(string Id, string Token)>();
        await Parallel.ForEachAsync(Enumerable.Range(0, Players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
        {
            var reply = await Post(http, WirePaths.FacebookLoginRegister, [("account_type", "2"), ("platform", "other")], null);
            players.Add(((string)reply["data"]!["user_id"]!, (string)reply["data"]!["session_token"]!));
        });

        // The baseline, measured with the same 64 clients for five seconds before any battle
        // exists. A failed status throws and ends the bench.
        double hello = await Loop(Clients, 5, async _ => (await http.GetAsync("hello")).EnsureSuccessStatusCode());
        // Each player is handed a battle of the stage and plays it with the bot, outside the measured span.
        var battles = new ConcurrentQueue<(string Id, string Token, OpponentInfo Battle, BotRecording.Play Play)>();
        // Runs one bot per core, since playing is processor work; it is over before the report
        // clock starts.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (p, _) =>
        {
            var reply = await Post(http, WirePaths.GetRecordFor(p.Id, Stage), [("ruby", "10")], p.Token);
            var battle = OpponentInfo.FromJson(reply["data"])!;
            int stage = int.Parse(battle.chall_index, CultureInfo.InvariantCulture);
            // The seed is derived from the record_id the server handed out, and the same id is
            // passed on as the play's ticket.
            int seed = BattleSeed.For(battle.record_id);
            var play = BotRecording.play(stage, seed, new BotOptions { useSkills = false, seed = seed, skill = 0.8f }, ticket: battle.record_id)!;
            battles.Enqueue((p.Id, p.Token, battle, play));
        });
        // Must come after the last hand-out and before the first report: moved earlier, hand-out
        // and report would shift alike and no time would seem to pass between them.
        clock.Lead = TimeSpan.FromSeconds(200);
        int counted = 0, refused = 0;
        var latencies = new ConcurrentBag<double>();
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            // The queue was filled beforehand, so a failed dequeue means the work is done and the
            // client can stop. No battle is reported twice.
            while (battles.TryDequeue(out var b))
            {
                // The latency covers building the form, with the record written out as text, as
                // well as the request and reading its reply.
                var t = Stopwatch.GetTimestamp();
                var reply = await Post(http, WirePaths.SaveRecord + b.Id, [("replay_data", b.Play.trace), ("chall_index", b.Battle.chall_index),
                    ("battle_user_id", b.Id), ("battle_opponent_record_id", b.Battle.record_id), ("battle_result", "win"), ("battle_cups", "0"),
                    (FormFields.PlayRecord, b.Play.record.ToString())], b.Token);
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                // For a report, errorcode 1 means it was counted; any other value is tallied as
                // refused.
                if ((int)reply["errorcode"]! == 1) Interlocked.Increment(ref counted);
                else Interlocked.Increment(ref refused);
            }
        }));
        // Divides the number of battles, counted or refused, by the wall time: 400 in two seconds
        // is 200 a second.
        double rate = Players / wall.Elapsed.TotalSeconds;
        // Percentiles are taken by index in the sorted list: of 400 latencies, p50 is entry 200
        // and p99 is entry 396.
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"  {label}: hello {hello:0}/s; verified battle report {rate:0}/s = {rate / hello:0.000}x hello (target >= 0.2: " +
            $"{(rate / hello >= 0.2 ? "met" : "MISSED")}); {counted} counted, {refused} refused; p50 {sorted[sorted.Length / 2]:0} ms, " +
            $"p99 {sorted[(int)(sorted.Length * 0.99)]:0} ms");
    }

    /// <summary>
    /// Clients without pause: a battle request, the bot's recorded play of it (on the clients' own share of the cores),
    /// its report with the record; every report answered must be stored, and re-played.
    /// </summary>
    static async Task Soak(string label, string? postgres)
    {
        // The server's clock runs a hundred times faster than the wall, so a play of the stage may be reported a third of
        // a second after its hand-out and still well within its ticket's life.
        await using var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Directory.CreateTempSubdirectory("pitlark-verify-soak").FullName,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
            Clock = new FastClock(SoakClockFactor),
            Configure = o =>
            {
                o.SignInPermitsPerWindow = 1_000_000;
                o.GhostWorker = false;
                if (postgres != null)
                {
                    o.Database = DatabaseKind.Postgres;
                    o.ConnectionString = postgres;
                }
            },
        });
        // Room for the default 1000 clients. With more than 1100, requests wait for a connection
        // and that wait counts in their latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1100 })
        {
            BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(120),
        };
        // Unset, unreadable, zero and negative values fall back to the default, 1000 clients here
        // and 60 seconds below.
        int clients = int.TryParse(Environment.GetEnvironmentVariable("PITLARK_BENCH_CLIENTS"), out var c) && c > 0 ? c : 1000;
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("PITLARK_BENCH_SOAK_SECONDS"), out var t) && t > 0 ? t : 60;
        var players = new ConcurrentBag<(string Id, string Token)>();
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
        {
            var reply = await Post(http, WirePaths.FacebookLoginRegister, [("account_type", "2"), ("platform", "other")], null);
            players.Add(((string)reply["data"]!["user_id"]!, (string)reply["data"]!["session_token"]!));
        });
        // Lets half the cores' worth of bots play at once, at least one, so that playing does not
        // starve the server in the same process.
        using var bots = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount / 2));
        long errors = 0, refused = 0, battles = 0;
        var answered = new ConcurrentBag<long>();
        var latencies = new ConcurrentBag<double>();
        var reasons = new ConcurrentDictionary<string, int>();
        // Tested at the top of each round, so a battle begun before the deadline is still played
        // and reported after it.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // One task per player, so a player has one battle open at a time.
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                try
                {
                    var match = await Post(http, WirePaths.GetRecordFor(p.Id, Stage), [("ruby", "10")], p.Token);
                    // Taken at the hand-out, so the time the bot spends computing counts toward
                    // the wait before the report.
                    var handedOut = Stopwatch.GetTimestamp();
                    // For a battle request errorcode 0 is the refusal. It adds to the refused
                    // count but not to the reasons, which hold refused reports.
                    if ((int)match["errorcode"]! == 0) { Interlocked.Increment(ref refused); continue; }
                    var battle = OpponentInfo.FromJson(match["data"])!;
                    int stage = int.Parse(battle.chall_index, CultureInfo.InvariantCulture), seed = BattleSeed.For(battle.record_id);
                    BotRecording.Play? play;
                    // Waits outside the try, so that Release runs just for a slot that was really
                    // taken.
                    await bots.WaitAsync();
                    try
                    {
                        play = await Task.Run(() => BotRecording.play(stage, seed, new BotOptions { useSkills = false, seed = seed, skill = 0.6f },
                            ticket: battle.record_id));
                    }
                    finally
                    {
                        bots.Release();
                    }
                    // A play that did not end has no record to send; the client asks for a new
                    // battle and no counter moves.
                    if (play == null) continue;
                    // As a player would, the report goes once the play has been played (on the server's faster clock).
                    var due = TimeSpan.FromSeconds(Seconds(play.trace) / SoakClockFactor + 0.05) - Stopwatch.GetElapsedTime(handedOut);
                    // A 45 s play is due 45 / 100 + 0.05 = 0.5 s after its hand-out. If the bot
                    // took 0.2 s, 0.3 s remain; if it took longer than 0.5 s, the report goes at
                    // once.
                    if (due > TimeSpan.Zero) await Task.Delay(due);
                    var started = Stopwatch.GetTimestamp();
                    var reply = await Post(http, WirePaths.SaveRecord + p.Id, [("replay_data", play.trace), ("chall_index", battle.chall_index),
                        ("battle_user_id", p.Id), ("battle_opponent_record_id", battle.record_id), ("battle_result", "win"), ("battle_cups", "0"),
                        (FormFields.PlayRecord, play.record.ToString())], p.Token);
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    if ((int)reply["errorcode"]! == 1)
                    {
                        // Keeps the ids of counted reports, to be looked up in the store when the
                        // clients are done.
                        answered.Add(long.Parse((string)reply["data"]!["record_id"]!, CultureInfo.InvariantCulture));
                        Interlocked.Increment(ref battles);
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                        reasons.AddOrUpdate((string?)reply["message"] ?? "", 1, (_, k) => k + 1);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
                {
                    // Transport failures, timeouts and replies that are not JSON count as errors
                    // and the client goes on. Other exceptions end that client and fail the bench
                    // once the rest are done.
                    Interlocked.Increment(ref errors);
                }
            }
        })));
        // Asks the server's own store directly, not over HTTP, whether each report answered as
        // counted is really there.
        var store = (PitLark.Server.Storage.IGameStore)server.Services.GetService(typeof(PitLark.Server.Storage.IGameStore))!;
        long lost = 0;
        foreach (var id in answered)
            if (!await store.HasRecordAsync(id)) lost++;
        // May be empty if no report got a reply, hence the zeros printed in place of percentiles.
        var sorted = latencies.Order().ToArray();
        Console.WriteLine($"  {label}: verified soak, {clients} clients for {seconds} s: {battles} battles counted ({battles / (double)seconds:0}/s), " +
            $"{errors} errors, {refused} refusals, {lost} lost reports; report p50 {(sorted.Length > 0 ? sorted[sorted.Length / 2] : 0):0} ms, " +
            $"p99 {(sorted.Length > 0 ? sorted[(int)(sorted.Length * 0.99)] : 0):0} ms");
        foreach (var (reason, count) in reasons.OrderByDescending(r => r.Value).Take(3)) Console.WriteLine($"    refused {count}: {reason}");
    }

    /// <summary>
    /// Used both by the server's clock and for the wait before a report; the two must agree, or
    /// reports would arrive too early or too late.
    /// </summary>
    const double SoakClockFactor = 100;

    sealed class FastClock(double factor) : TimeProvider
    {
        private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
        /// <summary>
        /// Stretches the time since the start: 0.6 s on the wall is 60 s to the server.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _start + (DateTimeOffset.UtcNow - _start) * factor;
    }

    /// <summary>
    /// Each client waits for its reply before asking again, so concurrency is the number of
    /// requests in flight. Requests under way at the deadline still count, while the rate divides
    /// by the nominal seconds.
    /// </summary>
    static async Task<double> Loop(int concurrency, double seconds, Func<int, Task> request)
    {
        long done = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async n =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                await request(n);
                Interlocked.Increment(ref done);
            }
        }));
        return done / seconds;
    }

    static async Task<JsonObject> Post(HttpClient http, string path, (string, string)[] form, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Registration passes null, as the player has no session token yet.
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // Does not look at the HTTP status; callers judge by the errorcode in the body. A body
        // that is not JSON throws, which Soak counts as an error and Reports lets through.
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>A fresh host in a battle against <paramref name="opponent"/>, past its banners and into play.</summary>
    static HeadlessHost BattleInPlay(BotRecording.Play opponent, bool withRecord, Action registerScreens)
    {
        var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, 1280, 720, new MemoryKeyValueStore(), 3);
        // The screens must be registered before host.Open asks for one by name; the caller chooses
        // the headless or the desktop set.
        registerScreens();
        GameServices.EnsureCreated();
        // Puts the opponent in place without a server. The trace is given in both cases and
        // play_record is empty without the inset, which is the sole difference between the two
        // measurements.
        AccountManager.instance!._opponent = OpponentInfo.Empty with
        {
            record_id = "bench", replay_data = opponent.trace, chall_index = Stage.ToString(CultureInfo.InvariantCulture), username = "Ghost",
            play_record = withRecord ? opponent.record.ToString() : "",
        };
        // Mode and level are set before the challenge screen opens, so that it starts as a battle
        // on this stage.
        Config.setBattleMode();
        Config.setCurrentLevel(Stage);
        host.Open(ScreenNames.CHALLENGE);
        // Steps until the pod works, so that the banners stay out of the timed frames. While there
        // is no pod yet, the answer counts as no.
        if (!host.RunUntil(() => Pod.instance?.getIsWorkingStatus() ?? false, 20f))
        {
            // The caller has not received the host yet and cannot dispose it, so it is done here
            // before throwing.
            host.Dispose();
            throw new InvalidOperationException("the battle did not start");
        }
        return host;
    }

    /// <summary>The play screen's frame in a battle, headless, with and without the opponent's world stepping beside it.</summary>
    static void InsetFrames(BotRecording.Play opponent)
    {
        double Frame(bool withRecord)
        {
            // Setting up the battle happens before the stopwatch starts; the result is the mean of
            // 1200 steps in microseconds.
            using var host = BattleInPlay(opponent, withRecord, GameScreens.RegisterAll);
            var wall = Stopwatch.StartNew();
            const int Frames = 1200;
            host.Step(Frames);
            return wall.Elapsed.TotalMicroseconds / Frames;
        }
        // Three discarded rounds of each kind, so that compiling falls outside the measured ones.
        for (int i = 0; i < 3; i++) { Frame(false); Frame(true); }
        // Takes the best of five, since other load on the machine can only add time to a run.
        double without = Enumerable.Range(0, 5).Select(_ => Frame(false)).Min();
        double with = Enumerable.Range(0, 5).Select(_ => Frame(true)).Min();
        Console.WriteLine($"  battle frame, headless: {without:0.0} us without the inset, {with:0.0} us with it = {with / without:0.00}x " +
            $"(target <= 1.25x: {(with / without <= 1.25 ? "met" : "MISSED")}; the window's drawing of it is not in this figure)");
    }

    /// <summary>The same in a window: a game step, then building and drawing the frame, with and without the inset.</summary>
    static void WindowFrames(BotRecording.Play opponent)
    {
        var display = VirtualDisplay.Ensure();
        // Without a display the measurement is skipped with a message, so the rest of the bench
        // still counts as run.
        if (display is null)
        {
            Console.WriteLine("  battle frame in a window: no X display; not measured");
            return;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Raylib_cs.Raylib.InitWindow(1280, 720, "verify bench");
        try
        {
            using var fonts = new PitLark.Desktop.Text.FontSystem();
            using var text = new PitLark.Desktop.Text.TextRenderer(fonts, maxBytes: PitLark.Desktop.DesktopHost.TextCacheBytes,
                alphaType: SkiaSharp.SKAlphaType.Premul);
            using var art = new PitLark.Desktop.Art.ArtLibrary(premultiplied: true);
            // Shared by the rounds, together with the art, fonts and text, so pictures drawn in
            // one round need not be prepared again in the next.
            var renderer = new PitLark.Desktop.Rendering.FrameRenderer(art, fonts, text);
            double Frame(bool withRecord)
            {
                using var host = BattleInPlay(opponent, withRecord, PitLark.Desktop.DesktopHost.RegisterScreens);
                void one()
                {
                    host.Step();
                    renderer.Build(1280, 720);
                    Raylib_cs.Raylib.BeginDrawing();
                    // Clears the transform BeginDrawing has set up, so the renderer starts from
                    // plain coordinates.
                    Raylib_cs.Rlgl.LoadIdentity();
                    renderer.Draw();
                    // Sends what raylib still holds in its batch to the graphics card before the
                    // frame is ended.
                    Raylib_cs.Rlgl.DrawRenderBatchActive();
                    Raylib_cs.Raylib.EndDrawing();
                }
                // 120 untimed frames come first, so that preparing art and text for the first time
                // is not averaged in.
                for (int i = 0; i < 120; i++) one();
                var wall = Stopwatch.StartNew();
                const int Frames = 600;
                for (int i = 0; i < Frames; i++) one();
                return wall.Elapsed.TotalMicroseconds / Frames;
            }
            // Alternating, so the machine's load falls on both alike; the best of each.
            double without = double.MaxValue, with = double.MaxValue;
            for (int round = 0; round < 6; round++)
            {
                without = Math.Min(without, Frame(false));
                with = Math.Min(with, Frame(true));
            }
            Console.WriteLine($"  battle frame in a window (step, build, draw; display {display}): {without:0} us without the inset, {with:0} us with it = " +
                $"{with / without:0.00}x (target <= 1.25x: {(with / without <= 1.25 ? "met" : "MISSED")})");
        }
        finally
        {
            // Runs after the using variables of the try block are disposed, so they are released
            // while the window's graphics context still exists.
            Raylib_cs.Raylib.CloseWindow();
        }
    }
}
