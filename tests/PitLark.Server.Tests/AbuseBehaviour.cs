/*
 * Puts a running test server through abuse scenarios, once on SQLite and once on PostgreSQL.
 * AbuseBehaviour holds the shared tests; its two subclasses name the store and decide how two
 * servers come to share one database. Requests go through the HTTP helpers, and tests turn to
 * Store or a service where a reply shows too little. Hours and days pass by moving a ManualClock,
 * without waiting. In replies, code 1 is success and 0 a refusal. NameSkeletonTests needs no
 * server and compares names directly.
 */
using System.Net;
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Battles;
using PitLark.Server.Storage;
using PitLark.Server.Weekly;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>The server against abuse: fair ties, bounded memory and writes, one form of names, limited guesses, current hashes.</summary>
public abstract class AbuseBehaviour
{
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// Within the class, Start alone is this method, while TestServer.Start is the moment from
    /// which the tests set their clocks.
    /// </summary>
    protected Task<TestServer> Start(Action<GameServerOptions>? configure = null, ManualClock? clock = null) =>
        TestServer.StartAsync(Kind, configure, clock: clock);

    /// <summary>A second instance on the first one's database (its SQLite file, or its PostgreSQL schema).</summary>
    protected abstract Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock);

    /// <summary>An account made by the link request, which needs no password hashing.</summary>
    private static async Task<Player> LinkAsync(TestServer s)
    {
        var data = (await s.PostAsync(WirePaths.FacebookLoginRegister, Form(("account_type", 2), ("platform", "other"))))["data"]!;
        return new Player((string)data["user_id"]!, (string)data["username"]!, (string)data["session_token"]!);
    }

    /// <summary>
    /// Gives the HTTP status along with the body, which the limit tests need to tell 200 from 429.
    /// The optional X-Forwarded-For header lets one client appear under many addresses. A body that
    /// is not a JSON object makes the test fail here.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Reply)> SendAsync(TestServer s, string path,
        KeyValuePair<string, string>[] form, string? token = null, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form) };
        if (token != null) request.Headers.Authorization = new("Bearer", token);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await s.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    [SkippableFact]
    public async Task Tied_players_at_the_cut_are_paid_by_who_reached_the_cups_first_across_two_instances()
    {
        var clock = new ManualClock(TestServer.Start);
        var (a, b) = await StartTwoAsync(clock);
        await using var _ = a;
        await using var __ = b;
        // Gives matchmaking an opponent to hand out; the battle reports below need the record_id
        // of a match as their ticket.
        await a.AddGhostAsync(0);
        var players = new List<Player>();
        for (int i = 0; i < 6; i++) players.Add(await LinkAsync(i % 2 == 0 ? a : b));
        // All win the same cups; they reach them in this order, through both instances.
        int[] order = [3, 1, 5, 0, 4, 2];
        // n is the index of a player and k the place in which that player reports, even places
        // through a and odd ones through b. The clock is not moved in the loop, so its time cannot
        // tell the reports apart, and the ranking still has to follow their order.
        foreach (var (n, k) in order.Select((n, k) => (n, k)))
        {
            var server = k % 2 == 0 ? a : b;
            var ticket = OpponentInfo.FromJson((await server.MatchAsync(players[n]))["data"])!.record_id;
            Assert.Equal(1, Code(await server.ReportAsync(players[n], Trace(500), 1, ticket)));
        }
        long contest = ContestCalendar.ContestAt(TestServer.Start);
        var ranking = await b.PostAsync(WirePaths.GetWeeklyCupsFor(0, players[5].Id), Form(("user_id", players[5].Id)));
        var rows = ranking["data"]!["rows"]!.AsArray();
        Assert.Equal(order.Select(n => players[n].Id), rows.Select(r => (string)r!["user_id"]!));
        Assert.Equal([1, 2, 3, 4, 5, 6], rows.Select(r => (int)r!["rank"]!));
        // The request was made for player 5, who is third in the order.
        Assert.Equal(3, (int)ranking["data"]!["me"]!["rank"]!);

        // Three places are paid: exactly three players, once, whichever instance settles.
        clock.Now = clock.Now.AddDays(7);
        // Each pair gives the last rank it covers and the rubies: rank 1 earns 100, ranks 2 and 3
        // earn 60, and rank 4 onward nothing.
        var table = new RewardTable([(1, 100), (3, 60)]);
        // Four settlements race on the two instances, and exactly one may report that it did the
        // work; a second success would mean paying twice.
        var settled = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => (i % 2 == 0 ? a : b).Store.SettleAsync(contest, table, 10, 0)));
        Assert.Single(settled, x => x);
        var paid = new List<(int Player, int Rank, int Rubies)>();
        // Every player claims, including the three who should get nothing, so a payment to the
        // wrong one would show up in the list.
        foreach (var (p, n) in players.Select((p, n) => (p, n)))
            foreach (var r in (await a.Store.ClaimWeeklyResultAsync(p.Id, 20, 0)).Rewards)
                paid.Add((n, r.Rank, r.Rubies));
        Assert.Equal([(3, 1, 100), (1, 2, 60), (5, 3, 60)], paid.OrderBy(x => x.Rank));
        // Player 0 came fourth and is not paid, yet still receives the list of leaders in the same
        // order.
        var leaders = (await b.Store.ClaimWeeklyResultAsync(players[0].Id, 20, 0)).Leaders;
        Assert.Equal(order.Select(n => players[n].Id), leaders.Select(l => l.UserId));
    }

    [SkippableFact]
    public async Task The_matchmakers_memory_stays_within_its_setting_whatever_the_traces_size()
    {
        const long budget = 1024 * 1024;
        await using var s = await Start(o => o.MatchmakerCacheBytes = budget);
        // Ghosts with 16 KB traces: the 60 the matchmaker chooses among hold about 2 MB of text.
        var trace = string.Concat(Enumerable.Repeat("1.5,10,10|", 1600)) + "60.0,END,END";
        await s.Store.AddGhostsAsync(Enumerable.Range(0, 80).Select(i =>
            new NewRecord("ghost_" + i, "Ghost" + i, "7", 3, 1, trace, 10, 10, true, true, 0)).ToList());
        var matchmaker = s.Service<Matchmaker>();
        // The bound is checked after each search, not just at the end, so a passing overshoot is
        // caught too. The trace must be complete whether or not it came from the cache.
        for (int i = 0; i < 600; i++)
        {
            var found = await matchmaker.FindAsync("someone", 0, 1, CancellationToken.None);
            Assert.Equal(trace, found!.Trace);
            Assert.InRange(matchmaker.CachedBytes, 0, budget);
        }
        // Without this, a cache that kept nothing would pass the checks above.
        Assert.True(matchmaker.CachedBytes > budget / 2, "the cache is used up to its budget");
    }

    [SkippableFact]
    public async Task A_look_alike_of_a_taken_name_is_refused_and_a_name_typed_decomposed_signs_in()
    {
        await using var s = await Start();
        var admin = await s.RegisterAsync("Admin");
        foreach (var lookAlike in new[] { "admin", "\u0410dmin" /* Cyrillic A */, "\uFF21\uFF44\uFF4D\uFF49\uFF4E" /* full-width */, "Adrnin" })
        {
            var reply = await s.PostAsync(WirePaths.Register + "1", Form(("username", lookAlike), ("user_pass", "secret-pass"), ("user_id", ""),
                ("account_type", 0), ("platform", "other")));
            // In "Adrnin" the letters r and n together read as an m, so even a plain ASCII name
            // can be refused.
            Assert.True(Code(reply) == 0, lookAlike + " was accepted");
        }
        var other = await s.RegisterAsync("Miner");
        var renamed = await s.PostAsync(WirePaths.UpdateUsername + other.Id, Form(("username", "\u0410DMIN")), other.Token);
        // A refused rename answers with code 0 and gives back the name the account still has.
        Assert.Equal(("Miner", 0), ((string)renamed["data"]!, Code(renamed)));
        // A rename to a look-alike of one's own name is no clash.
        Assert.Equal(1, Code(await s.PostAsync(WirePaths.UpdateUsername + admin.Id, Form(("username", "ADMIN")), admin.Token)));

        // The name is typed as an e followed by a combining accent and must be stored with the
        // single composed letter. Signing in then has to work for both forms, in either case.
        var renee = await s.RegisterAsync("Rene\u0301e", "another-pass");
        Assert.Equal("Ren\u00e9e", renee.Name);
        foreach (var typed in new[] { "Rene\u0301e", "Ren\u00e9e", "REN\u00c9E", "RENE\u0301E" })
            Assert.True(Code(await s.PostAsync(WirePaths.Login + "1", Form(("username", typed), ("user_pass", "another-pass")))) == 1, typed);
    }

    [SkippableFact]
    public async Task Wrong_passwords_from_many_addresses_at_one_account_hit_its_limit()
    {
        await using var s = await Start(o =>
        {
            // Naming the loopback address as a known proxy lets the X-Forwarded-For header decide
            // which address a request counts for.
            o.KnownProxies = ["127.0.0.1"];
            o.SignInFailuresPerAccount = 10;
            o.SignInAccountWindowSeconds = 900;
        });
        await s.RegisterAsync("Target", "right-pass");
        await s.RegisterAsync("Bystander", "right-pass");
        var guesses = new List<HttpStatusCode>();
        // Ten addresses with two guesses each make 20 attempts. The account allows 10 failures, so
        // the first 10 are answered and the other 10 get 429, although no address tried more than
        // twice. The name is typed in lower case, and the guesses still count against "Target".
        for (int address = 0; address < 10; address++)
            for (int guess = 0; guess < 2; guess++)
                guesses.Add((await SendAsync(s, WirePaths.Login + "1", Form(("username", "target"), ("user_pass", "guess" + guess)),
                    forwardedFor: "10.0.0." + address)).Status);
        Assert.Equal(10, guesses.Count(g => g == HttpStatusCode.OK)); // answered "wrong password"
        Assert.Equal(10, guesses.Count(g => g == HttpStatusCode.TooManyRequests));
        // Even the right password waits out the window, from a new address; other accounts are not touched.
        var (status, reply) = await SendAsync(s, WirePaths.Login + "1", Form(("username", "Target"), ("user_pass", "right-pass")), forwardedFor: "10.9.9.9");
        Assert.Equal((HttpStatusCode.TooManyRequests, 0), (status, Code(reply)));
        Assert.Contains("Too many", (string)reply["message"]!);
        Assert.Equal(1, Code((await SendAsync(s, WirePaths.Login + "1", Form(("username", "Bystander"), ("user_pass", "right-pass")))).Reply));
        // One second past the window of 900, the right password works again.
        s.Clock.Now = s.Clock.Now.AddSeconds(901);
        Assert.Equal(1, Code((await SendAsync(s, WirePaths.Login + "1", Form(("username", "Target"), ("user_pass", "right-pass")))).Reply));
    }

    [SkippableFact]
    public async Task Writes_past_an_hourly_allowance_answer_429_with_the_envelope()
    {
        // The allowances are set low enough to be used up in three or four requests.
        await using var s = await Start(o =>
        {
            o.PlaysPerAccountPerHour = 3;
            o.SavesPerAccountPerHour = 2;
            o.ScoreLogsPerAddressPerHour = 2;
        });
        var ann = await LinkAsync(s);
        var bob = await LinkAsync(s);
        // play returns only the status, while save and log keep the reply as well, because their
        // refusals are checked for the message.
        async Task<HttpStatusCode> play(Player p) =>
            (await SendAsync(s, WirePaths.SaveRecord + p.Id, Form(("replay_data", Trace(100)), ("chall_index", 1)), p.Token)).Status;
        async Task<(HttpStatusCode, JsonObject)> save(Player p) => await SendAsync(s, WirePaths.SaveData + p.Id, Form(("total_ruby", 1),
            ("max_level_challenge", 1), ("highscore_classic", 0), ("user_exp", 0), ("skill_rock", 0), ("skill_gold", 0), ("skill_diamond", 0)), p.Token);
        async Task<(HttpStatusCode, JsonObject)> log() => await SendAsync(s, WirePaths.LogScore, Form(("rnd", 1), ("device_id", "d"),
            ("challenge_id", 1), ("earn_coin", 1), ("target_coin", 1), ("win_status", 1), ("gameversion", "1"), ("mode", 1)));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests],
            [await play(ann), await play(ann), await play(ann), await play(ann)]);
        // Plays are counted by account, so Bob still has his allowance after Ann has used up hers.
        Assert.Equal(HttpStatusCode.OK, await play(bob));
        var saves = new[] { await save(ann), await save(ann), await save(ann) };
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], saves.Select(x => x.Item1));
        // Score logs carry no token and are counted by address, so the third one is refused
        // whoever sends it.
        var logs = new[] { await log(), await log(), await log() };
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], logs.Select(x => x.Item1));
        foreach (var (_, refused) in new[] { saves[2], logs[2] })
            Assert.Equal((0, "Too many requests. Please wait a while and try again."), (Code(refused), (string)refused["message"]!));
        // An hour later the allowance is available again.
        s.Clock.Now = s.Clock.Now.AddHours(1);
        Assert.Equal(HttpStatusCode.OK, await play(ann));
    }

    [SkippableFact]
    public async Task Old_score_logs_and_plays_that_are_not_battles_are_swept()
    {
        await using var s = await Start(o =>
        {
            o.ScoreLogDays = 2;
            o.PlayDays = 2;
        });
        await s.AddGhostAsync(0);
        var ann = await LinkAsync(s);
        long now = s.Clock.Now.ToUnixTimeSeconds();
        // Three things of the same age are stored: a score log, a practice play and, through a
        // match and its report, a battle.
        await s.Store.AddScoreLogAsync(new ScoreLog("d", 1, 1, 1, true, "1", 1, now));
        long practice = await s.Store.AddRecordAsync(new NewRecord(ann.Id, ann.Name, "0", 0, 1, Trace(10), 10, 10, false, false, now));
        var ticket = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.record_id;
        long battle = long.Parse((string)(await s.ReportAsync(ann, Trace(10), 1, ticket))["data"]!["record_id"]!);
        var sweeper = s.Service<SweepWorker>();
        s.Clock.Now = s.Clock.Now.AddDays(1);
        // The worker is called directly, so the test need not wait for its schedule. At one day
        // old nothing has passed the limit of two days, and the count of removed rows is 0.
        Assert.Equal(0, await sweeper.SweepOnceAsync(CancellationToken.None));
        s.Clock.Now = s.Clock.Now.AddDays(2);
        // At three days old, the score log and the practice play make up the 2. The battle is just
        // as old but stays, and so does the ghost.
        Assert.Equal(2, await sweeper.SweepOnceAsync(CancellationToken.None));
        Assert.False(await s.Store.HasRecordAsync(practice));
        Assert.True(await s.Store.HasRecordAsync(battle));
        Assert.Equal(1, await s.Store.CountGhostsAsync());
    }

    [SkippableFact]
    public async Task A_hash_made_at_an_older_work_factor_is_renewed_at_sign_in()
    {
        var clock = new ManualClock(TestServer.Start);
        // Only one server is needed, but this call also fixes the shared database: the PostgreSQL
        // subclass stores its schema here, and StartAgainAsync reads it later. The second server
        // is therefore stopped at once.
        var (old, second) = await StartTwoAsync(clock, o => o.PasswordIterations = 1000);
        await second.DisposeAsync();
        Player ann;
        string? before;
        // The old server must have stopped before the next one starts on its database. The object
        // is still used after that, for its Folder.
        await using (old)
        {
            ann = await old.RegisterAsync("Ann", "ann-password");
            before = (await old.Store.FindAccountAsync(ann.Id))!.PasswordHash;
        }
        Assert.Equal(1000, Iterations(before!));
        // Started without a configure action, so the default work factor applies and the stored
        // hash counts as outdated.
        await using var now = await StartAgainAsync(old, clock);
        Assert.Equal(1, Code(await now.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "ann-password")))));
        var after = (await now.Store.FindAccountAsync(ann.Id))!.PasswordHash!;
        Assert.Equal(Accounts.Passwords.OwaspIterations, Iterations(after));
        Assert.Equal(1, Code(await now.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "ann-password")))));
        // Each hashing uses a new random salt, so a needless renewal would change the text.
        // Equality proves that the second sign-in left the hash alone.
        Assert.Equal(after, (await now.Store.FindAccountAsync(ann.Id))!.PasswordHash);
        Assert.Equal(0, Code(await now.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "wrong-password")))));
    }

    /// <summary>Iterations of an ASP.NET Core Identity v3 hash: format byte, PRF, then the count, big-endian.</summary>
    private static int Iterations(string hash) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(Convert.FromBase64String(hash).AsSpan(5, 4));

    /// <summary>
    /// Both servers get the same configure action and the same clock. An implementation must also
    /// leave behind whatever StartAgainAsync needs to find the database again.
    /// </summary>
    protected abstract Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock, Action<GameServerOptions> configure);

    /// <summary>A server over the same database as <paramref name="before"/>, which has stopped.</summary>
    protected abstract Task<TestServer> StartAgainAsync(TestServer before, ManualClock clock);
}

