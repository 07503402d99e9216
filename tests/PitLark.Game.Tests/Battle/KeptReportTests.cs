using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Screens;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>No report is lost, against the real game server: a battle left early, a challenge play, a session the server forgot.</summary>
public class KeptReportTests : ServerFixture
{
    // The ghost ends 20 s after a stage-1 battle's 60 s clock, and still earns on the way.
    private const string LATE_GHOST = "0.0,0,0|8.0,120,0|30.5,300,0|70.0,400,0|80.0,END,END";

    /// <summary>Signs a new account in, asks for a battle and plays the matched stage with the bot to its end.</summary>
    private AccountManager playMatchedBattle(string name)
    {
        addGhost(1, LATE_GHOST, 400);
        var client = startClient(serverAddress);
        registerAccount(client, name);
        var matched = new List<bool>();
        client.onGetBattleInfo = (ok, _) => matched.Add(ok);
        client.sendBattleRequest();
        Assert.True(host.WaitFor(() => matched.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(matched[0]);
        Config.setBattleMode();
        Config.setCurrentLevel(int.Parse(client.getOpponentInfo().chall_index));
        Config.loadCurrentLevel();
        host.Step();
        Assert.True(new BotDriver(host, new AutoPlayer()).playLevel().ended);
        return client;
    }

    [Fact]
    public void A_battle_left_before_the_opponents_end_is_reported_kept_in_the_list_and_counted()
    {
        playMatchedBattle("Miner Dee");
        Assert.False(recorder.isEndBattle(), "the ghost should still be playing when the player's clock runs out");
        int money = gm.getCurrentDollar(), rubies = Config.getRuby();
        Assert.True(host.RunUntil(() => shown("BtnBattleEndBack"), 3f));
        // The panel has sprung in; the opponent's money is not shown yet.
        host.RunSeconds(0.8f);
        Assert.False(recorder.isEndBattle());

        host.ClickWidget("BtnBattleEndBack");
        Assert.True(host.RunUntil(() => ScreenManager.ActiveScreen == ScreenNames.BATTLE, 5f));

        // Settled from the ghost's whole trace: its 400, which it reached after the player had finished.
        int cups = BattleCups.For(money, 400);
        Assert.True(host.WaitFor(() => Config.weeklyCups != 0, TimeSpan.FromSeconds(20)), "the report's reply should confirm the cups");
        Assert.Equal((cups, 0), (Config.weeklyCups, Config.weeklyTmpCupsToSubmit));
        var kept = BattleList.getBattle(0)!;
        Assert.Equal(("Ghost", true, cups), (kept.username, kept.isWin, kept.rewardCups));
        Assert.Equal((1, 0, 1), (Config.numOfWin, Config.numOfLose, Config.numOfBattle));
        Assert.True(Config.getRuby() > rubies, "a win's rubies are the player's, panel seen or not");
    }

    [Fact]
    public void A_signed_in_players_challenge_play_is_reported_as_the_stage_ends()
    {
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Eve");
        Config.setChallengeMode();
        Config.maxLevel = 3;
        Config.setCurrentLevel(2);
        Config.loadCurrentLevel();
        Assert.True(host.RunUntil(() => ScreenManager.ActiveScreen == ScreenNames.CHALLENGE && GameManager.instance, 5f));
        host.RunSeconds(1.6f);
        host.ClickWidget("BtnChallengePlay");
        var play = new BotDriver(host, new AutoPlayer()).playLevel();
        Assert.True(play.ended && play.money > 0, $"ended {play.ended}, money {play.money}, played {play.secondsPlayed} s");

        // The record is on the server while the example replayed beside the stage would still run on.
        StoredRecordOf? found = null;
        Assert.True(host.WaitFor(() => (found = challengeRecord(UserData.user_id)) != null, TimeSpan.FromSeconds(20)),
            "the challenge play should have been reported");
        Assert.Equal((2, play.money), (found!.Value.Stage, found.Value.Money));
        Assert.True(ScreenManager.ActiveScreen == ScreenNames.CHALLENGE);
    }

    private readonly record struct StoredRecordOf(int Stage, int Money);

    private StoredRecordOf? challengeRecord(string userId)
    {
        for (long id = 1; id <= 20; id++)
        {
            var r = store.FindRecordAsync(id).GetAwaiter().GetResult();
            if (r != null && r.UserId == userId && !r.IsGhost) return new StoredRecordOf(r.Stage, r.FinalMoney);
        }
        return null;
    }

    [Fact]
    public void A_signed_out_reply_to_a_battle_report_signs_the_player_out_and_keeps_the_battle()
    {
        playMatchedBattle("Miner Fay");
        // The server no longer knows this device's session (its data was reset, or it is another server).
        UserData.session_token = "a-session-the-server-never-gave";
        Assert.True(host.RunUntil(() => recorder.isEndBattle(), 30f));

        Assert.True(host.WaitFor(() => !AccountManager.isLogined, TimeSpan.FromSeconds(20)), "the refusal should sign the player out");
        Assert.Equal(UserData.GUEST_NAME, UserData.username);
        var kept = BattleList.getBattle(0)!;
        Assert.Equal("Ghost", kept.username);
        Assert.NotEqual(0, Config.weeklyTmpCupsToSubmit);
    }
}
