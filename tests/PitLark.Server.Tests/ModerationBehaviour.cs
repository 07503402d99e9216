/*
 * Checks how sessions, bans, account deletion, the operator console and the metrics endpoint
 * behave on test servers. The abstract class holds the moderation tests, and its two subclasses
 * only name the database to run them on. Where an effect must reach other instances, a test starts
 * two servers over one database and one clock, acts through one and looks through the other.
 * Whether a token still opens a session is mostly asked with Restore and judged by the reply's
 * code, or by AssertSignedOut. The metrics test stands apart in a collection that does not run in
 * parallel.
 */
using System.Net;
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>Sessions that end, bans and the console's actions, on SQLite and on PostgreSQL, with two instances where it matters.</summary>
public abstract class ModerationBehaviour
{
    /// <summary>
    /// Decides which database the servers start on, and which client InsertVersionAsync uses to
    /// reach it.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>Two instances over one database, on one clock.</summary>
    private async Task<(TestServer A, TestServer B)> StartPairAsync(Action<GameServerOptions>? configure = null)
    {
        // Comes before anything is created. The tests are marked SkippableFact or SkippableTheory
        // so that a skip raised here is reported as skipped and not as failed.
        if (Kind == StoreKind.Postgres) TestPostgres.RequireOrSkip();
        // Both servers get the same clock object, folder and schema, so a test that moves the time
        // through one moves it for the other as well.
        var clock = new ManualClock(Start);
        var folder = Directory.CreateTempSubdirectory("pitlark-server-pair").FullName;
        var pg = Kind == StoreKind.Postgres ? TestPostgres.FreshSchema() : null;
        var a = await TestServer.StartAsync(Kind, configure, pg, clock, folder);
        var b = await TestServer.StartAsync(Kind, configure, pg, clock, folder);
        return (a, b);
    }

    /// <summary>
    /// Asks for the player's own data, which needs a live session: code 1 means the token still
    /// works. A token given here is used in place of the player's own.
    /// </summary>
    private static Task<JsonObject> Restore(TestServer s, Player p, string? token = null) =>
        s.PostAsync(WirePaths.GetUserData + p.Id, Form(("user_id", p.Id)), token ?? p.Token);

    /// <summary>
    /// Needs both code 0 and the signed-out reason, so a request refused on other grounds does not
    /// pass. The whole reply becomes the failure message.
    /// </summary>
    private static void AssertSignedOut(JsonObject reply) =>
        Assert.True(Code(reply) == 0 && (string?)reply["reason"] == ReplyKeys.ReasonSignedOut, reply.ToJsonString());

    /// <summary>
    /// Makes the operator account on the given server and signs in over HTTP. Success shows as a
    /// redirect, while a wrong password gets 401. The caller disposes the client that comes back.
    /// </summary>
    private static async Task<ConsoleClient> OperatorAsync(TestServer s)
    {
        await ConsoleClient.AddOperatorAsync(s, "mod", "a long operator password");
        var console = new ConsoleClient(s.Server.BaseAddress);
        Assert.Equal(HttpStatusCode.Redirect, (await console.SignInAsync("mod", "a long operator password")).StatusCode);
        return console;
    }