public sealed class SqliteAbuseTests : AbuseBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;

    protected override Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock) => StartTwoAsync(clock, _ => { });

    protected override async Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock, Action<GameServerOptions> configure)
    {
        // The first server has to be up before the second starts, because the second is pointed at
        // its folder and so at the same SQLite file.
        var a = await TestServer.StartAsync(Kind, configure, clock: clock);
        return (a, await TestServer.StartAsync(Kind, configure, clock: clock, folder: a.Folder));
    }

    protected override Task<TestServer> StartAgainAsync(TestServer before, ManualClock clock) =>
        TestServer.StartAsync(Kind, clock: clock, folder: before.Folder);
}

public sealed class PostgresAbuseTests : AbuseBehaviour
{
    protected override StoreKind Kind => StoreKind.Postgres;
    /// <summary>
    /// Null until StartTwoAsync picks a schema, so StartAgainAsync depends on that call having come
    /// first in the same test.
    /// </summary>
    private string? _schema;

    protected override Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock) => StartTwoAsync(clock, _ => { });

    protected override async Task<(TestServer A, TestServer B)> StartTwoAsync(ManualClock clock, Action<GameServerOptions> configure)
    {
        // Comes before anything else, so that where no PostgreSQL is available the test is skipped
        // rather than failed; the tests are marked SkippableFact for this.
        TestPostgres.RequireOrSkip();
        _schema = TestPostgres.FreshSchema();
        var a = await TestServer.StartAsync(Kind, configure, postgres: _schema, clock: clock);
        return (a, await TestServer.StartAsync(Kind, configure, postgres: _schema, clock: clock));
    }

    protected override Task<TestServer> StartAgainAsync(TestServer before, ManualClock clock) =>
        TestServer.StartAsync(Kind, postgres: _schema, clock: clock);

    [SkippableFact]
    public async Task Connections_the_database_drops_are_retried_without_an_error_to_the_client()
    {
        await using var s = await Start();
        var ann = await s.RegisterAsync("Ann");
        var save = Form(("total_ruby", 5), ("max_level_challenge", 1), ("highscore_classic", 0), ("user_exp", 0), ("skill_rock", 0),
            ("skill_gold", 0), ("skill_diamond", 0));
        // This first save shows that the request is good and leaves the server with pooled
        // connections that can be cut.
        Assert.Equal(1, Code(await s.PostAsync(WirePaths.SaveData + ann.Id, save, ann.Token)));
        // Every pooled connection of the server is ended by the database, as a restart or a failover would.
        await using (var admin = new Npgsql.NpgsqlConnection(TestPostgres.ConnectionString))
        {
            // The query picks the server's sessions by application name. It leaves out its own
            // session and any other that is running this same statement.
            await admin.OpenAsync();
            await using var kill = new Npgsql.NpgsqlCommand(
                "SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name LIKE 'pitlark-server %' AND pid <> pg_backend_pid() " +
                "AND query NOT LIKE '%pg_terminate_backend%'", admin);
            // If no session had been ended, the requests below would succeed without any retry and
            // prove nothing.
            Assert.True(Convert.ToInt32(await kill.ExecuteScalarAsync()) > 0);
        }
        // The pool may still hand out a connection that is already dead, and the client must
        // nevertheless get an ordinary success.
        Assert.Equal(1, Code(await s.PostAsync(WirePaths.SaveData + ann.Id, save, ann.Token)));
        Assert.Equal(1, Code(await s.PostAsync(WirePaths.GetUserData + ann.Id, Form(("user_id", ann.Id)), ann.Token)));
    }
}

