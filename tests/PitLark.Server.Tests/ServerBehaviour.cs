/*
 * Runs the game server in-process and checks it through the HTTP calls a game client makes,
 * looking into the store where a reply alone would not prove the effect. The shared tests sit in
 * an abstract class whose two subclasses name the database, so each runs on SQLite and on
 * PostgreSQL. A test starts its own server, registers players, gets an opponent for them and
 * reports a play under the record id that came with it. Weeks and expiries pass only when a test
 * moves the manual clock. The subclasses add tests for one database, and the last class checks the
 * built-in ghosts.
 */
using System.Text.Json.Nodes;
using PitLark.Protocol;
using PitLark.Server.Accounts;
using PitLark.Server.Battles;
using PitLark.Server.Storage;
using static PitLark.Server.Tests.TestServer;

namespace PitLark.Server.Tests;

/// <summary>The server's behaviour as the game meets it, run once on SQLite and once on PostgreSQL.</summary>
public abstract class ServerBehaviour
{
    /// <summary>
    /// Start reads this, so a subclass only has to name its store to run the inherited tests on it.
    /// </summary>
    protected abstract StoreKind Kind { get; }

    /// <summary>
    /// The caller owns the server and disposes it with await using. A test passes configure to
    /// change options such as limits before the server starts.
    /// </summary>
    protected Task<TestServer> Start(Action<GameServerOptions>? configure = null, ManualClock? clock = null) =>
        TestServer.StartAsync(Kind, configure, clock: clock);

    [SkippableFact]
    public async Task Accounts_answer_the_shapes_the_game_reads()
    {
        await using var s = await Start();
        var ann = await s.RegisterAsync("Ann");
        Assert.StartsWith("r1_", ann.Id);

        // Ann registered as "Ann" and signs in as "ann", so the name must be matched without
        // regard to case.
        var login = await s.PostAsync(WirePaths.Login + "1", Form((FormFields.Username, "ann"), (FormFields.UserPass, "secret-pass")));
        Assert.Equal(1, Code(login));
        var account = login["data"]!.AsObject();
        foreach (var key in new[] { "user_id", "username", "user_email", "account_type", "avatar_url", "user_data", "user_exp", "session_token" })
            Assert.True(account.ContainsKey(key), key);
        Assert.Equal(ann.Id, (string)account["user_id"]!);
        // Signing in gives a new token, yet the calls below still use the one from registration. A
        // new session must therefore leave the older one valid.
        Assert.NotEqual(ann.Token, (string)account["session_token"]!);

        var save = await s.PostAsync(WirePaths.SaveData + ann.Id, Form(("total_ruby", 42), ("max_level_challenge", 7), ("highscore_classic", 9000),
            ("user_exp", 13), ("skill_rock", 1), ("skill_gold", 0), ("skill_diamond", 5), ("avatar_url", "3")), ann.Token);
        Assert.Equal(1, Code(save));
        // The save sends flat fields, but the restore splits them: avatar_url and user_exp sit
        // directly in data, the rest under user_data. The skill_gold of 0 is sent on purpose,
        // since a zero must come back as a value and not go missing.
        var restore = await s.PostAsync(WirePaths.GetUserData + ann.Id, Form(("user_id", ann.Id)), ann.Token);
        Assert.Equal(1, Code(restore));
        var data = restore["data"]!;
        Assert.Equal("3", (string)data["avatar_url"]!);
        Assert.Equal(13, (int)data["user_exp"]!);
        var profile = data["user_data"]!;
        Assert.Equal((42, 7, 9000, 1, 0, 5), ((int)profile["total_ruby"]!, (int)profile["max_level_challenge"]!, (int)profile["highscore_classic"]!,
            (int)profile["skill_rock"]!, (int)profile["skill_gold"]!, (int)profile["skill_diamond"]!));

        var rename = await s.PostAsync(WirePaths.UpdateUsername + ann.Id, Form(("username", "Annie")), ann.Token);
        Assert.Equal("Annie", (string)rename["data"]!);

        // With neither an id nor a token this call makes a new account, and the server picks a
        // name that starts with "Miner". The account type is read back as a JSON string, so a bare
        // number in the reply would fail the cast below.
        var link = await s.PostAsync(WirePaths.FacebookLoginRegister, Form(("account_type", 2), ("platform", "other")));
        Assert.Equal(1, Code(link));
        Assert.StartsWith("Miner", (string)link["data"]!["username"]!);
        Assert.Equal("2", (string)link["data"]!["account_type"]!);
    }

