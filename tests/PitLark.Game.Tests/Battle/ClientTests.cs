/*
 * Exercises the game-server client, AccountManager, by calling it directly and reading what it
 * returns, stores or sends. A test puts its starting values into Prefs, UserData or Config and
 * then calls startClient, because the client reads the stored target table and account reply when
 * it starts. Tests with traffic run a LoopbackServer and use host.WaitFor, since replies arrive
 * through callbacks or changed state some time after the call. Starting also sends a request for
 * the target table, so tests that count requests let it finish and clear the server's list first.
 */
using System.Net;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

/// <summary>The game-server client on its own: what it answers, keeps and refuses, and when it sends.</summary>
public class ClientTests : BattleFixture
{
    /// <summary>
    /// Builds the JSON list the target table is read from, where the position is the level:
    /// targets(3, i =&gt; i * 10) gives "[0,10,20]".
    /// </summary>
    private static string targets(int count, Func<int, int> value) =>
        "[" + string.Join(",", Enumerable.Range(0, count).Select(value)) + "]";

    [Fact]
    public void Signed_out_the_client_answers_the_guest_values()
    {
        // The guest name follows the stored language, which is why the expected text below is the
        // German one.
        Prefs.SetString("lang_code", "de");
        var client = startClient();

        Assert.Equal("[ Gast ]", client.getUsername());
        Assert.Equal("0", client.getAvatarURL());
        Assert.Equal("", client.getUserID());
        signedIn("u-7", "Ann");
        Assert.Equal(("Ann", "u-7"), (client.getUsername(), client.getUserID()));
    }

    [Fact]
    public void A_table_of_250_targets_is_filled_to_1001_entries_in_steps_of_4000_to_5999()
    {
        // 250 entries cover levels 0 to 249, the last being 2490. Level 250 is therefore the first
        // one the client has to fill in, and must land between 6490 and 8489.
        Prefs.SetString("classic_string_target", targets(250, i => i * 10));
        var client = startClient();

        for (int level = 0; level < 250; level++) Assert.Equal(level * 10, client.getClassicTarget(level));
        // Each filled level is measured against the one before it, starting from the last given
        // entry, so a jump at the seam would fail too. Both bounds of InRange are included.
        for (int level = 250; level <= 1000; level++)
            Assert.InRange(client.getClassicTarget(level) - client.getClassicTarget(level - 1), 4000, 5999);
        int last = client.getClassicTarget(1000);
        // Past level 1000 the target is one flat amount above the last entry and no longer grows:
        // 1001 and 5000 give the same figure.
        Assert.Equal(last + 1_000_000, client.getClassicTarget(1001));
        Assert.Equal(last + 1_000_000, client.getClassicTarget(5000));
        // Config must give the same figure as the client. The steps are only known to a range, so
        // a table filled separately could disagree here.
        Assert.Equal(last, Config.getTargetDollar(1000));
    }

    [Fact]
    public void Without_a_stored_copy_the_builds_own_table_gives_the_targets()
    {
        var client = startClient();
        foreach (int level in new[] { 1, 2, 26, 27, 250 }) Assert.Equal(Config.builtInTargetDollar(level), client.getClassicTarget(level));
        // Level 250 still comes from the build's own table; 251 is the first filled level and
        // continues from it by a normal step.
        Assert.InRange(client.getClassicTarget(251) - client.getClassicTarget(250), 4000, 5999);
    }

    /// <summary>
    /// The cases are empty text, an empty list, an object, a list with a text entry, text that is
    /// not JSON, and a list whose middle number fits an int but is still refused. One bad entry
    /// rejects the whole list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"targets\":[1,2]}")]
    [InlineData("[1,\"two\",3]")]
    [InlineData("not json")]
    [InlineData("[100,-2147483648,300]")]
    public void A_table_that_is_not_a_list_of_whole_numbers_leaves_the_table_as_it_was(string text)
    {
        // With 1001 entries nothing needs filling, and each level's target equals its number. If
        // any refused text had replaced or refilled the table, level 777 would no longer give 777.
        Prefs.SetString("classic_string_target", targets(1001, i => i));
        var client = startClient();
        Assert.False(client._buildClassicTargets(text));
        Assert.Equal(777, client.getClassicTarget(777));
    }