/// <summary>Skeletons: ICU's where it is found (it is on the machines the tests run on), the built-in table elsewhere.</summary>
public class NameSkeletonTests
{
    /// <summary>
    /// The last two rows guard the other side: Ann and Anne, or Miner and Mines, are close but must
    /// keep different skeletons, or ordinary names would be refused as taken.
    /// </summary>
    [Theory]
    [InlineData("Admin", "\u0410dmin", true)] // Cyrillic A
    [InlineData("Admin", "\u0391dmin", true)] // Greek Alpha
    [InlineData("Admin", "\uFF21\uFF44\uFF4D\uFF49\uFF4E", true)] // full-width
    [InlineData("Admin", "Adrnin", true)]
    [InlineData("paypal", "p\u0430yp\u0430l", true)]
    [InlineData("Ann", "Anne", false)]
    [InlineData("Miner", "Mines", false)]
    public void Look_alikes_share_a_skeleton_with_icu_and_with_the_built_in_table(string a, string b, bool alike)
    {
        Assert.Null(Accounts.NameSkeleton.Problem);
        Assert.Equal(alike, Accounts.NameSkeleton.Of(a) == Accounts.NameSkeleton.Of(b));
        // BuiltInSkeleton is called directly, so the trimming and lower-casing are done here
        // first. Both ways must agree on each pair, though their skeletons are not compared with
        // each other.
        string builtIn(string s) => Accounts.NameSkeleton.BuiltInSkeleton(s.Trim().ToLowerInvariant());
        Assert.Equal(alike, builtIn(a) == builtIn(b));
    }
}
