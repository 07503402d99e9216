/*
 * Runs the client against the real game server and compares what both sides hold afterwards. Two
 * tests store a ghost as opponent, let the bot play its stage and wait for the cups to be
 * confirmed, one through client calls and one through the screens' buttons. The other three cover
 * accounts: taking saved progress over, a refused password and the link request. Client calls
 * answer later through callbacks, so a test sets the callback, makes the call and then waits until
 * its list or variable is filled.
 */
using PitLark.Game.Play;
using PitLark.Game.Localisation;
using System.Text.Json.Nodes;
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Net;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Battle;

/// <summary>Battles against the real game server: from the request through play and the replay to the cups on both sides.</summary>
public class WholeBattleTests : ServerFixture
{
    /// <summary>
    /// Entries start with a time in seconds and the money at that time, so the ghost holds 300 from
    /// 20.5 s until its end at 58 s.
    /// </summary>
    private const string GHOST_TRACE = "0.0,0,0|8.0,120,0|20.5,300,0|58.0,END,END";

    [Fact]
    public void A_new_player_battles_a_ghost_and_finds_the_cups_on_the_server_and_in_the_profile()
    {
        addGhost(1, GHOST_TRACE, 300);
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Ann");
        Assert.NotEqual("", UserData.session_token);

        // The mode choice's battle button: ask for an opponent and, when one arrives, play its stage in battle mode.
        var matched = new List<(bool ok, string message)>();
        // The callback is set before the request. The list also shows a callback that came twice,
        // as the wait is for exactly one entry.
        client.onGetBattleInfo = (ok, message) => matched.Add((ok, message));
        client.sendBattleRequest();
        Assert.True(host.WaitFor(() => matched.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(matched[0].ok, matched[0].message);
        var opponent = client.getOpponentInfo();
        Assert.Equal(("Ghost", GHOST_TRACE, "1"), (opponent.username, opponent.replay_data, opponent.chall_index));
        Config.setBattleMode();
        Config.setCurrentLevel(int.Parse(opponent.chall_index));
        Config.loadCurrentLevel();
        host.Step();
        Assert.Equal(ScreenNames.CHALLENGE, ScreenManager.ActiveScreen);

        var result = new BotDriver(host, new AutoPlayer()).playLevel();
        Assert.True(result.ended);
        // The ghost's replay runs its full 58 s whenever the player's game ends.
        Assert.True(host.RunUntil(() => recorder.isEndBattle(), 60f));
        // The last amount the replay reached is the ghost's 300, which the second money text must
        // show as well.
        Assert.Equal(300, recorder.getLastDollar());
        Assert.Equal(PlayText.money(300), BattleUI.instance!.dollarTxts[1]!.Text);
        int money = gm.getCurrentDollar();
        // More than 300 makes it a real win and not a tie. With 390, say, it would earn 2 + 90 /
        // 30 = 5 cups.
        Assert.True(money > 300, "the bot should beat the ghost's 300, not " + money);
        int cups = recorder.getCups();

        Assert.True(host.WaitFor(() => Config.weeklyCups != 0, TimeSpan.FromSeconds(20)), "the report's reply should confirm the cups");
        // The account is new, so this one battle makes up both the weekly and the lifetime total,
        // and nothing is left pending.
        Assert.Equal((cups, cups, 0), (Config.weeklyCups, Config.lifetimeCups, Config.weeklyTmpCupsToSubmit));
        var kept = BattleList.getBattle(0)!;
        Assert.Equal(("Ghost", true, cups), (kept.username, kept.isWin, kept.rewardCups));

        // The server's side, through the weekly ranking request.
        string? ranking = null;
        client.onGetWeeklyList = json => ranking = json;
        client.sendWeeklyCupsRequest();
        Assert.True(host.WaitFor(() => ranking != null, TimeSpan.FromSeconds(20)));
        var me = JsonNode.Parse(ranking!)!["data"]!["me"]!;
        // Asked anew, the server must name the same number, which shows the cups were stored there
        // and not only echoed in the reply.
        Assert.Equal(cups, me["weekly_cups"]!.GetValue<int>());
    }

    [Fact]
    public void A_new_player_links_an_account_asks_for_a_battle_on_the_title_screen_and_plays_it_to_the_cups()
    {
        addGhost(1, GHOST_TRACE, 300);
        // The address is set before EnsureCreated, so it is known by the time the services exist.
        GameServices.gameServerAddress = serverAddress;
        GameServices.EnsureCreated();
        // The account panel (on its own screen until the title screen holds it) links the device to a new account.
        host.Open(ScreenNames.ACCOUNT);
        host.ClickWidget("PlayOnlineButton");
        Assert.True(host.WaitFor(() => AccountManager.isLogined, TimeSpan.FromSeconds(20)));
        // Both are set before the title screen opens. The test then clicks the battle button
        // directly, with no step for a tutorial or a language choice.
        Config.homeTutIndex = 3;
        LanguageOptionUI.isShownSelectLanguage = true;
        host.Open(ScreenNames.TITLE);
        host.RunSeconds(0.5f);

        host.ClickWidget("BtnBattle");
        Assert.True(host.WaitFor(() => ScreenManager.ActiveScreen == ScreenNames.CHALLENGE, TimeSpan.FromSeconds(20)));
        Assert.True(Config.isBattleMode());
        host.Step();
        // The opponent's name shows that the match from the title screen reached the play screen's
        // recorder.
        Assert.Equal("Ghost", recorder.getOpponentUsername());

        var result = new BotDriver(host, new AutoPlayer()).playLevel();
        Assert.True(result.ended);
        // The limit is longer than in the test above because the ghost's replay is not run out
        // first, and the report waits for its end entry at 58 s.
        Assert.True(host.WaitFor(() => Config.weeklyCups != 0, TimeSpan.FromSeconds(90)), "the report's reply should confirm the cups");
        Assert.Equal(Config.weeklyCups, BattleList.getBattle(0)!.rewardCups);
    }

    [Fact]
    public void Signing_in_again_on_another_device_takes_the_account_and_its_saved_progress_over()
    {
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Bo");
        // Values a fresh profile does not have, so finding them again proves that they came back
        // from the server.
        Config.setRuby(321);
        Config.maxLevel = 6;
        var saved = new List<(bool ok, string message)>();
        client.onSaveData = (ok, message) => saved.Add((ok, message));
        client.saveDataToServer(false);
        Assert.True(host.WaitFor(() => saved.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(saved[0].ok, saved[0].message);
        // Noted before logout, to compare with the id after signing in again.
        var id = UserData.user_id;

        client.logout();
        // Logging out puts the rubies back to 50. The local profile therefore cannot be the source
        // of the 321 found later.
        Assert.Equal(50, Config.getRuby());
        var signedIn = new List<(bool ok, string message)>();
        client.onLogin = (ok, _, message) => signedIn.Add((ok, message));
        // The password has to be the one registerAccount used.
        client.login("Miner Bo", "secret-pass");
        Assert.True(host.WaitFor(() => signedIn.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(signedIn[0].ok, signedIn[0].message);
        // The progress is compared only after this call, which follows a successful login.
        client.restoreUserData();

        Assert.Equal((id, 321, 6), (UserData.user_id, Config.getRuby(), Config.maxLevel));
        Assert.True(AccountManager.isLogined);
    }

    [Fact]
    public void A_wrong_password_passes_the_servers_message_and_leaves_the_player_signed_out()
    {
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Cy");
        // Registering leaves the client signed in, so it is logged out first. Otherwise the checks
        // below could not tell a refused login from the old session.
        client.logout();
        var signedIn = new List<(bool ok, string message)>();
        client.onLogin = (ok, _, message) => signedIn.Add((ok, message));

        client.login("Miner Cy", "not-the-password");

        Assert.True(host.WaitFor(() => signedIn.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.False(signedIn[0].ok);
        Assert.NotEqual("", signedIn[0].message);
        Assert.False(AccountManager.isLogined);
        // A refused login must not leave a session token behind either.
        Assert.Equal("", UserData.session_token);
    }

    [Fact]
    public void The_link_request_makes_a_new_account_and_signs_it_in()
    {
        var client = startClient(serverAddress);
        var signedIn = new List<bool>();
        client.onLogin = (ok, _, _) => signedIn.Add(ok);

        // No name or password is given, and still the answer comes through onLogin, as with an
        // ordinary login.
        client.loginOrRegisterFacebook();

        Assert.True(host.WaitFor(() => signedIn.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(signedIn[0]);
        Assert.True(AccountManager.isLogined);
        Assert.NotEqual("", UserData.user_id);
        Assert.NotEqual("", UserData.session_token);
        // The client and the stored user data must agree on the new id.
        Assert.Equal(UserData.user_id, client.getUserID());
    }
}
