/*
 * Drives the client with button presses against a running game server. One test spoils the session
 * token and follows the refusal to the account panel; the other plays a matched battle with the
 * bot, asks for a second one, leaves it, and follows the cups of the first through the result, the
 * dashboard and the ranking. A ghost is stored first in both, so that the server has an opponent
 * to hand out. Replies are awaited with WaitFor and a limit of 20 s, while the game itself is
 * moved on with Step and RunUntil.
 */
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Battle;

/// <summary>The dashboard against the real game server: a battle, another at once, and the battle in the list and the ranking.</summary>
public class DashboardServerTests : ServerFixture
{
    /// <summary>
    /// The ghost earns 120 by 8 s and 300 by 20.5 s, then ends at 58 s, so 300 is the sum the bot
    /// has to beat.
    /// </summary>
    private const string GHOST_TRACE = "0.0,0,0|8.0,120,0|20.5,300,0|58.0,END,END";

    /// <summary>
    /// Looked up again at each read, so it belongs to the play screen of that moment; it needs a
    /// live GameManager.
    /// </summary>
    private static BattleEndGUI result => GameManager.instance!.BattleGUIEnd!.GetComponent<BattleEndGUI>()!;

    [Fact]
    public void A_battle_asked_with_a_session_the_server_does_not_know_opens_the_account_panel_and_keeps_the_profile()
    {
        addGhost(1, GHOST_TRACE, 300);
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Ed");
        Config.setRuby(10);
        // Replaced after registration, so the client still takes itself for signed in and sends
        // the request; only the server's refusal can then open the account panel.
        UserData.session_token = "a-token-this-server-never-issued";

        host.Open(ScreenNames.BATTLE);
        host.Step(2);
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(host.WaitFor(() => HeadlessHost.FindWidget("PlayOnlineButton") is not null, TimeSpan.FromSeconds(20)), "the account panel should ask for the sign-in");
        Assert.False(AccountManager.isLogined);
        Assert.Null(HeadlessHost.FindWidget(BattleScreen.MATCHING_PANEL));
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);
        Assert.NotNull(HeadlessHost.FindWidget("PlayOnlineButton"));
        // A sign-in button without a logout button is the panel's signed-out form. The 10 rubies
        // checked next show that losing the session leaves the purse alone.
        Assert.Null(HeadlessHost.FindWidget("LogoutButton"));
        Assert.Equal(10, Config.getRuby());
    }

    [Fact]
    public void From_the_dashboard_a_player_beats_a_ghost_battles_again_and_finds_the_battle_and_himself_in_the_ranking()
    {
        addGhost(1, GHOST_TRACE, 300);
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Dee");
        Config.setRuby(10);

        host.Open(ScreenNames.BATTLE);
        host.Step(2);
        host.ClickWidget(BattleScreen.BATTLE_BUTTON);
        Assert.True(host.WaitFor(() => ScreenManager.ActiveScreen == ScreenNames.CHALLENGE, TimeSpan.FromSeconds(20)));
        Assert.True(Config.isBattleMode());
        host.Step();

        Assert.True(new BotDriver(host, new AutoPlayer()).playLevel().ended);
        int money = gm.getCurrentDollar();
        // The later checks expect a win, so a bot that earned too little is reported here with its
        // sum, before they fail less clearly.
        Assert.True(money > 300, "the bot should beat the ghost's 300, not " + money);
        Assert.True(host.RunUntil(() => result.replayButton!.ActiveSelf, 60f), "the result should offer another battle");
        // Kept in a local, so the checks up to the second battle read one and the same panel.
        // Index 0 of its arrays is the player, index 1 the opponent.
        var panel = result;
        Assert.Equal((PlayText.money(money), PlayText.money(300)), (panel.dollarTxts[0]!.Text, panel.dollarTxts[1]!.Text));
        Assert.True(panel.winners[0]!.ActiveSelf);
        // The recorder's figure is the yardstick for the rest of the test: the result panel, the
        // confirmed weekly cups, the dashboard corner, the battle box and the ranking line must
        // all repeat it.
        int cups = recorder.getCups();
        Assert.Equal("+" + cups, panel.moreCupsTxt!.Text);
        Assert.True(host.WaitFor(() => Config.weeklyCups == cups, TimeSpan.FromSeconds(20)), "the server should confirm the cups");

        // Battle again at once: the same ghost, the play screen anew.
        int loads = screensLoaded.Count(s => s == ScreenNames.CHALLENGE);
        host.ClickWidget("BtnBattleEndReplay");
        Assert.Equal("Auto-Matching...", panel.infoTxt!.Text);
        // Loads are counted because the active screen is already CHALLENGE: waiting for its name
        // would succeed before the second battle had opened.
        Assert.True(host.WaitFor(() => screensLoaded.Count(s => s == ScreenNames.CHALLENGE) == loads + 1, TimeSpan.FromSeconds(20)));
        host.Step(2);
        Assert.Equal("Ghost", recorder.getOpponentUsername());

        // Leaving the second battle for the dashboard: the first one heads the list, the cups in the corner.
        Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 10f));
        host.ClickWidget("BtnClose");
        host.Step(2);
        Assert.Equal(ScreenNames.BATTLE, ScreenManager.ActiveScreen);
        var dash = BattleCanvasHandler.instance!;
        Assert.Equal(cups.ToString(), dash.totalCupsTxt!.Text);
        var box = HeadlessHost.FindWidget(BattleScreen.boxName(0))!.GetComponent<BattleBox>()!;
        Assert.Equal(("Ghost", "YOU WON!", "+" + cups), (box.opponentUsernameTxt!.Text, box.battleStatusTxt!.Text, box.cupsTxt!.Text));

        // And the player, with his cups, in the week's ranking.
        host.ClickWidget("WeeklyCupsButton");
        host.Step();
        var weekly = dash.weekcupPanel!.GetComponent<WeeklyCupsUI>()!;
        // The ranking comes from the server, so its lines are read only once the loading sign is
        // gone.
        Assert.True(host.WaitFor(() => !weekly.loadingObject!.ActiveSelf, TimeSpan.FromSeconds(20)), "the ranking should arrive");
        var line = weekly.rankRecords[0]!;
        Assert.Equal(("1", "Miner Dee" + RankRecordUI.YOU_MARK, cups.ToString()), (line.rankTxt!.Text, line.usernameTxt!.Text, line.cupsTxt!.Text));
        Assert.Equal(("Your Rank: 1", cups.ToString()), (weekly.myRankTxt!.Text, weekly.myCupsTxt!.Text));
    }
}
