/*
 * Plays short battles against a loopback server and checks the form posted to /saverecord/ and
 * what the profile holds before and after the reply. playOneNuggetBattle starts the client, signs
 * in and catches the nugget, then each test calls runToTheEnd and waits for the report in
 * server.Requests. The opponent's trace decides who wins and by how much. The battle's cups go
 * into Config.weeklyTmpCupsToSubmit first and leave it only when a reply brings usable
 * weekly_cups. Two tests hold the reply back to look at the time in between.
 */
using System.Numerics;
using System.Web;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Net;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

/// <summary>The battle report as it goes out, what its reply confirms, and what stays pending.</summary>
public class ReportTests : BattleFixture
{
    /// <summary>
    /// A name sent twice would come back as one comma-joined value and fail the comparisons. A body
    /// part without an equals sign gets a null key, on which ToDictionary throws.
    /// </summary>
    private static Dictionary<string, string> form(ReceivedRequest request)
    {
        var fields = HttpUtility.ParseQueryString(request.Body);
        return fields.AllKeys.ToDictionary(k => k!, k => fields[k]!);
    }

    /// <summary>
    /// Reads the names from the raw body because the dictionary made by form says nothing
    /// dependable about their order.
    /// </summary>
    private static IReadOnlyList<string> fieldOrder(ReceivedRequest request) =>
        request.Body.Split('&').Select(pair => HttpUtility.UrlDecode(pair.Split('=')[0])).ToList();

    /// <summary>A battle of 20 s on stage 7 in which the player catches one nugget of 50 (a tie with the opponent's 50).</summary>
    private void playOneNuggetBattle(LoopbackServer server, string trace)
    {
        startClient(server.BaseUrl);
        signedIn("u-me", "Me");
        // Lets the requests made by starting and signing in settle before the battle begins.
        host.WaitFor(() => Http.PendingCount == 0);
        playBattle(opponent(trace), stage(20), item(GOLD_50, 0, -1), FAR_ROCK);
        fireAndReturn(new Vector2(0, -1));
    }

    [Fact]
    public void A_win_reports_the_trace_and_the_pending_cups_with_it_and_keeps_them_until_the_reply_confirms()
    {
        var confirm = new TaskCompletionSource();
        using var server = new LoopbackServer();
        server.Handler = async (c, body) =>
        {
            if (!c.Request.RawUrl!.StartsWith("/saverecord/", StringComparison.Ordinal)) { await LoopbackServer.Reply(c, 200, "{\"errorcode\":1}"); return; }
            // Only the report is held here. Other requests are answered at once, so signing in and
            // starting the battle are not blocked.
            await confirm.Task;
            await LoopbackServer.Reply(c, 200, "{\"errorcode\":1,\"message\":\"\",\"data\":{\"lifetime_cups\":120,\"weekly_cups\":33}}");
        };
        // Cups left over from earlier battles. The report must carry them too: 3 + 5 = 8.
        Config.weeklyTmpCupsToSubmit = 3;
        // The player ends 100 ahead: 2 + 100 / 30 = 5 cups.
        playOneNuggetBattle(server, "0.0,0,5|1.0,0,5|2.0,END,END");
        // Added to the nugget's 50 this makes 100, against an opponent whose trace stays at 0.
        gm.addDollar(50);
        runToTheEnd();

        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/saverecord/u-me")));
        var report = server.Requests.Single(r => r.Path == "/saverecord/u-me");
        Assert.Equal(["replay_data", "chall_index", "battle_user_id", "battle_username", "battle_opponent_record_id",
            "battle_opponent_username", "battle_result", "battle_cups"], fieldOrder(report));
        var fields = form(report);
        Assert.Equal(recorder.getRecordData(), fields["replay_data"]);
        // The stage lasts 20 s, so the player's own trace closes with an end entry at 20.0.
        Assert.EndsWith("20.0,END,END", fields["replay_data"]);
        Assert.Equal(("7", "u-me", "Me", "rec-1", "Ann", "win", "8"),
            (fields["chall_index"], fields["battle_user_id"], fields["battle_username"], fields["battle_opponent_record_id"],
                fields["battle_opponent_username"], fields["battle_result"], fields["battle_cups"]));
        // The reply is still held at this point, so the 8 cups must be pending although they have
        // already been sent.
        Assert.Equal(8, Config.weeklyTmpCupsToSubmit);
        var kept = BattleList.getBattle(0)!;
        // The battle list keeps the 5 cups of this battle alone, not the 8 that were reported.
        Assert.Equal(("u-ann", "Ann", "3", true, 5), (kept.user_id, kept.username, kept.avatar_url, kept.isWin, kept.rewardCups));
        Assert.Equal((1, 0), (Config.numOfWin, Config.numOfLose));

        confirm.SetResult();
        Assert.True(host.WaitFor(() => Config.weeklyTmpCupsToSubmit == 0));
        // The totals are the server's own 33 and 120. The 8 pending cups are cleared, not added on
        // top.
        Assert.Equal((33, 120), (Config.weeklyCups, Config.lifetimeCups));
    }