    [SkippableFact]
    public async Task A_session_the_server_does_not_know_is_refused_with_the_signed_out_reason()
    {
        await using var s = await Start();
        var ann = await s.RegisterAsync("Ann");
        var eve = await s.RegisterAsync("Eve");
        // Keeps Ann's real id and swaps only the token, so the refusals below can come only from
        // the session.
        var unknown = ann with { Token = "a-token-this-server-never-issued" };
        var refusals = new[]
        {
            await s.PostAsync(WirePaths.SaveData + ann.Id, Form(("total_ruby", 1)), unknown.Token),
            await s.PostAsync(WirePaths.GetUserData + ann.Id, Form(("user_id", ann.Id)), unknown.Token),
            await s.PostAsync(WirePaths.UpdateUsername + ann.Id, Form(("username", "Annie")), unknown.Token),
            await s.PostAsync(WirePaths.GetRecordFor(ann.Id, 1), Form(("ruby", 0)), unknown.Token),
            await s.PostAsync(WirePaths.FacebookLoginRegister + ann.Id, Form(("account_type", 2), ("platform", "other")), unknown.Token),
            await s.PostAsync(WirePaths.GetRecordFor(ann.Id, 1), Form(("ruby", 0)), eve.Token), // another account's session
            await s.PostAsync(WirePaths.GetRecordFor(ann.Id, 1), Form(("ruby", 0))), // no session at all
            await s.ReportAsync(unknown, Trace(500), 1, null),
        };
        foreach (var reply in refusals)
        {
            Assert.Equal((0, Http.Sessions.NotSignedIn, ReplyKeys.ReasonSignedOut), (Code(reply), (string)reply["message"]!, (string?)reply[ReplyKeys.Reason]));
            // Parses the reply's text again with the protocol's Envelope, which shows that the
            // reason survives the wire and is understood there as signed out.
            Assert.True(Envelope.TryParse(reply.ToJsonString())!.IsSignedOut);
        }
        // Other refusals carry no reason, so the client signs nobody out for them.
        var wrong = await s.PostAsync(WirePaths.Login + "1", Form(("username", "Ann"), ("user_pass", "not-the-pass")));
        var badStage = await s.PostAsync(WirePaths.GetRecord + ann.Id + "/x", Form(("ruby", 0)), ann.Token);
        foreach (var reply in new[] { wrong, badStage })
        {
            Assert.Equal(0, Code(reply));
            Assert.False(reply.AsObject().ContainsKey(ReplyKeys.Reason));
        }
    }