    [Fact]
    public void The_server_table_replaces_the_stored_copy_when_it_arrives()
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, targets(300, i => i * 3)) };
        var client = startClient(server.BaseUrl);
        // The reply comes in after startClient has returned, so the test waits for its effect:
        // entry 299 of the sent list is 299 * 3 = 897.
        Assert.True(host.WaitFor(() => client.getClassicTarget(299) == 897));
        // The stored copy is the text as sent, with its 300 entries, not the table after filling.
        Assert.Equal(targets(300, i => i * 3), Prefs.GetString("classic_string_target"));
        var request = server.Requests.Single();
        Assert.Equal("/get_config_classic/", request.Path);
        // The body is a single form field; cutting off "rand=" leaves only the number, and
        // int.Parse would throw if anything followed it.
        Assert.InRange(int.Parse(request.Body["rand=".Length..]), 0, 9999);
    }

    [Fact]
    public void Restored_counts_outside_what_the_game_can_hold_leave_the_devices_own()
    {
        // Signed in but with no user id: in this state the client reads account_json again when it
        // starts, which gives restoreUserData something to restore.
        UserData.isLogined = true;
        Config.setRuby(120);
        Config.skillGoldAmount = 4;
        Prefs.SetString("account_json", "{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-9\",\"username\":\"Ann\","
            + "\"user_email\":\"ann@example.com\",\"account_type\":0,\"avatar_url\":\"12\",\"user_exp\":40,"
            + "\"user_data\":{\"total_ruby\":-2147483648,\"skill_gold\":3,\"skill_rock\":2000000000},\"session_token\":\"tok\"}}");

        var client = startClient();
        client.restoreUserData();

        // Each count is judged by itself. The ruby total is refused and 120 stays, the gold count
        // 3 is taken over the device's 4, and the rock count of two thousand million is refused,
        // leaving the 2 the device had without being set here.
        Assert.Equal(120, Config.getRuby());
        Assert.Equal(3, Config.skillGoldAmount);
        Assert.Equal(2, Config.skillRockAmount);
    }

    [Fact]
    public void Signed_in_without_an_account_id_the_client_takes_the_stored_account_reply_again_at_start()
    {
        UserData.isLogined = true;
        Config.exp = 7;
        Prefs.SetString("account_json", "{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-9\",\"username\":\"Ann\","
            + "\"user_email\":\"ann@example.com\",\"account_type\":0,\"avatar_url\":\"12\",\"user_exp\":40,"
            + "\"user_data\":{\"total_ruby\":77},\"session_token\":\"tok\"}}");

        var client = startClient();

        Assert.Equal(("u-9", "Ann", "ann@example.com", "0", "12", 40, "tok"),
            (UserData.user_id, UserData.username, UserData.user_email, UserData.account_type, UserData.avatar_url, UserData.user_exp, UserData.session_token));
        // Start takes over who the player is, not the progress: the reply's 40 goes to
        // UserData.user_exp while Config.exp keeps its 7. The rubies reach Config only through the
        // explicit restoreUserData call below.
        Assert.Equal(7, Config.exp);
        client.restoreUserData();
        Assert.Equal(77, Config.getRuby());
    }

    [Fact]
    public void Account_fields_outside_what_an_account_holds_are_not_taken()
    {
        UserData.isLogined = true;
        // A token is set beforehand to show that a refused one leaves the old token in place
        // instead of clearing it.
        UserData.session_token = "held";
        string longName = new('N', 200);
        Prefs.SetString("account_json", "{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-9\",\"username\":\"" + longName + "\","
            + "\"user_email\":\"a\\u0000b\",\"account_type\":0,\"avatar_url\":\"file:///etc/passwd\",\"user_exp\":-40,"
            + "\"session_token\":\"tok\\r\\nX-Other: 1\"}}");

        startClient();

        // The id is acceptable, so the account is taken and only the bad fields fall back: the
        // 200-letter name to the guest name, the email with a null character to empty, the file
        // address to face "0", the negative experience to 0. The token with a line break in it is
        // dropped.
        Assert.Equal(("u-9", UserData.GUEST_NAME, "", "0", 0, "held"),
            (UserData.user_id, UserData.username, UserData.user_email, UserData.avatar_url, UserData.user_exp, UserData.session_token));
    }

    /// <summary>
    /// The id becomes a segment of request paths such as /getrecord/u-me/1, so dots, slashes,
    /// spaces or nothing at all would change or break the path. Unlike the other fields, a bad id
    /// refuses the whole reply, and the valid name "Ann" is not taken either.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../admin")]
    [InlineData("u 9")]
    [InlineData("")]
    public void An_account_reply_whose_id_cannot_travel_in_a_path_is_not_an_account(string id)
    {
        UserData.isLogined = true;
        Prefs.SetString("account_json", "{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"" + id + "\",\"username\":\"Ann\"}}");

        startClient();

        Assert.Equal(("", UserData.GUEST_NAME), (UserData.user_id, UserData.username));
    }

    [Fact]
    public void An_opponents_name_face_and_experience_are_checked_before_they_are_shown()
    {
        // The name ends in U+202E, an invisible character that turns the direction of the text
        // after it.
        var sent = new PitLark.Protocol.OpponentInfo
        {
            record_id = "ticket", replay_data = "0.0,0", chall_index = "3",
            username = "Ghost\u202E", avatar_url = "javascript:alert(1)", user_exp = -7,
        };
        var shown = AccountManager.shownOpponent(sent);
        // The record id and the trace pass through unchanged; only the fields that are displayed
        // are replaced.
        Assert.Equal((UserData.GUEST_NAME, "0", 0, "ticket", "0.0,0"), (shown.username, shown.avatar_url, shown.user_exp, shown.record_id, shown.replay_data));
        var fine = sent with { username = "Ann", avatar_url = "https://example.com/a.png", user_exp = 40 };
        // Records compare by value, so this fails if any field of an acceptable opponent is
        // altered. An https picture address is accepted as well as a face number.
        Assert.Equal(fine, AccountManager.shownOpponent(fine));
    }

    [Fact]
    public void Signing_out_erases_every_stored_value_of_the_game_but_the_machine_s_window_and_volumes()
    {
        var client = startClient();
        signedIn();
        UserData.session_token = "secret";
        Config.setRuby(999);
        Config.maxLevel = 12;
        Config.weeklyCups = 40;
        // The level is stored per mode, so the mode has to be chosen before the level for it to
        // land under "mode_0_current_level", checked below.
        Config.setClassicMode();
        Config.setCurrentLevel(9);
        BattleList.addBattle(new BattleItem { username = "Ann" });
        Prefs.SetString("lang_code", "de");
        Prefs.SetString("classic_string_target", "[0,1]");
        Prefs.SetInt("overGameConut", 4);
        // The machine's own settings: the window (the desktop marks its keys when it starts) and the volumes.
        Prefs.MarkDeviceSetting("desktop_window_w", Prefs.Kind.Int);
        Prefs.MarkDeviceSetting("desktop_fullscreen", Prefs.Kind.Int);
        Prefs.SetInt("desktop_window_w", 1600);
        Prefs.SetInt("desktop_fullscreen", 1);
        PitLark.Game.Audio.SoundVolumes.setMusicVolume(0.25f);
        PitLark.Game.Audio.SoundVolumes.setSoundVolume(0.5f);

        // The device marks must be in place before this call, since they tell the window keys
        // apart from the game's values that are erased.
        client.logout();

        Assert.Equal((1600, 1), (Prefs.GetInt("desktop_window_w"), Prefs.GetInt("desktop_fullscreen")));
        Assert.Equal((0.25f, 0.5f), (PitLark.Game.Audio.SoundVolumes.getMusicVolume(), PitLark.Game.Audio.SoundVolumes.getSoundVolume()));

        // Checked with HasKey because a getter that falls back to a default could not tell an
        // erased key from one still holding that default.
        foreach (var key in new[] { "account_logined", "u_user_id", "u_username", "u_session_token", "ruby_total", "max_level",
                     "weekly_cups", "mode_0_current_level", "battle_list_0", "lang_code", "classic_string_target", "overGameConut" })
            Assert.False(Prefs.HasKey(key), key + " should be gone");
        Assert.False(AccountManager.isLogined);
        // The values in use must be back at their defaults as well, not just the stored keys: 999
        // rubies become 50, and levels 12 and 9 become 1.
        Assert.Equal((50, 1, 1), (Config.getRuby(), Config.maxLevel, Config.getCurrentLevel()));
        Assert.Null(BattleList.getBattle(0));
    }

    [Fact]
    public void A_battle_request_while_busy_goes_out_2_seconds_later_or_later_again_while_still_busy()
    {
        using var server = new LoopbackServer();
        var client = startClient(server.BaseUrl);
        signedIn();
        // Lets the start-up request finish before the list is cleared; otherwise it could arrive
        // later and spoil the count at the end.
        host.WaitFor(() => Http.PendingCount == 0);
        server.Requests.Clear();
        // Raised by hand to stand for another request under way, so the test decides when the
        // client becomes free.
        client._isSendingData = true;

        client.sendBattleRequest();
        // The timeline in game seconds: the call at 0 is put off to 2.0; at 1.9 it is still
        // waiting. At 2.1 it has been tried, found the client busy and been put off to about 4.0.
        // The flag is then lowered, and by 4.1 the request goes out.
        host.RunGameSeconds(1.9f);
        Assert.True(client.IsInvoking(nameof(AccountManager.sendBattleRequest)));
        host.RunGameSeconds(0.2f);
        Assert.True(client.IsInvoking(nameof(AccountManager.sendBattleRequest)), "still busy: tried again 2 s later");
        client._isSendingData = false;
        host.RunGameSeconds(2f);

        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/getrecord/u-me/1")));
        // However often it was put off, the request is sent once.
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// A usable trace is a row of records split by "|", each with a time and two more values,
    /// ending in END. The cases fail in turn on: no JSON, no trace or stage, an empty trace, a time
    /// that is not a number, a record with two values, a time running back from 5.0 to 4.0, and a
    /// stage that is not a number.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\"}}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"chall_index\":\"3\",\"replay_data\":\"\"}}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"chall_index\":\"3\",\"replay_data\":\"0.0,0,5|x,END,END\"}}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"chall_index\":\"3\",\"replay_data\":\"0.0,0|4.0,END,END\"}}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"chall_index\":\"3\",\"replay_data\":\"0.0,0,5|5.0,10,5|4.0,END,END\"}}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"chall_index\":\"three\",\"replay_data\":\"0.0,0,5|4.0,END,END\"}}")]
    public void An_opponent_reply_without_a_usable_trace_or_stage_is_a_failed_battle_request(string reply)
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, reply) };
        var client = startClient(server.BaseUrl);
        signedIn();
        var results = new List<(bool, string)>();
        client.onGetBattleInfo = (ok, message) => results.Add((ok, message));

        client.sendBattleRequest();

        Assert.True(host.WaitFor(() => results.Count == 1));
        Assert.False(results[0].Item1);
        // The server did answer with status 200, yet an unusable reply is reported to the player
        // in the same words as a lost connection.
        Assert.Equal("Network error! Please check your internet connection!", results[0].Item2);
        // Assert.Same checks that it is the shared Empty object itself, so nothing of the
        // half-read opponent is kept.
        Assert.Same(Protocol.OpponentInfo.Empty, client.getOpponentInfo());
        Assert.False(client._isSendingData);
    }

    [Fact]
    public void A_refusal_passes_the_servers_message_and_any_other_error_code_than_0_is_success()
    {
        using var server = new LoopbackServer();
        var client = startClient(server.BaseUrl);
        signedIn();
        var results = new List<(bool, string)>();
        client.onGetBattleInfo = (ok, message) => results.Add((ok, message));

        server.Handler = (c, _) => LoopbackServer.Reply(c, 200, "{\"errorcode\":0,\"message\":\"No opponent yet\",\"data\":null}");
        client.sendBattleRequest();
        // The first result must be in before the handler is swapped, or the first request could
        // get the second reply.
        Assert.True(host.WaitFor(() => results.Count == 1));
        // Record id and stage are sent as JSON numbers here and must come out as the texts "9" and
        // "3"; the other replies send the stage as text.
        server.Handler = (c, _) => LoopbackServer.Reply(c, 200,
            "{\"errorcode\":2,\"message\":\"\",\"data\":{\"record_id\":9,\"user_id\":\"u-ann\",\"username\":\"Ann\",\"chall_index\":3,"
            + "\"avatar_url\":\"4\",\"user_exp\":30,\"replay_data\":\"0.0,0,5|4.0,END,END\"}}");
        client.sendBattleRequest();
        Assert.True(host.WaitFor(() => results.Count == 2));

        Assert.Equal([(false, "No opponent yet"), (true, "")], results);
        var opponent = client.getOpponentInfo();
        Assert.Equal(("9", "Ann", "3", "4", 30), (opponent.record_id, opponent.username, opponent.chall_index, opponent.avatar_url, opponent.user_exp));
    }

    [Fact]
    public void A_request_without_a_reply_ends_as_a_transport_error_after_the_time_out_and_frees_the_client()
    {
        // The server answers after 3 s and the client gives up after 0.3 s, so the result can only
        // come from the time-out and not from the late reply.
        using var server = new LoopbackServer { Handler = async (c, _) => { await Task.Delay(3000); await LoopbackServer.Reply(c, 200, "late"); } };
        var client = startClient(server.BaseUrl);
        signedIn();
        Http.Timeout = TimeSpan.FromMilliseconds(300);
        var results = new List<(bool, string)>();
        client.onSaveData = (ok, message) => results.Add((ok, message));

        client.saveDataToServer(true);
        // The flag is up as soon as the call returns; that is what makes other requests wait. If
        // it stayed up after a time-out, they would be put off without end.
        Assert.True(client._isSendingData);

        Assert.True(host.WaitFor(() => results.Count == 1));
        Assert.False(results[0].Item1);
        Assert.Contains("timed out", results[0].Item2);
        Assert.False(client._isSendingData);
    }

    [Fact]
    public void No_save_goes_out_for_no_account()
    {
        using var server = new LoopbackServer();
        var client = startClient(server.BaseUrl);
        host.WaitFor(() => Http.PendingCount == 0);
        server.Requests.Clear();
        // Marks progress as waiting to be saved, so the missing account is the only reason left
        // for not sending.
        Config.isShouldUpdate = true;

        client.saveDataToServer(true);
        client.autoUpdateToServer();
        host.RunGameSeconds(40f);

        // Both checks are needed: a request still on its way would not yet be in the server's
        // list.
        Assert.Equal(0, Http.PendingCount);
        Assert.Empty(server.Requests);
        // Nothing was saved, so the mark must stay and the progress still counts as unsaved.
        Assert.True(Config.isShouldUpdate);
    }

    [Fact]
    public void The_weekly_result_is_asked_at_most_once_an_hour_and_otherwise_handed_out_from_the_kept_copy()
    {
        const string result = "{\"errorcode\":1,\"message\":\"\",\"data\":{\"weekly_cups_id\":\"2026-51\",\"rewards\":[]}}";
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, result) };
        var clock = new ManualClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc));
        // Clock.Source is shared by everything that reads the time, so the finally block puts it
        // back even when an assertion fails; otherwise later tests would run on this stopped
        // clock.
        var previous = Clock.Source;
        Clock.Source = clock;
        try
        {
            var client = startClient(server.BaseUrl);
            signedIn();
            host.WaitFor(() => Http.PendingCount == 0);
            server.Requests.Clear();
            var results = new List<(bool, string)>();
            client.onGetBattleResult = (fresh, json) => results.Add((fresh, json));

            client.sendBattleWeeklyCupsResultRequest();
            Assert.True(host.WaitFor(() => results.Count == 1));
            // Exactly 3600 s is still within the hour, so the kept copy is handed out; one second
            // more, below, sends a new request.
            clock.Advance(TimeSpan.FromSeconds(3600));
            client.sendBattleWeeklyCupsResultRequest();

            // No wait is needed before this check, as the kept copy is handed out during the call.
            // The first value tells a fresh reply (true) from the copy (false).
            Assert.Equal([(true, result), (false, result)], results);
            Assert.Equal("/getweekly_battle_result/u-me/0", server.Requests.Single().Path);
            clock.Advance(TimeSpan.FromSeconds(1));
            client.sendBattleWeeklyCupsResultRequest();
            Assert.True(host.WaitFor(() => results.Count == 3));
            Assert.Equal(2, server.Requests.Count);
        }
        finally
        {
            Clock.Source = previous;
        }
    }
}