    /// <summary>
    /// With 30 idle days and a greatest age of 60, the uses on day 29 and day 58 pass, since each
    /// gap is 29 days. On day 61 the gap is only 3 days but the age is over 60, so both instances
    /// refuse.
    /// </summary>
    [SkippableFact]
    public async Task Sessions_end_when_unused_are_renewed_by_use_and_end_at_their_age_on_every_instance()
    {
        var (a, b) = await StartPairAsync(o => { o.SessionIdleDays = 30; o.SessionMaxAgeDays = 60; });
        await using var _ = a;
        await using var __ = b;
        var ann = await a.RegisterAsync("Ann");
        Assert.Equal(1, Code(await Restore(b, ann)));

        // Each use within the idle time renews it, whichever instance sees it.
        a.Clock.Now += TimeSpan.FromDays(29);
        Assert.Equal(1, Code(await Restore(b, ann)));
        a.Clock.Now += TimeSpan.FromDays(29);
        Assert.Equal(1, Code(await Restore(a, ann)));
        // Used all along, it still ends at its age.
        a.Clock.Now += TimeSpan.FromDays(3);
        AssertSignedOut(await Restore(a, ann));
        AssertSignedOut(await Restore(b, ann));

        var login = await b.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "secret-pass")));
        // The copy keeps Ann's id and carries the new token. This session counts its age from its
        // own login, not from the registration.
        var fresh = ann with { Token = (string)login["data"]!["session_token"]! };
        Assert.Equal(1, Code(await Restore(a, fresh)));
        // Exactly the idle time and not a moment more: a session unused for the full 30 days has
        // already ended.
        a.Clock.Now += TimeSpan.FromDays(30);
        AssertSignedOut(await Restore(a, fresh));

        // The sweep deletes the ended rows.
        Assert.True(await a.Service<SessionSweepWorker>().SweepAsync() >= 2);
        // The sessions from the registration and from the later login have both ended, so none may
        // be left.
        Assert.Equal(0, (await a.Store.FiguresAsync()).Sessions);
    }

    /// <summary>
    /// Logging out ends only the session whose token was sent, so Ann's second one still works. The
    /// reset from the console then ends that one too and makes the old password useless. Changes
    /// are made through one instance and checked on the other, so they have to travel through the
    /// shared database.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_out_and_a_password_reset_end_sessions_at_once_on_every_instance()
    {
        var (a, b) = await StartPairAsync();
        await using var _ = a;
        await using var __ = b;
        var ann = await a.RegisterAsync("Ann");
        var login = await a.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "secret-pass")));
        var second = ann with { Token = (string)login["data"]!["session_token"]! };
        Assert.Equal(1, Code(await Restore(b, ann)));

        Assert.Equal(1, Code(await a.PostAsync(WirePaths.Logout + ann.Id, Form(), ann.Token)));
        AssertSignedOut(await Restore(b, ann));
        Assert.Equal(1, Code(await Restore(b, second)));

        using var console = await OperatorAsync(a);
        var reset = await console.PostAsync($"admin/players/{ann.Id}/reset");
        var page = await reset.Content.ReadAsStringAsync();
        // The console shows the new password in its reply page, and the test has to read it from
        // there. If nothing matches, the group is empty and the length check fails.
        var password = System.Text.RegularExpressions.Regex.Match(page, "id=\"new-password\">([a-z0-9]+)<").Groups[1].Value;
        Assert.Equal(14, password.Length);
        AssertSignedOut(await Restore(b, second));
        Assert.Equal(0, Code(await b.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "secret-pass")))));
        Assert.Equal(1, Code(await b.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", password)))));
        // The log has to tell that a reset took place without holding the password it made.
        var audit = await (await console.GetAsync("admin/audit")).Content.ReadAsStringAsync();
        Assert.Contains("password reset", audit);
        Assert.DoesNotContain(password, audit);
    }

    /// <summary>
    /// The ticket lifetime of 40 * 24 * 60 = 57600 minutes is 40 days, more than the 15 + 16 = 31
    /// days the clock moves here. With a shorter one the battle could run out by itself, and the
    /// last report would prove nothing about the refused requests.
    /// </summary>
    [SkippableFact]
    public async Task A_battle_asked_or_reported_on_an_ended_session_writes_nothing_and_leaves_the_open_battle_open()
    {
        // Tickets that outlive the idle time, so the open battle can still be reported at the end.
        var (a, b) = await StartPairAsync(o => { o.SessionIdleDays = 30; o.SessionMaxAgeDays = 60; o.TicketLifetimeMinutes = 40 * 24 * 60; });
        await using var _ = a;
        await using var __ = b;
        var ann = await a.RegisterAsync("Ann");
        // Each call logs in on the other instance and answers a copy of Ann with a new token.
        // Earlier sessions stay as they are, so the test can hold several and end them in
        // different ways.
        async Task<Player> signIn() => ann with
        {
            Token = (string)(await b.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "secret-pass"))))["data"]!["session_token"]!,
        };
        // Bob is no registered player here, only this stored play of 400, put there so that Ann
        // has someone to meet.
        await a.Store.AddRecordAsync(new NewRecord("bob", "Bob", "0", 0, 1, Trace(400), 400, 10, IsBattle: true, IsGhost: false,
            a.Clock.Now.ToUnixTimeSeconds(), Verified: true));
        var open = OpponentInfo.FromJson((await a.MatchAsync(ann))["data"])!;
        // Made now and left unused until day 31, so it is the one that ends by idleness.
        var idle = await signIn();

        // Signed out on the other instance, banned, unused too long: each refused at once, with nothing written.
        Assert.Equal(1, Code(await b.PostAsync(WirePaths.Logout + ann.Id, Form(), ann.Token)));
        AssertSignedOut(await a.MatchAsync(ann));
        AssertSignedOut(await a.ReportAsync(ann, Trace(500), 1, open.record_id));
        var live = await signIn();
        // The ban is written straight to the store. It refuses the live token but does not destroy
        // the session: once the ban is lifted below, the same token works again.
        Assert.True(await b.Store.SetBannedAsync(ann.Id, a.Clock.Now.ToUnixTimeSeconds(), "test"));
        AssertSignedOut(await a.MatchAsync(live));
        AssertSignedOut(await a.ReportAsync(live, Trace(500), 1, open.record_id, playFirst: false));
        Assert.True(await b.Store.SetBannedAsync(ann.Id, null, ""));
        // The use on day 15 renews the live session. On day 31 it has been unused for 16 days and
        // still stands, while the idle one has gone 31 days without use, past its limit of 30.
        a.Clock.Now += TimeSpan.FromDays(15);
        Assert.Equal(1, Code(await Restore(a, live)));
        a.Clock.Now += TimeSpan.FromDays(16);
        AssertSignedOut(await a.MatchAsync(idle));

        // The battle handed out first is still open: it counts (5 cups, 500 against Bob's 400), no refused request lost
        // it, and none left a ticket behind for the next hand-out to lose.
        var counted = await a.ReportAsync(live, Trace(500), 1, open.record_id, playFirst: false);
        Assert.Equal((1, 5), (Code(counted), (int)counted["data"]!["weekly_cups"]!));
        Assert.Equal(1, Code(await b.MatchAsync(live)));
        Assert.Equal(5, (await a.Store.GetCupsAsync(ann.Id, Weekly.ContestCalendar.ContestAt(a.Clock.Now))).Weekly);
    }

    [SkippableFact]
    public async Task A_schema_newer_than_the_build_is_refused_and_left_as_it_is()
    {
        await using var s = await TestServer.StartAsync(Kind);
        // On a database that is already up to date, the second value is the version this build
        // knows. The console must show the same number.
        var (_, current) = await s.Store.MigrateAsync();
        using (var console = await OperatorAsync(s))
            Assert.Contains($"<dt>Schema version</dt><dd>{current}</dd>", await (await console.GetAsync("admin")).Content.ReadAsStringAsync());
        // One above the known version is the smallest step that must be refused.
        var newer = current + 1;
        await InsertVersionAsync(s, newer);
        var refusal = await Assert.ThrowsAsync<SchemaTooNewException>(() => s.Store.MigrateAsync());
        Assert.Equal((newer, current), (refusal.Found, refusal.Known));
        // The stored version still reads as the newer one, so the refused migration did not set it
        // back.
        Assert.Equal(newer, (await s.Store.FiguresAsync()).SchemaVersion);
    }

    /// <summary>
    /// Writes the row past the store, through a plain connection to the same database. The existing
    /// rows stay; the tests count on the added one alone to make the schema look newer.
    /// </summary>
    private async Task InsertVersionAsync(TestServer s, int version)
    {
        if (Kind == StoreKind.Sqlite)
        {
            // Without pooling, disposing the connection really closes the database file.
            await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(s.Folder, "pitlark-server.db") + ";Pooling=false");
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"INSERT INTO schema_version (version) VALUES ({version})";
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            // The connection string comes from the running server's options, so the row lands in
            // the database that server uses.
            var o = s.Service<Microsoft.Extensions.Options.IOptions<GameServerOptions>>().Value;
            await using var c = new Npgsql.NpgsqlConnection(o.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"INSERT INTO schema_version (version) VALUES ({version})", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Three permits are spent on wrong passwords, each answered with 401. The fourth try has the
    /// right password and still gets 429, so the limit holds whatever the password is.
    /// </summary>
    [SkippableFact]
    public async Task Console_sign_in_is_limited_per_address_and_a_player_session_opens_nothing()
    {
        await using var s = await TestServer.StartAsync(Kind, o => o.OperatorSignInPermitsPerWindow = 3);
        await ConsoleClient.AddOperatorAsync(s, "mod", "a long operator password");
        var ann = await s.RegisterAsync("Ann");
        using var console = new ConsoleClient(s.Server.BaseAddress);
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++) answers.Add((await console.SignInAsync("mod", "wrong")).StatusCode);
        answers.Add((await console.SignInAsync("mod", "a long operator password")).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], answers);

        // Redirects are not followed, because the redirect is what the test looks for. A client
        // that followed it would show the login page's own answer instead.
        using var player = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = s.Server.BaseAddress };
        player.DefaultRequestHeaders.Authorization = new("Bearer", ann.Token);
        foreach (var path in new[] { "admin", "admin/players?q=ann", "admin/audit" })
            Assert.Equal("/admin/login", (await player.GetAsync(path)).Headers.Location?.ToString());
        // The redirect alone would not prove that the deletion was stopped, so the account is
        // looked up afterwards.
        var post = await player.PostAsync($"admin/players/{ann.Id}/delete", new FormUrlEncodedContent(Form(("confirm", "yes"))));
        Assert.Equal(HttpStatusCode.Redirect, post.StatusCode);
        Assert.NotNull(await s.Store.FindAccountAsync(ann.Id));
    }

    /// <summary>
    /// Bob ranks first and Cat second, until the ban takes Bob out and Cat moves up to first.
    /// Lifting the ban puts Cat back in second place.
    /// </summary>
    [SkippableFact]
    public async Task A_ban_refuses_a_live_session_hides_the_players_plays_and_takes_him_out_of_the_ranking()
    {
        await using var s = await TestServer.StartAsync(Kind);
        await s.AddGhostAsync(0);
        var bob = await s.RegisterAsync("Bob");
        var cat = await s.RegisterAsync("Cat");
        var ann = await s.RegisterAsync("Ann");
        // Stored directly so that Ann can be given Bob as an opponent.
        await s.Store.AddRecordAsync(new NewRecord(bob.Id, "Bob", "0", 0, 1, Trace(400), 400, 10, IsBattle: true, IsGhost: false,
            s.Clock.Now.ToUnixTimeSeconds(), Verified: true));
        // Bob beats a ghost by more than Cat does, so he leads the week.
        foreach (var (p, money) in new[] { (bob, 900), (cat, 300) })
        {
            var opponent = OpponentInfo.FromJson((await s.MatchAsync(p))["data"])!;
            Assert.Equal(1, Code(await s.ReportAsync(p, Trace(money), int.Parse(opponent.chall_index), opponent.record_id)));
        }
        // Answers the ranking as the given player sees it: rows lists the players, and me holds
        // the asker's own rank.
        async Task<JsonObject> ranking(Player p) => (JsonObject)(await s.PostAsync(WirePaths.GetWeeklyCupsFor(0, p.Id), Form(("user_id", p.Id))))["data"]!;
        var before = await ranking(cat);
        Assert.Equal(bob.Id, (string)before["rows"]![0]!["user_id"]!);
        Assert.Equal(2, (int)before["me"]!["rank"]!);
        s.Clock.Now += TimeSpan.FromSeconds(5);
        // Ann has to meet Bob once before the ban. Otherwise his absence from her five matches
        // after it would show nothing.
        Assert.Equal(bob.Id, OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.user_id);

        using var console = await OperatorAsync(s);
        Assert.Equal(HttpStatusCode.Redirect, (await console.PostAsync($"admin/players/{bob.Id}/ban", ("reason", "impossible scores"))).StatusCode);

        AssertSignedOut(await Restore(s, bob));
        AssertSignedOut(await s.MatchAsync(bob));
        // The live token is only told that it is signed out, but a new login with the right
        // password is told of the ban.
        var again = await s.PostAsync(WirePaths.Login + "1", Form(("username", "Bob"), ("user_pass", "secret-pass")));
        Assert.Equal((0, Sessions.Banned), (Code(again), (string)again["message"]!));
        var after = await ranking(cat);
        Assert.DoesNotContain(after["rows"]!.AsArray(), r => (string)r!["user_id"]! == bob.Id);
        Assert.Equal(1, (int)after["me"]!["rank"]!);
        // At once on the instance that banned him, whatever its caches held.
        for (int i = 0; i < 5; i++)
            Assert.NotEqual(bob.Id, OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.user_id);

        // The old token works again and Bob's cups count again, so a ban hides what he has and
        // does not delete it.
        await console.PostAsync($"admin/players/{bob.Id}/unban");
        Assert.Equal(1, Code(await Restore(s, bob)));
        Assert.Equal(2, (int)(await ranking(cat))["me"]!["rank"]!);
        var audit = await (await console.GetAsync("admin/audit")).Content.ReadAsStringAsync();
        Assert.Contains("impossible scores", audit);
        Assert.Contains("unbanned", audit);
    }

    /// <summary>
    /// Tries the deletion without a valid form token, then with one but without the confirmation,
    /// and checks after these that Bob is untouched. Only the complete form deletes him.
    /// </summary>
    [SkippableFact]
    public async Task A_deleted_account_takes_its_plays_cups_and_sessions_and_a_form_without_its_token_changes_nothing()
    {
        await using var s = await TestServer.StartAsync(Kind);
        await s.AddGhostAsync(0);
        var bob = await s.RegisterAsync("Bob");
        var cat = await s.RegisterAsync("Cat");
        var opponent = OpponentInfo.FromJson((await s.MatchAsync(bob))["data"])!;
        var report = await s.ReportAsync(bob, Trace(700), 1, opponent.record_id);
        long record = long.Parse((string)report["data"]!["record_id"]!);

        using var console = await OperatorAsync(s);
        var forged = await console.PostAsync($"admin/players/{bob.Id}/ban", ("reason", "x"), ("csrf", "forged"));
        // Borrows the console's cookies, so the request comes from a signed-in operator. The 403
        // is therefore due to the missing form token; a request without a console session would be
        // redirected to the login page.
        using (var noToken = new HttpClient(new HttpClientHandler { CookieContainer = console.Cookies }) { BaseAddress = s.Server.BaseAddress })
        {
            var bare = await noToken.PostAsync($"admin/players/{bob.Id}/delete", new FormUrlEncodedContent(Form(("confirm", "yes"))));
            Assert.Equal(HttpStatusCode.Forbidden, bare.StatusCode);
        }
        // Neither the forged ban nor the bare deletion may have left a trace.
        Assert.Null((await s.Store.PlayerAsync(bob.Id))!.BannedAt);
        // PostAsync on the console is accepted as far as its token goes, but without confirm=yes
        // the deletion is a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await console.PostAsync($"admin/players/{bob.Id}/delete")).StatusCode);
        Assert.NotNull(await s.Store.FindAccountAsync(bob.Id));

        Assert.Equal(HttpStatusCode.OK, (await console.PostAsync($"admin/players/{bob.Id}/delete", ("confirm", "yes"))).StatusCode);
        Assert.Null(await s.Store.FindAccountAsync(bob.Id));
        Assert.Null(await s.Store.FindRecordAsync(record));
        AssertSignedOut(await Restore(s, bob));
        // Cat never reported a battle, so Bob's was the only row there could be, and an empty list
        // shows that his cups are gone.
        var rows = (await s.PostAsync(WirePaths.GetWeeklyCupsFor(0, cat.Id), Form(("user_id", cat.Id))))["data"]!["rows"]!.AsArray();
        Assert.Empty(rows);
        // The name is free again, and the new account under it gets a working session.
        Assert.Equal(1, Code(await s.RegisterAsync("Bob") is { } reborn ? await Restore(s, reborn) : null!));
    }
}

