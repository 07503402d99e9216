/*
 * Checks the dashboard's behaviour against scripted local servers, closed ports or no network at
 * all. Most tests follow one order: script the replies, set the purse or the connection, start the
 * client, sign in if needed, open the dashboard, then read its widgets. Where a state exists only
 * while a request is under way, the reply or the request is held on a TaskCompletionSource until
 * that state has been seen. Config, BattleList, Prefs and DeviceInfo are static, so they are set
 * before the step that reads them. The second half covers matching from the Battle button, from
 * the sign-in check to a late opponent.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Protocol;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Battle;

/// <summary>The dashboard: recent battles, the weekly reward, the back key, the connection, and matching from its Battle button.</summary>
public class DashboardTests : DashboardFixture
{
    /// <summary>
    /// Finds the box by its boxIndex among all objects in the world; Single throws if no box or
    /// more than one carries that index.
    /// </summary>
    private static BattleBox box(int index) =>
        PitLark.Platform.Objects.World.AllObjects.Select(o => o.GetComponent<BattleBox>()).OfType<BattleBox>().Single(b => b.boxIndex == index);

    /// <summary>
    /// Battles are added oldest first and expected newest first: the last one added, Ann, stands in
    /// box 0 and the first, Cid, in box 2.
    /// </summary>
    [Fact]
    public void Each_box_shows_its_place_of_the_battle_list_and_places_beyond_the_list_hide()
    {
        BattleList.addBattle(new BattleItem { username = "Cid", avatar_url = "4", isWin = true, rewardCups = 5 });
        BattleList.addBattle(new BattleItem { username = "Bea", avatar_url = "0", isWin = false, rewardCups = -2 });
        BattleList.addBattle(new BattleItem { username = "Ann", avatar_url = "9", isWin = true, rewardCups = 2 });
        Config.weeklyCups = 17;
        startClient();
        openDashboard();

        Assert.Equal("17", dash.totalCupsTxt!.Text);
        Assert.False(isShown(dash.introTextOb));
        for (int i = 0; i < BattleScreen.RECENT_BOXES; i++) Assert.Equal(i < 3, isShown(BattleScreen.boxName(i)));
        (string name, string status, string cups, string avatar)[] expected =
            [("Ann", "YOU WON!", "+2", "avatar/9"), ("Bea", "You lost!", "-2", "avatar/0"), ("Cid", "YOU WON!", "+5", "avatar/4")];
        for (int i = 0; i < 3; i++)
        {
            var b = box(i);
            Assert.Equal(expected[i], (b.opponentUsernameTxt!.Text, b.battleStatusTxt!.Text, b.cupsTxt!.Text, b.opponentAvatar!.avatarImg!.Picture));
            // Index 1 holds the only loss. The status and the cups must share the colour of the
            // outcome.
            var colour = i == 1 ? b.loseColor : b.winColor;
            Assert.Equal((colour, colour), (b.battleStatusTxt.Color, b.cupsTxt.Color));
        }
        Assert.Contains("bgBattle", played);

        // A press on a face bounces it: down to a fifth in 0.1 s, back to full size 0.2 s after that.
        host.ClickWidget("Face");
        var face = box(0).opponentAvatar!.Transform;
        host.RunGameSeconds(0.1f);
        // The upper bound leaves room for a frame past the turning point, when the face is already
        // growing again.
        Assert.InRange(face.LocalScale.X, 0.19f, 0.3f);
        // Together with the first 0.1 s this makes 0.35 s, just past the 0.3 s of the whole
        // bounce.
        host.RunGameSeconds(0.25f);
        Assert.Equal(1f, face.LocalScale.X, 3);
    }

    [Fact]
    public void With_no_battle_played_the_intro_hint_shows_and_no_box()
    {
        startClient();
        openDashboard();
        Assert.True(isShown(dash.introTextOb));
        Assert.False(isShown(BattleScreen.boxName(0)));
    }

    [Fact]
    public void Two_fresh_rewards_are_credited_together_counted_per_tier_and_shown_with_the_last_rank()
    {
        using var server = scriptedServer(weeklyResult: envelope(
            "{\"weekly_cups_id\":\"12\",\"rewards\":[{\"reward_rubies\":30,\"reward_rank\":1},{\"reward_rubies\":10,\"reward_rank\":15}]}"));
        Config.setRuby(5);
        startClient(server.BaseUrl);
        signedIn();
        // The result leaves only once the loading panel has been looked at: a quick reply would hide it first.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Requests to this server wait for the task, so the loading panel can be checked for as
        // long as needed. The asynchronous continuation option keeps SetResult from running the
        // waiting request's code inside the test's own call.
        using (Http.HoldUntil(server.BaseUrl, send.Task))
        {
            openDashboard();
            Assert.True(isShown(dash.loadingPanel), "the loading panel shows while the result is on its way");
            send.SetResult();
            Assert.True(host.WaitForReplies(), "the server did not answer");
        }

        Assert.True(host.WaitFor(() => isShown(dash.rewardValuePanel)));
        // The purse held 5 and gains 30 + 10. The panel below shows only the 40 that were won,
        // with the rank of the last reward in the list.
        Assert.Equal(45, Config.getRuby());
        Assert.Equal((1, 1), (Config.getWeeklyCupsAward(1), Config.getWeeklyCupsAward(15)));
        Assert.Equal(("40", "15th", "[12]"), (dash.gemsAwardTxt!.Text, dash.rankAwardTxt!.Text, dash.weekIdAwardTxt!.Text));
        Assert.Contains("catchedDiamond", played);
        Assert.False(isShown(dash.loadingPanel));

        // Coming back within the hour hands over the kept copy: nothing is credited again.
        openDashboard();
        Assert.False(isShown(dash.rewardValuePanel));
        Assert.False(isShown(dash.loadingPanel));
        Assert.Equal(45, Config.getRuby());
    }

    /// <summary>
    /// The first two amounts are the smallest and the largest int. Added to the purse of 5, the
    /// largest would overflow, so only the 10 may count: 5 + 10 = 15, and the panel shows 10.
    /// </summary>
    [Fact]
    public void A_reward_below_0_or_past_a_purse_is_not_credited_and_the_others_are()
    {
        using var server = scriptedServer(weeklyResult: envelope(
            "{\"weekly_cups_id\":\"12\",\"rewards\":[{\"reward_rubies\":-2147483648,\"reward_rank\":1},"
            + "{\"reward_rubies\":2147483647,\"reward_rank\":2},{\"reward_rubies\":10,\"reward_rank\":15}]}"));
        Config.setRuby(5);
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();

        Assert.True(host.WaitFor(() => isShown(dash.rewardValuePanel)));
        Assert.Equal(15, Config.getRuby());
        Assert.Equal("10", dash.gemsAwardTxt!.Text);
    }

    /// <summary>
    /// A bad rank costs the player only the tier count, not the rubies: 10 + 5 + 1 = 16 are
    /// credited although two of the three ranks are unusable.
    /// </summary>
    [Fact]
    public void A_reward_rank_out_of_range_counts_in_no_tier_and_a_contest_id_that_is_no_label_is_not_shown()
    {
        using var server = scriptedServer(weeklyResult: envelope(
            "{\"weekly_cups_id\":\"<b>12</b>\",\"rewards\":[{\"reward_rubies\":10,\"reward_rank\":-1},"
            + "{\"reward_rubies\":5,\"reward_rank\":\"abc\"},{\"reward_rubies\":1,\"reward_rank\":8}]}"));
        Config.setRuby(0);
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();

        Assert.True(host.WaitFor(() => isShown(dash.rewardValuePanel)));
        Assert.Equal(16, Config.getRuby());
        // Tier 1 must stay at 0, which shows that neither -1 nor the text rank is turned into the
        // top place.
        Assert.Equal((0, 1), (Config.getWeeklyCupsAward(1), Config.getWeeklyCupsAward(8)));
        // The id with markup in it leaves the brackets empty, while the last reward's valid rank
        // is still shown.
        Assert.Equal(("8th", "[]"), (dash.rankAwardTxt!.Text, dash.weekIdAwardTxt!.Text));
    }

    [Fact]
    public void A_weekly_result_that_fails_leaves_the_loading_panel_once_nothing_is_on_the_way()
    {
        // The address points to a local port with no server behind it, so the requests fail
        // without an answer.
        startClient("http://127.0.0.1:" + PitLark.Tests.Shared.LoopbackServer.FreePort() + "/");
        signedIn();
        openDashboard();
        Assert.True(host.WaitFor(() => Http.PendingCount == 0));
        // One more frame lets the dashboard notice that nothing is pending any more.
        host.Step();
        Assert.False(isShown(dash.loadingPanel));
        Assert.False(isShown(dash.rewardValuePanel));
    }

    /// <summary>
    /// An empty list counts as a result that arrived, so the panel opens with zeros and the contest
    /// id; it is not treated like a failed request.
    /// </summary>
    [Fact]
    public void An_empty_reward_list_still_shows_the_panel_with_0_rubies_and_rank_0()
    {
        using var server = scriptedServer(weeklyResult: envelope("{\"weekly_cups_id\":\"3\",\"rewards\":[]}"));
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();
        Assert.True(host.WaitFor(() => isShown(dash.rewardValuePanel)));
        Assert.Equal(("0", "0th", "[3]"), (dash.gemsAwardTxt!.Text, dash.rankAwardTxt!.Text, dash.weekIdAwardTxt!.Text));
    }

    [Fact]
    public void A_reward_that_arrives_after_the_dashboard_was_left_is_still_credited()
    {
        var release = new TaskCompletionSource();
        using var server = new PitLark.Tests.Shared.LoopbackServer
        {
            Handler = async (c, _) =>
            {
                // The server sits on every reply until the test has moved to the title screen, so
                // the reward can only arrive with the dashboard already left.
                await release.Task;
                await PitLark.Tests.Shared.LoopbackServer.Reply(c, 200, envelope("{\"weekly_cups_id\":\"4\",\"rewards\":[{\"reward_rubies\":30,\"reward_rank\":2}]}"));
            },
        };
        Config.setRuby(0);
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();
        host.Open(ScreenNames.TITLE);
        host.Step();
        release.SetResult();
        Assert.True(host.WaitFor(() => Config.getRuby() == 30));
        Assert.Equal(1, Config.getWeeklyCupsAward(2));
    }

    /// <summary>
    /// Each press closes one thing: the weekly cups first, the legends next, and only the third
    /// press leaves the screen.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_first_open_panel_in_order_and_then_goes_to_the_title()
    {
        startClient();
        openDashboard();
        dash.ClickShowLegendPanel();
        dash.ClickShowWeeklyCupsPanel();
        host.Step();

        host.PressKey(Key.Escape);
        Assert.False(isShown(dash.weekcupPanel));
        Assert.True(isShown(dash.legendaryPanel));
        host.PressKey(Key.Escape);
        Assert.False(isShown(dash.legendaryPanel));
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(ScreenNames.TITLE, ScreenManager.ActiveScreen);
    }

    [Fact]
    public void The_back_key_closes_the_account_panel_or_the_matching_panel_before_anything_else()
    {
        startClient();
        openDashboard();
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(isShown(AccountPanels.PANEL));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(isShown(AccountPanels.PANEL));
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);

        signedIn();
        // Signed in but without a network, the Battle button opens the matching panel and no
        // opponent can arrive to replace it, so it stays open for the back key.
        DeviceInfo.InternetReachable = false;
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(isShown(BattleScreen.MATCHING_PANEL));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(isShown(BattleScreen.MATCHING_PANEL));
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);
    }

    [Theory]
    [InlineData("en", true, "Online")]
    [InlineData("en", false, "Offline")]
    [InlineData("es", true, "En línea")]
    [InlineData("es", false, "Sin conexión")]
    public void The_status_says_whether_the_server_answers_in_the_players_language(string language, bool live, string shown)
    {
        using var server = scriptedServer();
        // The server answers only once the status before any answer has been read.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The scripted handler is kept in a local before it is replaced; calling server.Handler
        // inside the new one would make it call itself.
        var reply = server.Handler;
        server.Handler = async (c, body) =>
        {
            await answer.Task;
            await reply(c, body);
        };
        Prefs.SetString("lang_code", language);
        // In the offline cases the scripted server still runs, but the client is pointed at a port
        // where nobody listens.
        startClient(live ? server.BaseUrl : "http://127.0.0.1:" + PitLark.Tests.Shared.LoopbackServer.FreePort() + "/");
        openDashboard();
        // Until the server has said anything, it is not counted as there.
        Assert.Equal(AccountManager.text("server_offline"), dash.onlineTxt!.Text);
        answer.SetResult();

        Assert.True(host.WaitForReplies(), "the server did not answer");
        // Answers is null until the first check has come back, and a failed connection sets it as
        // well, so this holds in the live and the offline cases.
        Assert.NotNull(GameServerStatus.Answers);
        // The text takes up the new status on the next frame.
        host.Step();
        Assert.Equal(shown, dash.onlineTxt!.Text);
        var colour = live ? ServerStatusText.ONLINE_COLOR : ServerStatusText.OFFLINE_COLOR;
        Assert.Equal(colour, dash.onlineTxt.Color);
    }

    /// <summary>
    /// The handler reads the flag at each request, so flipping it turns the same server from 200 to
    /// 503. A 503 counts as offline even though something did reply.
    /// </summary>
    [Fact]
    public void The_status_follows_the_replies_and_the_dashboard_asks_again_every_30_seconds()
    {
        bool up = true;
        using var server = new PitLark.Tests.Shared.LoopbackServer
        {
            Handler = (c, _) => PitLark.Tests.Shared.LoopbackServer.Reply(c, up ? 200 : 503, up ? envelope("{}") : "down"),
        };
        startClient(server.BaseUrl);
        openDashboard();
        // Game time stands still while the replies are awaited, so the next check is still 30 s of game time away
        // from the first however long they take; the dashboard's other requests (the weekly result) come back too.
        Assert.True(host.WaitForReplies(), "the server did not answer");
        Assert.True(GameServerStatus.IsOnline);
        host.Step();
        Assert.Equal("Online", dash.onlineTxt!.Text);
        // Only health checks are counted, by the end of their path, so the weekly result request
        // does not disturb the figure. The count is taken anew at each call.
        int checks() => server.Requests.Count(r => r.Path.EndsWith(WirePaths.Health, StringComparison.Ordinal));
        int asked = checks();

        // Nothing is asked again within the 30 s; then the next check finds the server gone.
        up = false;
        // Stops at 29 s, before the next check is due; the following 1.5 s lead to 30.5 s, past
        // the mark but far from a second check, hence exactly one more request.
        host.RunGameSeconds(BattleCanvasHandler.SERVER_CHECK_SECONDS - 1f);
        Assert.Equal(asked, checks());
        host.RunGameSeconds(1.5f);
        Assert.True(host.WaitForReplies(), "the server did not answer");
        Assert.False(GameServerStatus.Answers);
        host.Step();
        Assert.Equal("Offline", dash.onlineTxt.Text);
        Assert.Equal(asked + 1, checks());
    }

    [Fact]
    public void Without_a_network_nothing_is_loading()
    {
        // Switched off before the dashboard opens, so the loading panel has no request to wait for
        // and the status reads offline from the start.
        DeviceInfo.InternetReachable = false;
        startClient();
        openDashboard();
        Assert.False(isShown(dash.loadingPanel));
        Assert.Equal("Offline", dash.onlineTxt!.Text);
    }

    // ---- Matching from the dashboard ----

    private static BattleSelectModeUI select => dash.battleSelectMode!;

    [Fact]
    public void A_signed_out_player_is_shown_the_account_panel_and_nothing_is_sent()
    {
        using var server = scriptedServer();
        startClient(server.BaseUrl);
        openDashboard();
        // The dashboard's own opening requests are let through and then cleared, so that what the
        // server lists afterwards was sent after the press.
        host.WaitFor(() => Http.PendingCount == 0);
        server.Requests.Clear();

        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(isShown(AccountPanels.PANEL));
        Assert.False(isShown(select.matchingPanel));
        // Gives a request that was wrongly started a second of game time to reach the server
        // before its absence is checked.
        host.RunGameSeconds(1f);
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/" + PitLark.Protocol.WirePaths.GetRecord, StringComparison.Ordinal));
    }

    /// <summary>
    /// The checks follow the click with no time run in between: without a network the close button
    /// does not wait for the 5 s it takes while a request is pending.
    /// </summary>
    [Fact]
    public void Without_a_network_the_panel_says_so_with_its_close_button_at_once()
    {
        startClient();
        signedIn();
        DeviceInfo.InternetReachable = false;
        openDashboard();
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(isShown(select.matchingPanel));
        Assert.Equal("Network not found!", select.infoTxt!.Text);
        Assert.True(isShown(select.closeButton));
    }

    /// <summary>
    /// Failure comes in two forms: an errorcode of 0 without data, and a reply with errorcode 1
    /// whose stage number, 9999, cannot be played. Both must end in the same text.
    /// </summary>
    [Theory]
    [InlineData("{\"errorcode\":0,\"message\":\"no opponent\"}")]
    // A stage the game does not have.
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"user_id\":\"u-ann\",\"username\":\"Ann\",\"chall_index\":\"9999\",\"replay_data\":\"0.0,0,5|4.0,END,END\"}}")]
    public void A_failed_request_leaves_the_player_on_the_dashboard_with_the_failure_text_and_the_close_button(string reply)
    {
        using var server = scriptedServer(opponent: reply);
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();
        // The requests made on opening are finished first, so the hold below catches only the one
        // for an opponent.
        Assert.True(host.WaitForReplies(), "the server did not answer");
        // The request for an opponent leaves once the panel has been seen waiting; then the reply is awaited rather
        // than the close button, which also shows after 5 s of waiting.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (Http.HoldUntil(server.BaseUrl, send.Task))
        {
            host.ClickWidget(BattleScreen.BATTLE_BUTTON);
            Assert.Equal("Auto-Matching...", select.infoTxt!.Text);
            Assert.False(isShown(select.closeButton));
            send.SetResult();
            Assert.True(host.WaitForReplies(), "the server did not answer");
        }

        Assert.True(host.WaitFor(() => isShown(select.closeButton)));
        Assert.Equal("Network error! Please check your internet connection!", select.infoTxt.Text);
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);
        // After a failure the close button hides the panel, and the player is still on the
        // dashboard.
        host.ClickWidget(BattleScreen.MATCHING_CLOSE);
        Assert.False(isShown(select.matchingPanel));
    }

    [Fact]
    public void The_close_button_shows_after_5_s_and_a_late_opponent_still_starts_the_battle_after_closing()
    {
        var release = new TaskCompletionSource();
        using var server = new PitLark.Tests.Shared.LoopbackServer
        {
            Handler = async (c, _) =>
            {
                // Only the opponent request is held back. The dashboard's other requests get their
                // reply straight away, with the same body.
                if (c.Request.Url!.AbsolutePath.StartsWith("/" + PitLark.Protocol.WirePaths.GetRecord, StringComparison.Ordinal)) await release.Task;
                await PitLark.Tests.Shared.LoopbackServer.Reply(c, 200, envelope(
                    "{\"record_id\":\"r1\",\"user_id\":\"u-ann\",\"username\":\"Ann\",\"avatar_url\":\"3\",\"user_exp\":4,\"chall_index\":\"7\",\"replay_data\":\"0.0,0,5|4.0,END,END\"}"));
            },
        };
        startClient(server.BaseUrl);
        signedIn();
        openDashboard();
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        // 4.9 s and then 0.2 s more bracket the 5 s mark: the button is hidden just before it and
        // shown just after.
        host.RunGameSeconds(4.9f);
        Assert.False(isShown(select.closeButton));
        host.RunGameSeconds(0.2f);
        Assert.True(isShown(select.closeButton));
        // Closing hides the panel but does not withdraw the request, so the reply released below
        // still opens the play screen.
        host.ClickWidget(BattleScreen.MATCHING_CLOSE);
        Assert.False(isShown(select.matchingPanel));

        release.SetResult();
        Assert.True(host.WaitFor(() => ScreenManager.ActiveScreen == ScreenNames.CHALLENGE));
        Assert.True(Config.isBattleMode());
        // The stage arrives as the text "7" and must become the current level before play; the
        // opponent's details are kept in the AccountManager for the battle.
        Assert.Equal(7, Config.getCurrentLevel());
        Assert.Equal("Ann", AccountManager.instance!.getOpponentInfo().username);
    }
}
