using PitLark.Game.Battle;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Battle;

/// <summary>The battle's start panel, its display during play and the result panel with its timed reveals and rewards.</summary>
public class BattleResultTests : BattleFixture
{
    private const string SATURDAY = "2026-12-26", WEDNESDAY = "2026-12-23";

    /// <summary>
    /// Clock.Source is static, so the date set by today would otherwise carry over into tests that
    /// run later.
    /// </summary>
    public override void Dispose()
    {
        Clock.Source = new SystemClock();
        base.Dispose();
    }

    private static void today(string date) => Clock.Source = new ManualClock(DateTime.Parse(date + "T15:00:00", System.Globalization.CultureInfo.InvariantCulture));

    private static BattleEndGUI result => GameManager.instance!.BattleGUIEnd!.GetComponent<BattleEndGUI>()!;

    private static string textOf(UIText? t) => t!.Text;

    /// <summary>
    /// ActiveInHierarchy is false when a parent is hidden too, so this asks whether the object
    /// really appears, not just whether its own switch is on.
    /// </summary>
    private static bool isShown(GameObject? obj) => obj!.ActiveInHierarchy;

    /// <summary>Plays a battle without a catch (the player ends on 0) against <paramref name="trace"/> and runs to its end.</summary>
    private void battleTo(string trace, int seconds = 20)
    {
        signedIn(name: "Me");
        playBattle(opponent(trace, name: "Ann"), stage(seconds), FAR_ROCK);
        runToTheEnd();
    }

    [Theory]
    // A tie at 0 counts as a win; a loss at the weekend still gives no ruby.
    [InlineData("0.0,0,0|20.0,END,END", WEDNESDAY, true, "+1", "+2", "+2")]
    [InlineData("0.0,0,9|5.0,75,9|20.0,END,END", SATURDAY, false, "+0", "-1", "-2")]
    public void The_verdict_gives_rubies_by_weekday_experience_and_cups(string trace, string date, bool won, string rubies, string exp, string cups)
    {
        today(date);
        Config.setRuby(10);
        Config.exp = 0;
        battleTo(trace);
        var panel = result;
        host.RunGameSeconds(4.5f);

        Assert.Equal(won, panel.isWinBattle());
        Assert.Equal((won, !won), (isShown(panel.winners[0]), isShown(panel.winners[1])));
        Assert.Equal((rubies, exp, cups), (textOf(panel.moreRubyTxt), textOf(panel.moreExpTxt), textOf(panel.moreCupsTxt)));
        Assert.Equal(10 + int.Parse(rubies), Config.getRuby());
        // A loss lowers the stored experience, below 0 too.
        Assert.Equal(int.Parse(exp), Config.exp);
        Assert.Equal(1, Config.numOfBattle);
        Assert.Equal(["Me", "Ann"], panel.usernameTxts.Select(textOf));
        Assert.Equal(PlayText.money(won ? 0 : 75), textOf(panel.dollarTxts[1]));
    }

    [Fact]
    public void The_result_shows_my_money_at_1_s_the_opponents_once_the_replay_ends_the_verdict_1_s_later_then_three_reveals()
    {
        // The opponent's play runs 6 s past the player's clock.
        battleTo("0.0,0,9|4.0,300,9|26.0,END,END");
        var panel = result;
        var sounds = played.Count;
        host.RunGameSeconds(0.9f);
        Assert.Equal("", textOf(panel.dollarTxts[0]));
        host.RunGameSeconds(0.2f);
        Assert.Equal(PlayText.money(0), textOf(panel.dollarTxts[0]));
        Assert.Contains("catchedGold", played.Skip(sounds));

        host.RunGameSeconds(4.5f);
        Assert.Equal("", textOf(panel.dollarTxts[1]));
        Assert.False(isShown(panel.winners[1]));
        // The replay ends at 6 s after the end of play; the next check (6.5 s) shows the opponent, the verdict follows 1 s later.
        host.RunGameSeconds(1.1f);
        Assert.Equal(PlayText.money(300), textOf(panel.dollarTxts[1]));
        Assert.False(isShown(panel.winners[1]));
        host.RunGameSeconds(1.05f);
        Assert.True(isShown(panel.winners[1]));
        Assert.False(isShown(panel.moreRubyObject));

        host.RunGameSeconds(0.3f);
        Assert.Equal((true, false), (isShown(panel.moreRubyObject), isShown(panel.expObject)));
        host.RunGameSeconds(0.3f);
        Assert.Equal((true, false), (isShown(panel.expObject), isShown(panel.cupsObject)));
        Assert.False(isShown(panel.replayButton));
        host.RunGameSeconds(0.3f);
        Assert.Equal((true, true), (isShown(panel.cupsObject), isShown(panel.replayButton)));
    }

    [Fact]
    public void Start_panel_and_display_show_both_players_and_colour_my_money_by_who_leads()
    {
        signedIn(name: "Me");
        UserData.avatar_url = "5";
        startClient();
        AccountManager.instance!._opponent = opponent("0.0,0,9|3.0,40,9|30.0,END,END", name: "Ann");
        openStage(2, 7, stage(30), item(GOLD_50, 0, -1), FAR_ROCK);
        host.Step(3);

        var start = GameManager.instance!.BattleGUIStart!.GetComponent<BattleStartUI>()!;
        Assert.True(isShown(start.GameObject));
        Assert.Equal(["Me", "Ann"], start.usernameTxts.Select(textOf));
        Assert.Equal(["avatar/5", "avatar/3"], start.avatarImgs.Select(a => a!.avatarImg!.Picture));

        Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 10f));
        var display = BattleUI.instance!;
        Assert.True(display.GameObject.ActiveInHierarchy);
        Assert.Equal(["avatar/5", "avatar/3"], display.avatarImgs.Select(a => a!.avatarImg!.Picture));
        host.RunGameSeconds(3.2f);
        Assert.Equal(display.loseColor, display.dollarTxts[0]!.Color);
        fireAndReturn(new System.Numerics.Vector2(0, -1));
        Assert.Equal(PlayText.money(50), display.dollarTxts[0]!.Text);
        Assert.Equal(display.winColor, display.dollarTxts[0]!.Color);
    }

    [Fact]
    public void Battle_again_always_sends_and_a_refusal_shows_the_servers_own_message()
    {
        using var server = new PitLark.Tests.Shared.LoopbackServer
        {
            Handler = (c, _) => PitLark.Tests.Shared.LoopbackServer.Reply(c, 200, "{\"errorcode\":0,\"message\":\"No opponent on your stages yet\"}"),
        };
        startClient(server.BaseUrl);
        battleTo("0.0,0,0|20.0,END,END");
        host.RunGameSeconds(4.5f);
        // Offline or not, the result panel's button asks the server.
        DeviceInfo.InternetReachable = false;
        var panel = result;

        // The request leaves once the panel has been seen waiting; then the reply is awaited rather than the close
        // button, which also shows after 5 s of waiting.
        var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using (PitLark.Platform.Net.Http.HoldUntil(server.BaseUrl, send.Task))
        {
            host.ClickWidget("BtnBattleEndReplay");
            Assert.True(isShown(panel.matchingPanel));
            Assert.Equal("Auto-Matching...", textOf(panel.infoTxt));
            send.SetResult();
            Assert.True(host.WaitForReplies(), "the server did not answer");
        }
        Assert.True(host.WaitFor(() => isShown(panel.closeButton)));
        Assert.Equal("No opponent on your stages yet", textOf(panel.infoTxt));
        Assert.Contains(server.Requests, r => r.Path.StartsWith("/getrecord/", StringComparison.Ordinal));
    }
}