    [SkippableFact]
    public async Task Sign_in_refuses_wrong_passwords_and_unknown_names_alike_and_stores_no_password()
    {
        await using var s = await Start();
        await s.RegisterAsync("Bob", "hunter22");
        var wrong = await s.PostAsync(WirePaths.Login + "1", Form(("username", "Bob"), ("user_pass", "hunter23")));
        // Uses Bob's real password under a name that does not exist. Both refusals must carry the
        // same message, or the reply would tell a caller which names are registered.
        var unknown = await s.PostAsync(WirePaths.Login + "1", Form(("username", "Nobody"), ("user_pass", "hunter22")));
        Assert.Equal((0, AccountEndpoints.WrongCredentials), (Code(wrong), (string)wrong["message"]!));
        Assert.Equal((0, AccountEndpoints.WrongCredentials), (Code(unknown), (string)unknown["message"]!));
        var stored = await s.Store.FindAccountByNameAsync("bob");
        Assert.DoesNotContain("hunter22", stored!.PasswordHash);
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.Register + "1", Form(("username", "BOB"), ("user_pass", "other-pass"), ("user_id", ""))))); // name taken
    }

    /// <summary>
    /// The cases are an empty name, a name of 40 characters, a name with a control character, and a
    /// password of three characters. Each must be refused with a message that is not empty, so that
    /// the player can be told something.
    /// </summary>
    [SkippableTheory]
    [InlineData("", "secret")]
    [InlineData("a name that is far too long for the list", "secret")]
    [InlineData("bad\u0001name", "secret")]
    [InlineData("Cleo", "abc")]
    public async Task Registration_refuses_bad_names_and_passwords(string name, string password)
    {
        await using var s = await Start();
        var reply = await s.PostAsync(WirePaths.Register + "1", Form(("username", name), ("user_pass", password), ("user_id", "")));
        Assert.Equal(0, Code(reply));
        Assert.False(string.IsNullOrEmpty((string?)reply["message"]));
    }

    [SkippableFact]
    public async Task A_forged_user_id_is_refused_and_changes_nothing()
    {
        await using var s = await Start();
        var ann = await s.RegisterAsync("Ann");
        var eve = await s.RegisterAsync("Eve");
        // Eve's session is valid but belongs to another account, so the server has to compare the
        // session's owner with the id in the path, not merely find the session.
        var save = await s.PostAsync(WirePaths.SaveData + ann.Id, Form(("total_ruby", 99999), ("max_level_challenge", 250), ("highscore_classic", 1),
            ("user_exp", 1), ("skill_rock", 1), ("skill_gold", 1), ("skill_diamond", 1)), eve.Token);
        Assert.Equal((0, Http.Sessions.NotSignedIn), (Code(save), (string)save["message"]!));
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.GetUserData + ann.Id, Form(("user_id", ann.Id)), eve.Token)));
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.UpdateUsername + ann.Id, Form(("username", "Pwned")))));
        // Knowing an id is not enough to sign in: Ann already has an account, and this call brings
        // neither her password nor her token.
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.LoginOrRegister + "1", Form(("user_id", ann.Id), ("username", "x"), ("avatar_url", "0")))));
        Assert.Equal(0, Code(await s.ReportAsync(ann with { Token = eve.Token }, Trace(500), 1, null)));
        // Reads the store directly, because a refusal could still have written something. The name
        // rules out the renames to "Pwned" and "x", and the 0 rubies rule out the 99999 Eve sent.
        var kept = await s.Store.FindAccountAsync(ann.Id);
        Assert.Equal(("Ann", 0), (kept!.Username, kept.TotalRuby));
    }

    [SkippableFact]
    public async Task A_battle_goes_from_registration_through_a_ghost_and_a_human_opponent_to_server_counted_cups()
    {
        await using var s = await Start();
        await s.AddGhostAsync(300);
        var ann = await s.RegisterAsync("Ann");

        // No human record yet: the ghost.
        var first = await s.MatchAsync(ann);
        Assert.Equal(1, Code(first));
        var ghost = OpponentInfo.FromJson(first["data"])!;
        Assert.Equal(("Ghosty", "7", "1"), (ghost.username, ghost.avatar_url, ghost.chall_index));
        Assert.StartsWith(GhostPool.UserIdPrefix, ghost.user_id);

        // Ann beats the ghost by 200: 2 + 200/30 = 8 cups, whatever she claims.
        var report = await s.ReportAsync(ann, Trace(500), 1, ghost.record_id, claimedCups: 100);
        Assert.Equal(1, Code(report));
        Assert.Equal((8, 8), ((int)report["data"]!["weekly_cups"]!, (int)report["data"]!["lifetime_cups"]!));

        // Sent without a token, so the ranking must be readable without a session. The user id in
        // the path only selects whose row is returned as "me".
        var ranking = await s.PostAsync(WirePaths.GetWeeklyCupsFor(8, ann.Id), Form(("user_id", ann.Id)));
        Assert.Equal(1, (int)ranking["data"]!["me"]!["rank"]!);
        Assert.Equal(8, (int)ranking["data"]!["me"]!["weekly_cups"]!);
        var rows = ranking["data"]!["rows"]!.AsArray();
        Assert.Single(rows);
        Assert.Equal(("Ann", 1, 8), ((string)rows[0]!["username"]!, (int)rows[0]!["rank"]!, (int)rows[0]!["weekly_cups"]!));
        foreach (var key in new[] { "rank", "avatar_url", "username", "weekly_cups", "user_id" }) Assert.NotNull(rows[0]![key]);

        // Ann's play came without a record: it counted, but Bob meets the ghost, never it.
        var bob = await s.RegisterAsync("Bob");
        var match = OpponentInfo.FromJson((await s.MatchAsync(bob))["data"])!;
        Assert.StartsWith(GhostPool.UserIdPrefix, match.user_id);
        // Bob's 100 loses to the ghost's 300. His total is already 0 and must stay there, neither
        // falling below zero nor taking the 50 he claims.
        var lost = await s.ReportAsync(bob, Trace(100), 1, match.record_id, claimedCups: 50);
        Assert.Equal(0, (int)lost["data"]!["weekly_cups"]!);

        // Asking for an opponent while a battle is open loses it: four of five hand-outs cost 2 cups each.
        for (int i = 0; i < 5; i++)
            Assert.NotEqual(ann.Id, OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!.user_id);
        // The first request costs nothing, because Ann's earlier battle was already reported. The
        // next four each lose the one before, so 8 - 4 x 2 = 0, and the fifth battle is still
        // open.
        Assert.Equal(0, (await s.Store.GetCupsAsync(ann.Id, Weekly.ContestCalendar.ContestAt(s.Clock.Now))).Weekly);
    }

    [SkippableFact]
    public async Task A_replayed_or_unmatched_report_changes_no_cups()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        Assert.Equal(1, Code(await s.ReportAsync(ann, Trace(600), 1, ghost.record_id)));
        var again = await s.ReportAsync(ann, Trace(600), 1, ghost.record_id);
        Assert.Equal((0, BattleEndpoints.AlreadyReported), (Code(again), (string)again["message"]!));
        // An id that was never handed out gets a different message from one already used. The
        // client can thus tell a repeated report from an unknown battle.
        var never = await s.ReportAsync(ann, Trace(600), 1, "999999");
        Assert.Equal((0, BattleEndpoints.UnknownBattle), (Code(never), (string)never["message"]!));
        // Another player's hand-out, or one changed by hand, is not this player's.
        var bob = await s.RegisterAsync("Bob");
        Assert.Equal(0, Code(await s.ReportAsync(bob, Trace(600), 1, ghost.record_id)));
        var forged = ghost.record_id.ToCharArray();
        // Picks a letter that differs from the one in place, so the id changes whatever it held
        // while its length stays the same.
        forged[20] = forged[20] == 'A' ? 'B' : 'A';
        Assert.Equal(0, Code(await s.ReportAsync(ann, Trace(600), 1, new string(forged))));
        // 2 + (600 - 500) / 20 + 17 = 19 + 5 = 24 cups, counted once.
        Assert.Equal((24, 24), await s.Store.GetCupsAsync(ann.Id, Weekly.ContestCalendar.ContestAt(s.Clock.Now)));
        // The refusal still carries the player's current total in its data, here the 24 cups from
        // the one report that counted.
        Assert.Equal(24, (int)never["data"]!["weekly_cups"]!);
    }

    [SkippableFact]
    public async Task An_opponent_handed_out_longer_ago_than_a_ticket_lives_is_no_longer_reported()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        // Takes the lifetime from the running server's own Handouts service, so the test follows a
        // change of that setting. The extra minute puts the report clearly past the limit. The
        // session has to outlast this jump too, or the reply would be the signed-out one.
        s.Clock.Now = s.Clock.Now.Add(s.Service<Handouts>().Lifetime).AddMinutes(1);
        var late = await s.ReportAsync(ann, Trace(600), 1, ghost.record_id);
        Assert.Equal((0, BattleEndpoints.UnknownBattle), (Code(late), (string)late["message"]!));
    }

    [SkippableFact]
    public async Task Concurrent_reports_of_one_battle_count_once()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        // Eight reports race for the same battle. One must win and the others must be refused,
        // which only holds if marking the battle as reported and adding its cups happen as one
        // step in the store.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.ReportAsync(ann, Trace(30), 1, ghost.record_id)));
        Assert.Single(replies, r => Code(r) == 1);
        // A lead of 30 pays 2 + 30/30 = 3 cups, so a second counted report would show as 6.
        Assert.Equal(3, (await s.Store.GetCupsAsync(ann.Id, Weekly.ContestCalendar.ContestAt(s.Clock.Now))).Weekly);
    }

    /// <summary>
    /// Entries are separated by "|" and begin with a time, and a whole trace closes with an END
    /// entry. Each case breaks one rule of that form or of the stage, and the last has no form at
    /// all.
    /// </summary>
    [SkippableTheory]
    [InlineData("0.0,0,10|5.0,99999999,10|60.0,END,END")] // more than stage 1 can pay
    [InlineData("0.0,0,10|5.0,300,10|4.0,400,10|60.0,END,END")] // time goes back
    [InlineData("0.0,0,10|5.0,300,10|200.0,END,END")] // far past the clock
    [InlineData("0.0,0,10|5.0,300,10")] // no end
    [InlineData("junk")]
    public async Task An_impossible_trace_is_refused_and_never_handed_out(string trace)
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        var reply = await s.ReportAsync(ann, trace, 1, ghost.record_id);
        Assert.Equal((0, BattleEndpoints.PlayRefused), (Code(reply), (string)reply["message"]!));
        // The same trace is also refused without a battle, so it cannot slip in as a plain record
        // and reach other players that way.
        Assert.Equal(0, Code(await s.ReportAsync(ann, trace, 1, null)));
        var bob = await s.RegisterAsync("Bob");
        // Bob meeting a ghost shows that Ann's refused play did not become an opponent.
        Assert.StartsWith(GhostPool.UserIdPrefix, OpponentInfo.FromJson((await s.MatchAsync(bob))["data"])!.user_id);
        // The battle is still open for a sound report.
        Assert.Equal(1, Code(await s.ReportAsync(ann, Trace(10), 1, ghost.record_id)));
    }

    [SkippableFact]
    public async Task Oversized_bodies_and_junk_forms_answer_errorcode_0_and_lose_nothing()
    {
        await using var s = await Start(o => o.MaxRequestBodyBytes = 4096);
        var ann = await s.RegisterAsync("Ann");
        // The 10,000 characters of push_id exceed the limit of 4096 bytes. The answer must still
        // be the usual JSON envelope, which the client can read, and not a bare HTTP error.
        var big = await s.PostAsync(WirePaths.SaveData + ann.Id, Form(("total_ruby", 5), ("push_id", new string('x', 10_000))), ann.Token);
        Assert.Equal((0, Http.FormReader.TooLarge), (Code(big), (string)big["message"]!));

        // Built by hand because a form encoder would escape these characters and send a
        // well-formed field instead of junk.
        using var junk = new HttpRequestMessage(HttpMethod.Post, WirePaths.Login + "1")
        {
            Content = new StringContent("\u0000\u00ff%%%=&&==", System.Text.Encoding.Latin1, "application/x-www-form-urlencoded"),
        };
        var junkReply = JsonNode.Parse(await (await s.Http.SendAsync(junk)).Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(0, Code(junkReply));

        // The token is valid and the field is one the save knows, so what gets this refused is the
        // JSON body sent where a form is expected.
        using var json = new HttpRequestMessage(HttpMethod.Post, WirePaths.SaveData + ann.Id) { Content = new StringContent("{\"total_ruby\":1}", System.Text.Encoding.UTF8, "application/json") };
        json.Headers.Authorization = new("Bearer", ann.Token);
        var jsonReply = await s.Http.SendAsync(json);
        Assert.Equal(0, Code(JsonNode.Parse(await jsonReply.Content.ReadAsStringAsync())!.AsObject()));

        Assert.Equal(0, Code(await s.PostAsync(WirePaths.SaveData + ann.Id, Form(("total_ruby", "lots")), ann.Token)));
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.LogScore, Form(("challenge_id", "x")))));
        Assert.Equal(0, Code(await s.MatchAsync(ann with { Token = "nonsense" })));
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.GetRecord + ann.Id + "/abc", Form(), ann.Token)));
        // After all the refusals the account must still be there under its old name.
        Assert.Equal("Ann", (await s.Store.FindAccountAsync(ann.Id))!.Username);
    }

    [SkippableFact]
    public async Task Sign_in_attempts_are_rate_limited_per_client()
    {
        await using var s = await Start(o => o.SignInPermitsPerWindow = 3);
        // These sign-ins use a made-up account, yet they use up the three permits: attempts are
        // counted, not only successes. The fourth is turned away before its password matters.
        for (int i = 0; i < 3; i++)
            await s.PostAsync(WirePaths.Login + "1", Form(("username", "x"), ("user_pass", "yyyy")));
        var limited = await s.PostAsync(WirePaths.Login + "1", Form(("username", "x"), ("user_pass", "yyyy")));
        Assert.Equal(0, Code(limited));
        Assert.Contains("Too many", (string)limited["message"]!);
    }

    [SkippableFact]
    public async Task Behind_a_known_proxy_each_forwarded_client_has_its_own_limit_and_others_cannot_pose_as_one()
    {
        // Returns the HTTP status instead of the envelope's code, because both a wrong password
        // and a reached limit give code 0. A wrong password answers with status 200, a reached
        // limit with 429.
        async Task<int> attempt(TestServer s, string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, WirePaths.Login + "1")
            {
                Content = new FormUrlEncodedContent(Form(("username", "x"), ("user_pass", "yyyy"))),
            };
            request.Headers.Add("X-Forwarded-For", client);
            return (int)(await s.Http.SendAsync(request)).StatusCode;
        }
        await using (var proxied = await Start(o => { o.SignInPermitsPerWindow = 2; o.KnownProxies = ["127.0.0.1"]; }))
        {
            var same = new[] { await attempt(proxied, "10.0.0.1"), await attempt(proxied, "10.0.0.1"), await attempt(proxied, "10.0.0.1") };
            Assert.Equal(new[] { 200, 200, 429 }, same);
            Assert.Equal(200, await attempt(proxied, "10.0.0.2"));
        }
        // No proxy is listed now, so the header must be ignored. Three invented addresses then
        // share the one real connection's limit of 2, and the third is refused.
        await using var direct = await Start(o => o.SignInPermitsPerWindow = 2);
        var posing = new[] { await attempt(direct, "10.0.0.1"), await attempt(direct, "10.0.0.2"), await attempt(direct, "10.0.0.3") };
        Assert.Equal(new[] { 200, 200, 429 }, posing);
    }

    [SkippableFact]
    public async Task Configuration_classic_targets_score_log_and_health_answer()
    {
        // The API description is switched on because the last check of this test fetches it.
        await using var s = await Start(o => o.OpenApi = true);
        // The reply is a bare JSON array without the usual envelope, so it is parsed here by hand.
        // The publisher config below is read by hand too, as it reports through errno.
        var targets = JsonNode.Parse(await (await s.Http.PostAsync(WirePaths.GetConfigClassic, new FormUrlEncodedContent(Form(("rand", 7))))).Content.ReadAsStringAsync())!.AsArray();
        Assert.True(targets.Count >= 250);
        Assert.Equal(650, (int)targets[1]!);
        var config = JsonNode.Parse(await s.Http.GetStringAsync(WirePaths.PublisherConfig.TrimStart('/') + "?gameid=1&type=a"))!;
        Assert.Equal(100, (int)config["errno"]!);
        Assert.Equal(0, (int)config["info"]!["rrr"]!);
        var log = await s.PostAsync(WirePaths.LogScore, Form(("rnd", 5), ("device_id", "d1"), ("challenge_id", 3), ("earn_coin", 700), ("target_coin", 650),
            ("win_status", "1"), ("gameversion", "1.0"), ("mode", "1")));
        Assert.Equal(1, Code(log));
        var health = System.Text.Json.Nodes.JsonNode.Parse(await s.Http.GetStringAsync("health"))!;
        Assert.Equal("Healthy", (string?)health["status"]);
        Assert.Equal(PitLark.Protocol.BuildVersion.Full, (string?)health["version"]);
        Assert.Contains("/saverecord/", await s.Http.GetStringAsync("openapi/v1.json"));
    }

    [SkippableFact]
    public async Task A_week_is_settled_once_and_its_rewards_handed_out_once()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var players = new List<Player>();
        var opponents = new List<string>();
        // Money against a ghost that earned 0. Ann's lead of 1000 pays 2 + 17 + (1000 - 500) / 20
        // = 44 cups, and Dan's draw at 0 still pays 2.
        var plays = new[] { ("Ann", 1000), ("Bob", 500), ("Cat", 500), ("Dan", 0) };
        // Everyone is matched before anyone reports, so all meet the ghost.
        foreach (var (name, _) in plays)
        {
            var p = await s.RegisterAsync(name);
            players.Add(p);
            opponents.Add(OpponentInfo.FromJson((await s.MatchAsync(p))["data"])!.record_id);
        }
        // The reports go out one after another, and that order matters: Bob and Cat end with equal
        // cups, and the one who got there first ranks higher.
        for (int i = 0; i < plays.Length; i++)
            Assert.Equal(1, Code(await s.ReportAsync(players[i], Trace(plays[i].Item2), 1, opponents[i])));
        // The week is still running, so the call succeeds but has no rewards to give.
        var before = await s.PostAsync(WirePaths.GetWeeklyBattleResultFor(players[0].Id, "0"), Form(("user_exp", 0)), players[0].Token);
        Assert.Equal(1, Code(before));
        Assert.Null(before["data"]!["rewards"]);

        s.Clock.Now = s.Clock.Now.AddDays(5); // into the next week
        // Nothing here settles the week explicitly. Moving the clock and asking for the result
        // must be enough to get the finished week's rewards.
        var ann = await s.PostAsync(WirePaths.GetWeeklyBattleResultFor(players[0].Id, "0"), Form(("user_exp", 0)), players[0].Token);
        var rewards = ann["data"]!["rewards"]!.AsArray();
        Assert.Equal((100, 1), ((int)rewards.Single()!["reward_rubies"]!, (int)rewards.Single()!["reward_rank"]!));
        // Worked out from the start time and not from the moved clock, because the reward belongs
        // to the week that ended.
        var contest = Weekly.ContestCalendar.ContestAt(TestServer.Start).ToString();
        Assert.Equal(contest, (string)ann["data"]!["weekly_cups_id"]!);
        var legend = ann["data"]!["legends"]!.AsArray().Single()!;
        Assert.Equal(("Ann", 44, contest), ((string)legend["username"]!, (int)legend["weekly_cups"]!, (string)legend["weekly_cups_id"]!));
        var leaders = ann["data"]!["weekly_ranks"]!.AsArray();
        // Bob and Cat tie on cups; Bob reached them first. Dan's 2 cups make him fourth.
        Assert.Equal([1, 2, 3, 4], leaders.Select(l => (int)l!["rank"]!).ToArray());
        Assert.Equal(["Ann", "Bob", "Cat", "Dan"], leaders.Select(l => (string)l!["username"]!).ToArray());

        // Asking again must not pay again, though the legends stay visible: claiming uses up the
        // rewards, not the result.
        var again = await s.PostAsync(WirePaths.GetWeeklyBattleResultFor(players[0].Id, "0"), Form(("user_exp", 0)), players[0].Token);
        Assert.Null(again["data"]!["rewards"]);
        Assert.NotNull(again["data"]!["legends"]);
        var cat = await s.PostAsync(WirePaths.GetWeeklyBattleResultFor(players[2].Id, "0"), Form(("user_exp", 0)), players[2].Token);
        // Ann's claim used up only her own reward. Cat, third after the tie, still gets the 60
        // rubies of that rank.
        Assert.Equal((60, 3), ((int)cat["data"]!["rewards"]![0]!["reward_rubies"]!, (int)cat["data"]!["rewards"]![0]!["reward_rank"]!));

        // The new week starts empty.
        var ranking = await s.PostAsync(WirePaths.GetWeeklyCupsFor(0, players[0].Id), Form(("user_id", players[0].Id)));
        // Rank 0 stands for a player who is not ranked, as Ann has no cups in the new week.
        Assert.Equal((0, 0), ((int)ranking["data"]!["me"]!["rank"]!, ranking["data"]!["rows"]!.AsArray().Count));
        // Bob's token with Ann's id is refused, so nobody can claim another player's rewards.
        Assert.Equal(0, Code(await s.PostAsync(WirePaths.GetWeeklyBattleResultFor(players[0].Id, "0"), Form(), players[1].Token)));
    }

    [SkippableFact]
    public async Task A_settlement_interrupted_before_it_commits_is_finished_once_later()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var ann = await s.RegisterAsync("Ann");
        var ghost = OpponentInfo.FromJson((await s.MatchAsync(ann))["data"])!;
        await s.ReportAsync(ann, Trace(300), 1, ghost.record_id);
        long contest = Weekly.ContestCalendar.ContestAt(s.Clock.Now);
        s.Clock.Now = s.Clock.Now.AddDays(7);

        // The last argument is a callback run inside the settlement, before it commits. Throwing
        // there stands for a crash, and all that was written up to that point must be rolled back.
        await Assert.ThrowsAsync<IOException>(() => s.Store.SettleAsync(contest, Weekly.RewardTable.Default, 10, 0,
            () => throw new IOException("power cut")));
        // The contest must still be listed as open, otherwise no later run would pick it up.
        Assert.Equal([contest], await s.Store.UnsettledContestsAsync(contest + 1));
        Assert.True(await s.Store.SettleAsync(contest, Weekly.RewardTable.Default, 10, 0));
        // True goes to the call that did the settling. False tells a later call that there was
        // nothing left to do, which is no error.
        Assert.False(await s.Store.SettleAsync(contest, Weekly.RewardTable.Default, 10, 0));
        var result = await s.Store.ClaimWeeklyResultAsync(ann.Id, 20, 0);
        // Single also proves that the interrupted attempt left no second reward behind.
        Assert.Equal(100, result.Rewards.Single().Rubies);
    }

    [SkippableFact]
    public async Task Ranks_are_the_same_before_and_after_the_histogram_is_folded()
    {
        await using var s = await Start();
        await s.AddGhostAsync(0);
        var players = new List<Player>();
        var tickets = new List<string>();
        foreach (var name in new[] { "A", "B", "C", "D", "E" })
        {
            var p = await s.RegisterAsync(name);
            players.Add(p);
            tickets.Add(OpponentInfo.FromJson((await s.MatchAsync(p))["data"])!.record_id);
        }
        int[] money = [600, 30, 600, 0, 1500];
        // Awaited one by one, so A reaches the cups for 600 before C does. Reports sent in
        // parallel would leave their tie to chance.
        for (int i = 0; i < players.Count; i++) await s.ReportAsync(players[i], Trace(money[i]), 1, tickets[i]);
        long contest = Weekly.ContestCalendar.ContestAt(s.Clock.Now);
        // Task.WhenAll returns results in the order of the players, whichever query ends first, so
        // position i is always player i.
        async Task<int[]> ranks() => await Task.WhenAll(players.Select(async p => (await s.Store.GetRankingAsync(contest, p.Id, 20)).MyRank));
        // By money the order is E 1500, A 600, C 600, B 30, D 0, which gives A to E the ranks 2,
        // 4, 3, 5, 1.
        var before = await ranks();
        // A and C have equal cups; A reached them first.
        Assert.Equal(new[] { 2, 4, 3, 5, 1 }, before);
        await s.Store.FoldHistogramAsync();
        Assert.Equal(before, await ranks());
        // The first fold took in all pending changes, so the second finds none and returns 0.
        Assert.Equal(0, await s.Store.FoldHistogramAsync());
    }

    [SkippableFact]
    public async Task An_open_battle_lost_by_its_expiry_and_by_a_new_request_at_once_costs_its_cups_once()
    {
        await using var s = await Start();
        var store = s.Store;
        long contest = Weekly.ContestCalendar.ContestAt(s.Clock.Now);
        // The clock is needed in two units: tickets take their opening time in milliseconds but
        // their expiry in seconds, the unit ExpireTicketsAsync is given as well.
        long ms = s.Clock.Now.ToUnixTimeMilliseconds(), now = ms / 1000;
        // Gives a player cups straight through the store: it opens a battle and reports it as won
        // against an opponent with 0. The ticket must be opened first, because the report names it
        // and closes it.
        async Task<Player> withCups(string name, int money)
        {
            var p = await s.RegisterAsync(name);
            await store.OpenTicketAsync(new NewTicket(name + "-won", p.Id, 1, 1, 0, ms, now + 60), contest, BattleCups.Loss);
            await store.ReportBattleAsync(new NewRecord(p.Id, name, "", 0, 1, "t", money, 0, IsBattle: true, IsGhost: false, now), name + "-won", 0,
                contest, BattleCups.For);
            return p;
        }
        // The three totals are chosen close together so that a wrong count changes the ranks. Ann
        // should end on 59, between Bob's 58 and Cid's 60. One loss charged twice would put her on
        // 57, behind Bob, and one missed would put her on 61, ahead of Cid.
        var ann = await withCups("Ann", 1500); // 77 cups
        var bob = await withCups("Bob", 1210); // 58
        var cid = await withCups("Cid", 1240); // 60
        for (int round = 0; round < 5; round++)
        {
            // Due already; the request's own ticket is not. Each round's request also loses the one before.
            await store.OpenTicketAsync(new NewTicket("due" + round, ann.Id, 1, 1, 0, ms, now - 1), contest, BattleCups.Loss);
            // Both calls can see the due ticket as open and both would take its cups. Whichever
            // comes first must close it, so that the other finds nothing.
            var lost = await Task.WhenAll(store.ExpireTicketsAsync(now, contest, BattleCups.Loss, 10),
                store.OpenTicketAsync(new NewTicket("next" + round, ann.Id, 1, 1, 0, ms, now + 60), contest, BattleCups.Loss));
            // Both calls return how many battles they lost. A sum of 2 would mean a double charge,
            // and 0 a ticket nobody closed.
            Assert.Equal(1, lost.Sum());
        }
        // 77 - 5 x 2 (the due ones) - 4 x 2 (the requests' own, lost by the next round)
        Assert.Equal((59, 59), await store.GetCupsAsync(ann.Id, contest));
        async Task<int[]> ranks() => await Task.WhenAll(new[] { ann, bob, cid }.Select(async p => (await store.GetRankingAsync(contest, p.Id, 0)).MyRank));
        Assert.Equal(new[] { 2, 3, 1 }, await ranks());
        // Ann's cups went up once and down nine times, so folding has to carry the losses over as
        // well as the gains.
        await store.FoldHistogramAsync();
        Assert.Equal(new[] { 2, 3, 1 }, await ranks());
    }

    [SkippableFact]
    public async Task Migrations_run_again_on_a_used_store_without_harm()
    {
        await using var s = await Start();
        var ann = await s.RegisterAsync("Ann");
        // Every migration must notice that it has already been applied and keep the rows that are
        // there, since the store is in use by now.
        await s.Store.MigrateAsync();
        await s.Store.MigrateAsync();
        Assert.NotNull(await s.Store.FindAccountAsync(ann.Id));
    }
}

