using PitLark.Game.Battle;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Tests.Play;
using PitLark.Levels;
using PitLark.Platform.Objects;
using PitLark.Protocol;

namespace PitLark.Game.Tests.Battle;

/// <summary>The real "Challenge" screen in battle mode, with the game-server client and a matched opponent.</summary>
public abstract class BattleFixture : PlayScreenFixture
{
    protected const int GOLD_50 = ItemCatalog.GOLD_50, ROCK = ItemCatalog.ROCK_SMALL;

    /// <summary>A rock far out on the right: the field is never empty, so a battle runs until its clock ends.</summary>
    protected static readonly string FAR_ROCK = item(ROCK, 7, -4);

    protected static string stage(int seconds, int target = 100) =>
        "{\"timerVal\":" + seconds + ",\"earningRequired\":" + target + "}";

    /// <summary>The game-server client, created as at the start of the game, talking to <paramref name="serverAddress"/>.</summary>
    protected AccountManager startClient(string serverAddress = "")
    {
        GameServices.gameServerAddress = serverAddress;
        using (World.BeginBuild()) new GameObject("AccountManager").AddComponent<AccountManager>().apiURL = serverAddress;
        host.Step();
        return AccountManager.instance!;
    }

    /// <summary>An account signed in on this device, as a take-over of the server's reply would leave it.</summary>
    protected static void signedIn(string userId = "u-me", string name = "Me")
    {
        UserData.isLogined = true;
        UserData.user_id = userId;
        UserData.username = name;
    }

    protected static OpponentInfo opponent(string trace, int stageNumber = 7, string name = "Ann") => new()
    {
        record_id = "rec-1",
        replay_data = trace,
        user_id = "u-ann",
        chall_index = stageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
        username = name,
        avatar_url = "3",
        user_exp = 12,
    };

    /// <summary>Opens the opponent's stage in battle mode and runs through the countdown to the start of play.</summary>
    protected void playBattle(OpponentInfo against, string settings, params string[] records)
    {
        if (!AccountManager.instance) startClient();
        AccountManager.instance!._opponent = against;
        openStage(2, int.Parse(against.chall_index, System.Globalization.CultureInfo.InvariantCulture), settings, records);
        Assert.True(host.RunUntil(() => pod.getIsWorkingStatus(), 10f), "the battle should have started");
    }

    protected static GameRecorder recorder => GameRecorder.instance!;

    /// <summary>Runs until the battle's clock has run out.</summary>
    protected void runToTheEnd(float maxSeconds = 120f) =>
        Assert.True(host.RunUntil(() => gm.isEndedGame(), maxSeconds), "the battle should have ended");
}
