/*
 * Hosts the game server in the bench's own process, loads it over HTTP and prints rates, latencies
 * and met or missed targets. Run makes sure of the garbage collector mode, then RunAsync takes one
 * database after the other through OneDatabase, which starts a server, registers accounts and
 * passes the same HttpClient and player array to each part. The rates measured alone come first,
 * because the flood figures are divided by them. The soak and the million-player contest follow,
 * since they leave the most data behind. Requests go through Post, which tells server errors (an
 * exception) from refusals (errorcode 0).
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using PitLark.Protocol;
using PitLark.Server;
using PitLark.Server.Storage;
using PitLark.Server.Weekly;

namespace PitLark.Bench;

/// <summary>
/// The game server over loopback, on SQLite and (when PITLARK_BENCH_POSTGRES or PITLARK_TEST_POSTGRES names
/// one) on PostgreSQL: requests per second of the "hello" endpoint beside the battle request, the battle
/// report and the weekly ranking; a soak of many concurrent clients playing battles, with server errors and
/// lost reports counted; and the weekly rank of one player among a million. PITLARK_BENCH_DATABASES (sqlite,postgres),
/// PITLARK_BENCH_CLIENTS (1000),
/// PITLARK_BENCH_SOAK_SECONDS (60) and PITLARK_BENCH_RANK_PLAYERS (1000000) change the sizes; PITLARK_BENCH_PARTS
/// (rates,floods,soak,rank,sync) picks the parts to run. The server's garbage collector is the server one, as it runs
/// on its own; DOTNET_gcServer=0 measures it with the workstation one.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Sets the concurrency of the rate loops and of the report rounds, and is the lower bound for
    /// the HTTP connection limit.
    /// </summary>
    const int RateClients = 64;
    /// <summary>Writers of a flood: as many as a busy server's players reporting at once.</summary>
    const int FloodClients = 256;
    /// <summary>
    /// ReportRate has no separate warm-up loop: it adds the two and measures 11 seconds of reports
    /// after its first round.
    /// </summary>
    const double WarmUpSeconds = 3, RateSeconds = 8;

    /// <summary>
    /// Lowercased here so that the ordinal search in Part matches whatever case the variable was
    /// written in.
    /// </summary>
    static readonly string Parts = Environment.GetEnvironmentVariable("PITLARK_BENCH_PARTS")?.ToLowerInvariant() ?? "rates,floods,soak,rank,sync";
    /// <summary>
    /// A substring test, so any separator works between the names, and a part's name must not occur
    /// inside another's.
    /// </summary>
    static bool Part(string name) => Parts.Contains(name, StringComparison.Ordinal);

    /// <summary>
    /// NumberStyles.None takes digits only, so "-5", "1,000", a number too large for int and an
    /// unset variable all give the fallback, as does 0. Callers can rely on a value of at least 1.
    /// </summary>
    static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    public static void Run()
    {
        // The server runs with the server garbage collector (the web SDK's default for it); hosted in this process, it
        // gets the same by running the bench again with it. DOTNET_gcServer set either way is kept as it is.
        if (!System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable("DOTNET_gcServer") is null)
        {
            // The collector is chosen when a runtime starts, so changing it takes a new process.
            // Without the shell, the child can be given its own environment and writes to the same
            // console.
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the bench's
            // assembly as its first argument. A bench started from its own executable needs none.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                start.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
            start.ArgumentList.Add("server");
            // This also ends the recursion: the child finds the variable set and goes on to
            // measure, whichever collector it got.
            start.Environment["DOTNET_gcServer"] = "1";
            using var again = Process.Start(start)!;
            again.WaitForExit();
            // Hands a failure of the child on to whoever started the bench, as this process does
            // no measuring itself.
            if (again.ExitCode != 0) Environment.ExitCode = again.ExitCode;
            return;
        }
        Console.WriteLine($"server: garbage collector {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}");
        RunAsync().GetAwaiter().GetResult();
    }

    static async Task RunAsync()
    {
        int clients = Setting("PITLARK_BENCH_CLIENTS", 1000);
        int soakSeconds = Setting("PITLARK_BENCH_SOAK_SECONDS", 60);
        int rankPlayers = Setting("PITLARK_BENCH_RANK_PLAYERS", 1_000_000);
        Console.WriteLine($"server: {Environment.ProcessorCount} cores, {clients} soak clients for {soakSeconds} s, rank among {rankPlayers:N0} players");
        // PITLARK_BENCH_DATABASES=postgres (or sqlite) measures one of them only.
        var only = Environment.GetEnvironmentVariable("PITLARK_BENCH_DATABASES")?.ToLowerInvariant() ?? "sqlite,postgres";
        if (only.Contains("sqlite"))
        {
            await OneDatabase("SQLite", null, clients, soakSeconds, rankPlayers);
            // Runs after the main SQLite server has stopped, so the two do not compete for the
            // machine.
            if (Part("sync")) await SyncCost(clients);
        }
        if (!only.Contains("postgres")) return;
        // The length pattern treats an empty variable like an unset one and falls through to the
        // test connection.
        var pg = Environment.GetEnvironmentVariable("PITLARK_BENCH_POSTGRES") is { Length: > 0 } a ? a
            : Environment.GetEnvironmentVariable("PITLARK_TEST_POSTGRES");
        if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (set PITLARK_BENCH_POSTGRES to a connection string)");
        else
        {
            // Each run works in a schema of its own, so tables already in that database are
            // neither measured nor touched.
            var schema = FreshSchema(pg);
            try
            {
                await OneDatabase("PostgreSQL", schema, clients, soakSeconds, rankPlayers);
            }
            finally
            {
                // Dropped through the plain connection string, also when a measurement throws. The
                // server has stopped by then, because OneDatabase disposes it before its task
                // ends.
                DropSchema(pg, schema);
            }
        }
    }

    /// <summary>The bench's schema goes when it ends: a million-player contest and a soak's plays take gigabytes.</summary>
    static void DropSchema(string connection, string schemaConnection)
    {
        // The schema name travels only inside the connection string FreshSchema made, so it is
        // read back from there.
        var name = new NpgsqlConnectionStringBuilder(schemaConnection).SearchPath!;
        using var c = new NpgsqlConnection(connection);
        c.Open();
        // An identifier cannot be sent as a parameter, so it is put into the text. FreshSchema's
        // names are lowercase letters, hex digits and an underscore, which need no quoting.
        // CASCADE takes the tables along with the schema.
        using var cmd = new NpgsqlCommand($"DROP SCHEMA {name} CASCADE", c);
        cmd.ExecuteNonQuery();
    }

    static string FreshSchema(string connection)
    {
        // "N" gives 32 hex digits, of which 12 are kept: an 18-character name, well within
        // PostgreSQL's limit for identifiers.
        var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using (var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c)) cmd.ExecuteNonQuery();
        // With the search path set, table names without a schema resolve to the bench's own, so
        // the server needs no knowledge of it.
        return new NpgsqlConnectionStringBuilder(connection) { SearchPath = name, MaxPoolSize = 200 }.ToString();
    }

    /// <summary>
    /// An account as registration returned it; the token authorizes its battle requests and
    /// reports.
    /// </summary>
    sealed record Player(string Id, string Token);

    /// <summary>
    /// The load comes from one machine and a few thousand accounts, so the per-client allowances are lifted; the
    /// bench's plays carry no play record, so they are counted unverified.
    /// </summary>
    static void Unlimited(GameServerOptions o)
    {
        // Register creates all accounts from one address in quick succession, which is what this
        // allowance has to let through.
        o.SignInPermitsPerWindow = 1_000_000;
        o.PlaysPerAccountPerHour = 0;
        o.SavesPerAccountPerHour = 0;
        o.ScoreLogsPerAddressPerHour = 0;
        o.AcceptUnverifiedPlays = true;
        o.GhostWorker = false;
    }

    /// <summary>A data folder for one server, deleted when it has stopped (a SQLite bench's file and log reach gigabytes).</summary>
    static async Task InFolder(Func<string, Task> run)
    {
        // The server must be disposed inside run, as its files are still open until then. An
        // IOException while deleting is only printed, so a leftover folder does not discard the
        // results.
        var folder = Directory.CreateTempSubdirectory("pitlark-server-bench").FullName;
        try
        {
            await run(folder);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException e)
            {
                Console.WriteLine($"  (could not delete {folder}: {e.Message})");
            }
        }
    }

    /// <summary>
    /// Wraps the overload below, whose await using has stopped the server by the time InFolder
    /// deletes the folder.
    /// </summary>
    static Task OneDatabase(string label, string? postgres, int clients, int soakSeconds, int rankPlayers) =>
        InFolder(folder => OneDatabase(label, postgres, folder, clients, soakSeconds, rankPlayers));

    static async Task OneDatabase(string label, string? postgres, string folder, int clients, int soakSeconds, int rankPlayers)
    {
        var started = Stopwatch.StartNew();
        // Declared before the HttpClient and so disposed after it: the client closes its
        // connections first, then the server stops.
        await using var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = folder,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
            Configure = o =>
            {
                Unlimited(o);
                // Without a connection string the database options stay as they are, and the
                // server keeps its SQLite file in the data folder.
                if (postgres != null)
                {
                    o.Database = DatabaseKind.Postgres;
                    // The list pattern below needs exactly two items: "20,5" sets 20 readers and 5
                    // writers, while "20" alone leaves the defaults. Two items that are not
                    // numbers throw.
                    o.ConnectionString = postgres;
                    // PITLARK_BENCH_PG_POOLS=reads,writes tries other pool sizes than the server's defaults.
                    if (Environment.GetEnvironmentVariable("PITLARK_BENCH_PG_POOLS")?.Split(',') is [var reads, var writes])
                    {
                        o.PostgresReadPoolSize = int.Parse(reads, CultureInfo.InvariantCulture);
                        o.PostgresWritePoolSize = int.Parse(writes, CultureInfo.InvariantCulture);
                    }
                }
            },
        });
        started.Stop();
        Console.WriteLine($"{label}: started in {started.Elapsed.TotalMilliseconds:0} ms (migrations and 750 ghosts seeded)" +
            (postgres == null ? "" : $", pools of {PoolOptions(server).PostgresReadPoolSize} readers and {PoolOptions(server).PostgresWritePoolSize} writers"));

        // Too low a limit would make requests queue in the client and count that wait as server
        // time. With 1000 clients it is 1016, enough for the soak's 1000 players and 8 probes, and
        // for a flood's 256 clients beside the 64 measured ones.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(clients, RateClients) + 16 })
        {
            BaseAddress = server.BaseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
        var all = await Register(http, clients);

        // Side by side: the same server, the same clients, one request kind at a time.
        var kinds = new Endpoints(http, all);
        var quiet = new Dictionary<string, double>();
        // Null when the store is another one, PostgreSQL's for instance; the writer's figures are
        // then left out.
        var sqlite = server.Services.GetService(typeof(IGameStore)) as SqliteGameStore;
        var writerNotes = new List<string>();
        // What SQLite's one writer did meanwhile, printed after the rates.
        async Task<double> Watched(string name, Func<Task<double>> run)
        {
            // The writer's figures and processor time only accumulate, so both are read before and
            // after the run and subtracted. The span covers all of the run, including its warm-up
            // and, for reports, the hand-outs.
            var before = sqlite?.WriterFigures ?? default;
            var cpu = WriterCpu();
            var t = Stopwatch.GetTimestamp();
            double rate = await run();
            var took = Stopwatch.GetElapsedTime(t);
            // Processor time over elapsed time: 2.2 s of work during an 11 s run prints as 20 %.
            if (sqlite != null)
                writerNotes.Add($"    {name,-16} {(sqlite.WriterFigures - before).Describe(took)}; on a core {100 * (WriterCpu() - cpu) / took:0} %");
            return rate;
        }
        void PrintWriterNotes()
        {
            // The list is emptied after printing, so the notes of each flood stand under that
            // flood only.
            if (writerNotes.Count == 0) return;
            Console.WriteLine("  SQLite's writer meanwhile:");
            foreach (var line in writerNotes) Console.WriteLine(line);
            writerNotes.Clear();
        }
        // Floods alone still go through the rates below, because their results are ratios to them.
        // Only when neither is asked for can the quiet measurements be skipped.
        if (!Part("rates") && !Part("floods"))
        {
            if (Part("soak")) await Soak(label, http, server, all, soakSeconds);
            if (Part("rank")) await RankAmongMillion(label, http, server, postgres, folder, rankPlayers);
            return;
        }
        foreach (var (name, run) in kinds.Measured)
            quiet[name] = await Watched(name, run);
        // The hello rate is the yardstick for what this machine and HTTP allow. With hello at
        // 10000 and battle requests at 6000, the line shows 0.60 and the 0.5 target is met.
        double hello = quiet["hello"];
        Console.WriteLine($"{label}: requests per second with {RateClients} concurrent clients, {RateSeconds} s each (after {WarmUpSeconds} s of the same)");
        foreach (var (name, rate) in quiet)
            Console.WriteLine($"  {name,-16} {rate,9:0}  ({rate / hello:0.00} x hello)");
        Target("battle request >= 0.5 x hello", quiet["battle request"] / hello, 0.5);
        Target("battle report >= 0.25 x hello", quiet["battle report"] / hello, 0.25);
        PrintWriterNotes();

        // The same endpoints while other clients write as fast as they can.
        if (Part("floods"))
        foreach (var (flood, floodName) in new (Func<int, CancellationToken, Task>, string)[]
                 { (kinds.BattleFlood, "a battle flood (request and report)"), (kinds.LogScoreFlood, "a logscore/ flood") })
        {
            using var stop = new CancellationTokenSource();
            long floodDone = 0;
            var floodStart = Stopwatch.GetTimestamp();
            // Client n counts n + 256, n + 512 and so on, so no two flood clients send the same
            // number. The loop ends on cancellation; any other exception ends that client and
            // comes out at the WhenAll below.
            var floodTasks = Enumerable.Range(0, FloodClients).Select(n => Task.Run(async () =>
            {
                int i = n;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        await flood(i += FloodClients, stop.Token);
                        Interlocked.Increment(ref floodDone);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
                    catch (TaskCanceledException) when (stop.IsCancellationRequested) { }
                }
            })).ToArray();
            Console.WriteLine($"{label}: beside {floodName} of {FloodClients} clients");
            foreach (var (name, run) in kinds.Measured)
            {
                // Each mention of the method makes a new delegate, but delegates compare equal by
                // target and method, so this works as long as both come from the same Endpoints
                // object.
                if (flood == kinds.BattleFlood && name == "battle report") continue; // the flood itself
                if (flood == kinds.LogScoreFlood && name == "logscore") continue;
                double rate = await Watched(name, run);
                Console.WriteLine($"  {name,-16} {rate,9:0}  ({rate / quiet[name]:0.00} x its rate alone)  " +
                    Verdict(rate / quiet[name] >= 0.5) + " (>= 0.5)");
            }
            // The flood runs through all measured kinds and must have ended before the next flood
            // or the soak starts. Waiting for the tasks also makes the count below final.
            stop.Cancel();
            await Task.WhenAll(floodTasks);
            Console.WriteLine($"  the flood itself {floodDone / Stopwatch.GetElapsedTime(floodStart).TotalSeconds,9:0} per second");
            PrintWriterNotes();
        }

        if (Part("soak")) await Soak(label, http, server, all, soakSeconds);
        if (Part("rank")) await RankAmongMillion(label, http, server, postgres, folder, rankPlayers);
    }

    /// <summary>
    /// Read from the running server's own container, so the printed pool sizes are those in force,
    /// whether defaults or overridden.
    /// </summary>
    static GameServerOptions PoolOptions(RunningGameServer server) =>
        ((Microsoft.Extensions.Options.IOptions<GameServerOptions>)server.Services.GetService(typeof(Microsoft.Extensions.Options.IOptions<GameServerOptions>))!).Value;

    static string Verdict(bool met) => met ? "met" : "MISSED";

    static void Target(string what, double value, double atLeast) =>
        Console.WriteLine($"  target {what}: {value:0.00}  {Verdict(value >= atLeast)}");

    /// <summary>
    /// Spreads requests over levels 1 to 250: 0 gives 1, 249 gives 250, and 250 starts again at 1.
    /// </summary>
    static int Level(int i) => 1 + i % 250;

    /// <summary>The measured endpoints, each a rate over <see cref="RateSeconds"/>, and the floods.</summary>
    sealed class Endpoints(HttpClient http, Player[] all)
    {
        /// <summary>
        /// Lists the work without starting it; a rate is measured when its Run is called. The names
        /// are keys of the quiet rates and are compared in the flood loop, so a renamed entry must
        /// be renamed there too.
        /// </summary>
        public IEnumerable<(string Name, Func<Task<double>> Run)> Measured =>
        [
            ("hello", () => Rate(RateClients, async i => (await http.GetAsync("hello")).EnsureSuccessStatusCode())),
            ("battle request", () => Rate(RateClients, async i =>
            {
                var p = all[i % all.Length];
                // Check turns a refusal into an exception, so a rate cannot be made up of quick
                // refusals.
                Check(await Post(http, WirePaths.GetRecordFor(p.Id, Level(i)), [("ruby", "10")], p.Token));
            })),
            ("battle report", ReportRate),
            ("weekly ranking", () => Rate(RateClients, async i =>
            {
                var p = all[i % all.Length];
                Check(await Post(http, WirePaths.GetWeeklyCupsFor(0, p.Id), [("user_id", p.Id)], null));
            })),
            ("logscore", () => Rate(RateClients, i => LogScore(i, CancellationToken.None))),
        ];

        /// <summary>
        /// Reports need hand-outs, and a player holds one open battle at a time: in rounds, every player is handed one
        /// (not measured), then all are reported (measured), until the reports have taken the measured span.
        /// </summary>
        public async Task<double> ReportRate()
        {
            long reports = 0;
            var spent = TimeSpan.Zero;
            int round = 0;
            var options = new ParallelOptions { MaxDegreeOfParallelism = RateClients };
            // Only the time spent on reports counts towards the span, so the loop lasts longer
            // than 11 seconds by the clock.
            while (spent.TotalSeconds < RateSeconds + WarmUpSeconds)
            {
                var handed = new ConcurrentBag<(Player, OpponentInfo, int)>();
                int r = round++;
                await Parallel.ForEachAsync(Enumerable.Range(0, all.Length), options, async (i, _) =>
                {
                    var p = all[i];
                    // Adding the round moves each player on by one level: player 0 asks for level
                    // 1, then 2, then 3.
                    var reply = await Post(http, WirePaths.GetRecordFor(p.Id, Level(i + r)), [("ruby", "10")], p.Token);
                    handed.Add((p, OpponentInfo.FromJson(reply["data"])!, i));
                });
                var t = Stopwatch.GetTimestamp();
                await Parallel.ForEachAsync(handed, options, async (h, _) => Check(await Report(http, h.Item1, h.Item2, h.Item3)));
                var took = Stopwatch.GetElapsedTime(t);
                // Neither the time nor the count of round 0 is kept. With 1000 players and 0.5 s a
                // round, 22 later rounds fill the 11 s and give 22000 / 11 = 2000 reports per
                // second.
                if (r == 0) continue; // the warm-up round
                spent += took;
                reports += handed.Count;
            }
            return reports / spent.TotalSeconds;
        }

        public async Task BattleFlood(int i, CancellationToken ct)
        {
            var p = all[i % all.Length];
            var match = await Post(http, WirePaths.GetRecordFor(p.Id, Level(i)), [("ruby", "10")], p.Token, ct);
            // A refusal is expected here, since the measured requests use the same accounts at the
            // same time. The flood just goes on, and its total counts finished calls, refused or
            // not.
            if ((int)match["errorcode"]! == 0) return;
            await Report(http, p, OpponentInfo.FromJson(match["data"])!, i, ct);
        }

        public Task LogScoreFlood(int i, CancellationToken ct) => LogScore(i, ct);

        /// <summary>
        /// The number i decides the content: it cycles through 5000 device ids, 250 levels and
        /// 100000 values of rnd. No token is sent, and a refusal throws.
        /// </summary>
        async Task LogScore(int i, CancellationToken ct) =>
            Check(await Post(http, WirePaths.LogScore, [("rnd", (i % 100_000).ToString(CultureInfo.InvariantCulture)),
                ("device_id", "bench-device-" + (i % 5000).ToString(CultureInfo.InvariantCulture)), ("challenge_id", Level(i).ToString(CultureInfo.InvariantCulture)),
                ("earn_coin", "1200"), ("target_coin", "1000"), ("win_status", "1"), ("gameversion", "1.0.0"), ("mode", "1")], null, ct));
    }

    /// <summary>What synchronous=FULL (an answered report survives a power loss) costs against NORMAL (a crash only).</summary>
    static async Task SyncCost(int clients)
    {
        var rates = new Dictionary<string, double>();
        // Each mode gets its own folder, server and accounts, so the second does not start with
        // the data of the first.
        foreach (var mode in new[] { "NORMAL", "FULL" })
            await InFolder(async folder =>
        {
            await using var server = await GameServerHost.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = folder,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Error,
                Configure = o =>
                {
                    Unlimited(o);
                    o.SqliteSynchronous = mode;
                },
            });
            // Registration and reports both run 64 at a time, so 80 connections are enough here.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = RateClients + 16 }) { BaseAddress = server.BaseAddress };
            var players = await Register(http, clients);
            rates[mode] = await new Endpoints(http, players).ReportRate();
        });
        // With 4000 reports per second under NORMAL and 3000 under FULL, the cost printed is 25 %.
        Console.WriteLine($"SQLite: battle reports per second with synchronous=NORMAL {rates["NORMAL"]:0}, FULL {rates["FULL"]:0} " +
            $"(FULL costs {100 * (1 - rates["FULL"] / rates["NORMAL"]):0} %)");
    }

    static async Task<Player[]> Register(HttpClient http, int count)
    {
        // Filled from parallel requests, so a player's index says nothing about the order of
        // registration.
        var players = new ConcurrentBag<Player>();
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (_, ct) =>
        {
            var reply = await Post(http, WirePaths.FacebookLoginRegister, [("account_type", "2"), ("platform", "other")], null);
            players.Add(new Player((string)reply["data"]!["user_id"]!, (string)reply["data"]!["session_token"]!));
        });
        return players.ToArray();
    }

    static void Check(JsonObject reply)
    {
        // In this protocol errorcode 0 means refused, the reverse of the usual convention. Callers
        // that expect refusals test the code themselves instead of calling this.
        if ((int)reply["errorcode"]! == 0) throw new InvalidOperationException("refused: " + reply.ToJsonString());
    }

    static Task<JsonObject> Report(HttpClient http, Player p, OpponentInfo o, int i, CancellationToken ct = default)
    {
        var w = new ReplayTraceWriter();
        // A short play, so it may be reported at once.
        w.Add(0f, 0, 10);
        // The number varies the middle entry between 10 and 49 (85 gives 15), so the reports do
        // not all carry the same trace.
        w.Add(0.5f, 10 + i % 40, 10);
        w.End(1.5f);
        // The opponent's challenge index and record id come from the hand-out and tie the report
        // to that battle. The reply is returned unchecked, so the caller decides what a refusal
        // means.
        return Post(http, WirePaths.SaveRecord + p.Id, [("replay_data", w.ToString()), ("chall_index", o.chall_index),
            ("battle_user_id", p.Id), ("battle_opponent_record_id", o.record_id), ("battle_result", "win"), ("battle_cups", "0")], p.Token, ct);
    }

    /// <summary>Requests per second over <see cref="RateSeconds"/>, after a warm-up of the same work.</summary>
    static async Task<double> Rate(int concurrency, Func<int, Task> request, bool warmUp = true)
    {
        if (warmUp) await Loop(concurrency, request, WarmUpSeconds);
        // The warm-up's count is dropped; 40000 requests in the 8 measured seconds give 5000 per
        // second.
        return await Loop(concurrency, request, RateSeconds) / RateSeconds;
    }

    static async Task<long> Loop(int concurrency, Func<int, Task> request, double seconds)
    {
        long done = 0;
        int next = 0;
        // The deadline is in Stopwatch ticks. It is tested before a request starts, so one under
        // way at that moment is still finished and counted.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                // Each client sends its next request once the last is answered, so the concurrency
                // stays fixed. The shared counter gives every request its own number, from 1
                // upwards in each loop.
                await request(Interlocked.Increment(ref next));
                Interlocked.Increment(ref done);
            }
        }));
        return done;
    }

    /// <summary>
    /// Every client plays battles (request, then report) without pause; a few more ask for hello and the ranking
    /// beside them. Every answered report must be stored.
    /// </summary>
    static async Task Soak(string label, HttpClient http, RunningGameServer server, Player[] players, int seconds)
    {
        const int Probes = 8;
        var sqlite = server.Services.GetService(typeof(IGameStore)) as SqliteGameStore;
        var writerBefore = sqlite?.WriterFigures ?? default;
        var writerCpu = WriterCpu();
        // Changed by many clients at once, hence only through Interlocked until all of them have
        // ended.
        long serverErrors = 0, refused = 0, battles = 0;
        var answered = new ConcurrentBag<long>();
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The dictionary is complete before the clients start and only read afterwards; the
        // concurrent bags take the parallel writes.
        var times = new[] { "battle request", "battle report", "hello", "weekly ranking" }.ToDictionary(k => k, _ => new ConcurrentBag<double>());
        async Task<T> Timed<T>(string kind, Func<Task<T>> call)
        {
            var t = Stopwatch.GetTimestamp();
            var result = await call();
            // Not reached when the call throws, so the percentiles hold answered requests only.
            times[kind].Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            return result;
        }
        var probes = Enumerable.Range(0, Probes).Select(n => Task.Run(async () =>
        {
            // The probes borrow the first eight players, so the soak needs at least that many
            // accounts.
            var p = players[n];
            while (Stopwatch.GetTimestamp() < until)
            {
                await Timed("hello", async () => (await http.GetAsync("hello")).EnsureSuccessStatusCode());
                await Timed("weekly ranking", () => Post(http, WirePaths.GetWeeklyCupsFor(0, p.Id), [("user_id", p.Id)], null));
            }
        }));
        await Task.WhenAll(players.Select(async (p, n) =>
        {
            // Each client strides by the number of players, so numbers stay distinct: of 1000
            // clients, client 3 uses 1003, 2003 and so on.
            int i = n;
            while (Stopwatch.GetTimestamp() < until)
            {
                i += players.Length;
                try
                {
                    var match = await Timed("battle request", () => Post(http, WirePaths.GetRecordFor(p.Id, 1 + i % 250), [("ruby", "10")], p.Token));
                    // A refused request leaves no battle to report, so the client counts it and
                    // asks again.
                    if ((int)match["errorcode"]! == 0) { Interlocked.Increment(ref refused); continue; }
                    var reply = await Timed("battle report", () => Report(http, p, OpponentInfo.FromJson(match["data"])!, i));
                    if ((int)reply["errorcode"]! == 0) { Interlocked.Increment(ref refused); continue; }
                    // Only reports the server has confirmed are kept; these are the ids the store
                    // is asked for afterwards.
                    answered.Add(long.Parse((string)reply["data"]!["record_id"]!, CultureInfo.InvariantCulture));
                    Interlocked.Increment(ref battles);
                }
                catch (ServerError)
                {
                    // Post throws this for a status of 500 or more. The client carries on, so one
                    // error does not end the soak.
                    Interlocked.Increment(ref serverErrors);
                }
            }
        }).Concat(probes));
        if (sqlite != null)
        {
            Console.WriteLine($"  SQLite's writer: {(sqlite.WriterFigures - writerBefore).Describe(TimeSpan.FromSeconds(seconds))}; " +
                $"on a core {100 * (WriterCpu() - writerCpu).TotalSeconds / seconds:0} %");
        }
        // Asks the store itself, not an endpoint, whether the confirmed records exist.
        var store = (IGameStore)server.Services.GetService(typeof(IGameStore))!;
        long lost = 0;
        // An id that is not found counts as lost: 4998 found out of 5000 adds 2.
        foreach (var chunk in answered.Chunk(5000))
            lost += chunk.Length - await CountRecords(store, chunk);
        // The verdict rests on server errors and lost reports; refusals are shown but do not fail
        // it.
        Console.WriteLine($"{label}: soak, {players.Length} concurrent clients for {seconds} s: {battles} battles ({battles / (double)seconds:0}/s), " +
            $"{serverErrors} server errors, {refused} refusals, {lost} lost reports  {Verdict(serverErrors == 0 && lost == 0)} (none of either)");
        foreach (var (kind, bag) in times)
        {
            var sorted = bag.Order().ToArray();
            if (sorted.Length == 0) continue;
            // Positions in the sorted times: of 250 samples, p50 is index 125 and p99 is index
            // 247. The check above keeps an empty array from being indexed.
            double p50 = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
            Console.WriteLine($"  {kind,-16} p50 {p50,7:0.0} ms  p99 {p99,7:0.0} ms  ({sorted.Length} requests)" +
                (kind == "battle report" ? $"  target p99 <= 300 ms: {Verdict(p99 <= 300)}" : ""));
        }
    }

    /// <summary>Processor time of the SQLite writer's thread so far, where the system tells (Linux); zero elsewhere.</summary>
    static TimeSpan WriterCpu()
    {
        try
        {
            // Linux lists one folder per thread here. Elsewhere the missing directory raises an
            // IOException, which ends in the zero below, as does a thread that exits between
            // listing and reading.
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                // Finds the thread by its name, so this text must stay equal to the name the
                // SQLite writer gives its thread.
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() != "SQLite writer") continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The thread's name stands in parentheses and contains a space, so splitting
                // starts after the last one. Index 0 is then field 3 of the line, which puts
                // fields 14 and 15 at 11 and 12. Ticks of 250 and 50 make 3 seconds.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime, fields 14 and 15 of the line, in clock ticks (100 a second).
                return TimeSpan.FromSeconds((long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return TimeSpan.Zero;
    }

    static async Task<int> CountRecords(IGameStore store, long[] ids)
    {
        int found = 0;
        foreach (var id in ids)
            if (await store.HasRecordAsync(id)) found++;
        return found;
    }

    /// <summary>Fills one contest with <paramref name="count"/> players, then asks for single players' ranks over HTTP.</summary>
    static async Task RankAmongMillion(string label, HttpClient http, RunningGameServer server, string? postgres, string folder, int count)
    {
        long contest = ContestCalendar.ContestAt(DateTimeOffset.UtcNow);
        var fill = Stopwatch.StartNew();
        // Written straight to the database, since filling through HTTP would take far longer: to
        // PostgreSQL when a connection string is given, else to the SQLite file in the server's
        // folder.
        await BenchSql.FillContestAsync(postgres, Path.Combine(folder, "pitlark-server.db"), contest, count);
        fill.Stop();
        // The fixed seed asks for the same sequence of players in each run with the same count,
        // which keeps runs comparable.
        var rng = new Random(5);
        for (int i = 0; i < 200; i++) // warm-up
            await Post(http, WirePaths.GetWeeklyCupsFor(0, "m" + rng.Next(count)), [("user_id", "x")], null);
        var times = new List<double>();
        int rank = 0;
        // One request at a time, so the times show the cost of a single lookup without queueing.
        for (int i = 0; i < 2000; i++)
        {
            var id = "m" + rng.Next(count);
            var t = Stopwatch.GetTimestamp();
            var reply = await Post(http, WirePaths.GetWeeklyCupsFor(0, id), [("user_id", id)], null);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // The casts throw if the reply holds no rank for the player, so an unfilled contest
            // cannot pass as a fast one.
            rank = (int)reply["data"]!["me"]!["rank"]!;
        }
        // The percentiles are read by position: of 2000 times, p50 is index 1000, p95 index 1900
        // and p99 index 1980.
        times.Sort();
        Console.WriteLine($"{label}: weekly rank of one player among {count:N0} (filled in {fill.Elapsed.TotalSeconds:0.0} s), over HTTP: " +
            $"p50 {times[times.Count / 2]:0.00} ms, p95 {times[(int)(times.Count * 0.95)]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms " +
            $"(last rank {rank:N0}); target p99 <= 5 ms: {Verdict(times[(int)(times.Count * 0.99)] <= 5)}");
    }

    /// <summary>
    /// A type of its own, so the soak can count server errors and let other exceptions through.
    /// </summary>
    sealed class ServerError(string message) : Exception(message);

    static async Task<JsonObject> Post(HttpClient http, string path, (string, string)[] form, string? token, CancellationToken ct = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Registration, rankings and score logs pass null and go out without credentials.
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request, ct);
        // Statuses below 500 are not judged here; their body is parsed and returned like any
        // other. A body that is not a JSON object throws.
        if ((int)response.StatusCode >= 500) throw new ServerError($"{path}: {(int)response.StatusCode}");
        return JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!.AsObject();
    }
}