    /// <summary>
    /// Four replies that confirm nothing: a refusal, data without weekly_cups, a body that is not
    /// JSON, and cups below zero. The second and fourth also carry a lifetime_cups, which must not
    /// be taken over on its own.
    /// </summary>
    [Theory]
    [InlineData("{\"errorcode\":0,\"message\":\"refused\",\"data\":null}")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"lifetime_cups\":0}}")]
    [InlineData("<html>gateway</html>")]
    [InlineData("{\"errorcode\":1,\"message\":\"\",\"data\":{\"lifetime_cups\":-7,\"weekly_cups\":-2147483648}}")]
    public void A_reply_without_weekly_cups_leaves_the_cups_pending_for_the_next_report(string reply)
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, reply) };
        Config.weeklyTmpCupsToSubmit = 3;
        Config.lifetimeCups = 9;
        playOneNuggetBattle(server, "0.0,0,5|1.0,50,5|2.0,END,END");
        runToTheEnd();

        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/saverecord/u-me")));
        // The reply has to be taken in before the checks below, or unchanged values would prove
        // nothing.
        Assert.True(host.WaitFor(() => Http.PendingCount == 0));
        var fields = form(server.Requests.Single(r => r.Path == "/saverecord/u-me"));
        Assert.Equal(("win", "5"), (fields["battle_result"], fields["battle_cups"]));
        // The tie earns 2 + 0 / 30 = 2 cups, and with the 3 from before 5 stay pending.
        Assert.Equal(5, Config.weeklyTmpCupsToSubmit);
        Assert.Equal((0, 9), (Config.weeklyCups, Config.lifetimeCups));
        Assert.True(BattleList.getBattle(0)!.isWin);
        Assert.Equal(2, BattleList.getBattle(0)!.rewardCups);
    }

    [Fact]
    public void A_loss_by_any_margin_costs_2_cups_and_reports_lose()
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, "{\"errorcode\":1}") };
        // The smallest possible loss, 50 against 51. The margin that raises a win's cups plays no
        // part here.
        playOneNuggetBattle(server, "0.0,0,5|1.0,51,5|2.0,END,END");
        runToTheEnd();

        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/saverecord/u-me")));
        var fields = form(server.Requests.Single(r => r.Path == "/saverecord/u-me"));
        Assert.Equal(("lose", "-2"), (fields["battle_result"], fields["battle_cups"]));
        // The reply has errorcode 1 but no data, so even this accepted report leaves its -2
        // pending. The pending count may be negative.
        Assert.Equal(-2, Config.weeklyTmpCupsToSubmit);
        Assert.Equal((0, 1), (Config.numOfWin, Config.numOfLose));
        Assert.False(BattleList.getBattle(0)!.isWin);
    }

    [Fact]
    public void The_report_waits_for_the_opponents_end_entry_so_it_carries_the_result_the_panel_shows()
    {
        using var server = new LoopbackServer { Handler = (c, _) => LoopbackServer.Reply(c, 200, "{\"errorcode\":1}") };
        // The opponent's last money arrives at 19.9 s and the end entry 3 s after the player's clock runs out.
        playOneNuggetBattle(server, "0.0,0,5|19.9,80,5|23.0,END,END");
        runToTheEnd();
        // About 21 s into the battle: the player's clock is out but the end entry at 23.0 is still
        // to come. With 50 against 80 the result is already settled, and still nothing may be
        // sent.
        host.RunGameSeconds(1f);
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("/saverecord/", StringComparison.Ordinal));

        // Carries the replay to about 24 s, past the end entry, which releases the report.
        host.RunGameSeconds(3f);
        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/saverecord/u-me")));
        var fields = form(server.Requests.Single(r => r.Path == "/saverecord/u-me"));
        Assert.Equal(("lose", "-2"), (fields["battle_result"], fields["battle_cups"]));
        Assert.True(host.RunUntil(() => shown("TxtBattleEndMyWin") || shown("TxtBattleEndOpponentWin"), 10f));
        Assert.True(shown("TxtBattleEndOpponentWin"));
        // The cups appear on the panel after the winner's mark, so they get a wait of their own.
        // They must match the battle_cups that were sent.
        Assert.True(host.RunUntil(() => shown("TxtBattleEndCups"), 2f));
        Assert.Equal("-2", widgetText("TxtBattleEndCups").Text);
    }

    [Fact]
    public void A_reply_that_arrives_after_the_play_screen_was_left_still_confirms_the_cups()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer();
        server.Handler = async (c, _) =>
        {
            // Holds the report's reply until the play screen is gone. Other requests pass straight
            // through.
            if (c.Request.RawUrl!.StartsWith("/saverecord/", StringComparison.Ordinal)) await release.Task;
            await LoopbackServer.Reply(c, 200, "{\"errorcode\":1,\"message\":\"\",\"data\":{\"weekly_cups\":50}}");
        };
        playOneNuggetBattle(server, "0.0,0,5|1.0,50,5|2.0,END,END");
        runToTheEnd();
        Assert.True(host.WaitFor(() => server.Requests.Any(r => r.Path == "/saverecord/u-me")));

        // Replaces the play screen while the request is still open, so the confirmation cannot
        // depend on an object of that screen.
        host.Open("Battle");
        release.SetResult();
        host.WaitFor(() => Http.PendingCount == 0);
        // A few more frames let the client act on the reply before the profile is read.
        host.Step(3);

        Assert.Equal(0, Config.weeklyTmpCupsToSubmit);
        Assert.Equal(50, Config.weeklyCups);
    }
}