public sealed class SqliteServerTests : ServerBehaviour
{
    protected override StoreKind Kind => StoreKind.Sqlite;

    [Fact]
    public async Task The_sqlite_file_outlives_the_server()
    {
        var folder = Directory.CreateTempSubdirectory("pitlark-server-test").FullName;
        Player ann;
        // The first server is disposed when this statement ends, so the second opens the same
        // folder only after the file has been let go. Ann is declared outside because her id and
        // token are needed afterwards.
        await using (var first = await TestServer.StartAsync(StoreKind.Sqlite, folder: folder))
            ann = await first.RegisterAsync("Ann");
        await using var second = await TestServer.StartAsync(StoreKind.Sqlite, folder: folder);
        // The old token is used without a new sign-in, so sessions must be kept in the file along
        // with the accounts.
        Assert.Equal(1, Code(await second.PostAsync(WirePaths.GetUserData + ann.Id, Form(("user_id", ann.Id)), ann.Token)));
        Assert.True(File.Exists(Path.Combine(folder, "pitlark-server.db")));
    }
}

public sealed class PostgresServerTests : ServerBehaviour
{
    protected override StoreKind Kind => StoreKind.Postgres;

    [SkippableFact]
    public async Task Two_instances_on_one_database_settle_a_week_once()
    {
        // Skips the test where no PostgreSQL is available. This works only because the test is a
        // SkippableFact.
        TestPostgres.RequireOrSkip();
        // Both servers get the same new schema, so they share all their data with each other but
        // none with other tests. The shared clock lets them agree on which week it is.
        var schema = TestPostgres.FreshSchema();
        var clock = new ManualClock(TestServer.Start);
        await using var a = await TestServer.StartAsync(StoreKind.Postgres, postgres: schema, clock: clock);
        await using var b = await TestServer.StartAsync(StoreKind.Postgres, postgres: schema, clock: clock);
        // Added through one server only. The other must find the ghost in the database when it
        // matches its players.
        await a.AddGhostAsync(0);
        var players = new List<Player>();
        var opponents = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var server = i % 2 == 0 ? a : b;
            var p = await server.RegisterAsync("P" + i);
            players.Add(p);
            opponents.Add(OpponentInfo.FromJson((await server.MatchAsync(p))["data"])!.record_id);
        }
        for (int i = 0; i < 6; i++)
            // Reported to the other instance: both check the hand-outs with the key they share.
            Assert.Equal(1, Code(await (i % 2 == 0 ? b : a).ReportAsync(players[i], Trace(100 * (i + 1)), 1, opponents[i])));
        clock.Now = clock.Now.AddDays(7);
        var settle = (TestServer s) => s.Server.Services.GetService(typeof(Weekly.WeeklySettlement)) as Weekly.WeeklySettlement;
        // Six settlements race, three on each server. A lock held inside one process would not be
        // enough, so the database has to decide which of them settles the week.
        var counts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => settle(i % 2 == 0 ? a : b)!.SettleFinishedAsync()));
        Assert.Equal(1, counts.Sum());
        // Each claim goes to the server where the player did not register, so sessions and rewards
        // must both come from the shared store.
        var claims = await Task.WhenAll(players.Select((p, i) => (i % 2 == 0 ? b : a).PostAsync(
            WirePaths.GetWeeklyBattleResultFor(p.Id, "0"), Form(("user_exp", 0)), p.Token)));
        Assert.All(claims, c => Assert.Single(c["data"]!["rewards"]!.AsArray()));
        // P5 earned 100 x 6 = 600, the most of all, and so takes the first prize.
        Assert.Equal(100, (int)claims[5]["data"]!["rewards"]![0]!["reward_rubies"]!);
    }
}