/// <summary>
/// xUnit runs inherited tests in each concrete class, so a subclass needs nothing but its store
/// kind. The abstract base is not run by itself.
/// </summary>
public sealed class SqliteModerationTests : ModerationBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;
}

public sealed class PostgresModerationTests : ModerationBehaviour
{
    protected override StoreKind Kind => StoreKind.Postgres;
}

/// <summary>
/// Metrics, alone: a process's meters are seen by every listener in it, so other tests' servers running at the
/// same time would move the counts.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

/// <summary>
/// The collection is found by name, so this has to match the definition above. A mismatch would put
/// the class in an ordinary collection that runs beside other tests.
/// </summary>
[Collection(nameof(MetricsTests))]
public sealed class MetricsTests
{
    /// <summary>
    /// Reads one counter from the text the metrics endpoint gives. In a line that ends in a brace,
    /// a space and 3, the part after the first space is parsed as 3, which holds as long as no
    /// label value contains a space. A reason without a line counts as 0.
    /// </summary>
    private static async Task<long> RefusedAsync(TestServer s, string reason)
    {
        var text = await s.Http.GetStringAsync("metrics");
        Assert.Contains("http_server_request_duration_seconds", text);
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("pitlark_reports_total{") && l.Contains($"reason=\"{reason}\""));
        return line == null ? 0 : long.Parse(line.Split(' ')[1]);
    }

    /// <summary>
    /// Stage 999 does not exist, so the report is refused as unknown_stage. Counts belong to the
    /// process and may not start at zero, so the test compares the difference.
    /// </summary>
    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Metrics_count_a_refused_report_by_its_reason(StoreKind kind)
    {
        await using var s = await TestServer.StartAsync(kind, o => o.Metrics = true);
        var ann = await s.RegisterAsync("Ann");
        long before = await RefusedAsync(s, "unknown_stage");
        await s.ReportAsync(ann, Trace(100), 999, null);
        // Asks up to 50 times with 50 ms between, about 2.5 seconds plus the requests, and stops
        // at the first change. The check for exactly one more also fails if a refusal is counted
        // twice.
        long after = before;
        // The exporter may answer a scrape from a copy a moment old.
        for (int i = 0; i < 50 && after == before; i++)
        {
            await Task.Delay(50);
            after = await RefusedAsync(s, "unknown_stage");
        }
        Assert.Equal(before + 1, after);
    }
}