public class GhostPoolTests
{
    [Fact]
    public void Every_stage_has_built_in_ghosts_that_could_be_real_plays_of_it()
    {
        var stages = StageCatalog.LoadBuiltIn();
        Assert.Equal(250, stages.Count);
        var problems = new List<string>();
        // Faults are collected in the list instead of thrown, so a failing assertion below shows
        // them together.
        var ghosts = GhostPool.LoadBuiltIn(stages, problems);
        // After a change of the stages: dotnet run --project tools/PitLark.LevelForge -- ghosts
        Assert.Empty(problems);
        // The sorted, distinct stages must equal 1 to 250, which catches both a stage without a
        // ghost and a ghost for a stage that does not exist.
        Assert.Equal(Enumerable.Range(1, 250), ghosts.Select(g => g.Stage).Distinct().Order());
        Assert.All(ghosts, g => Assert.True(g.Username.Length > 0 && AccountRules.IsAvatar(g.AvatarUrl)));
    }

    [Fact]
    public async Task A_fresh_server_seeds_its_ghosts_once_and_battles_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("pitlark-server-test").FullName;
        // Seeding is switched on for this test, which adds no ghost of its own, so any opponent
        // must come from the built-in set.
        await using (var s = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SeedGhosts = true, folder: folder))
        {
            var ann = await s.RegisterAsync("Ann");
            var match = OpponentInfo.FromJson((await s.MatchAsync(ann, 40))["data"])!;
            Assert.InRange(int.Parse(match.chall_index), 38, 40);
            Assert.StartsWith(GhostPool.UserIdPrefix, match.user_id);
            // Reports for the stage the opponent was played on, which may be 38 or 39 and not the
            // 40 that was asked for. The check is that the play is accepted, not that it wins.
            Assert.Equal(1, Code(await s.ReportAsync(ann, TestServer.Trace(0), int.Parse(match.chall_index), match.record_id)));
        }
        await using var again = await TestServer.StartAsync(StoreKind.Sqlite, o => o.SeedGhosts = true, folder: folder);
        // The second start finds the ghosts in the same folder and must leave them alone. Adding
        // the set again would give 1500.
        Assert.Equal(750, await again.Store.CountGhostsAsync());
    }
}
