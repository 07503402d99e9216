/*
 * Plays one recorded battle against the real server, which here refuses to count a report without
 * a play record. The order matters: a ghost is stored as opponent, the account registered,
 * recording enabled, and only then is a battle asked for and its level loaded. The bot plays the
 * level, the client reports it, and the confirmed cups show that the server accepted the play.
 */
using PitLark.Game.Battle;
using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Battle;

/// <summary>The game's battle report carries the play's record, and the real server re-plays it before it counts.</summary>
public class VerifiedReportTests() : ServerFixture(acceptUnverifiedPlays: false)
{
    /// <summary>
    /// Entries start with a time in seconds and the money at that time. The last money, 300, is
    /// also passed to addGhost as the final amount.
    /// </summary>
    private const string GHOST_TRACE = "0.0,0,0|8.0,120,0|20.5,300,0|58.0,END,END";

    [Fact]
    public void A_recorded_battle_is_re_played_by_the_server_and_its_cups_counted()
    {
        addGhost(1, GHOST_TRACE, 300);
        var client = startClient(serverAddress);
        registerAccount(client, "Miner Vera");
        // Recording is switched on before the level loads, so the play is recorded from its start.
        PlayRecorder.enable();
        var matched = new List<(bool ok, string message)>();
        client.onGetBattleInfo = (ok, message) => matched.Add((ok, message));
        client.sendBattleRequest();
        Assert.True(host.WaitFor(() => matched.Count == 1, TimeSpan.FromSeconds(20)));
        Assert.True(matched[0].ok, matched[0].message);
        Config.setBattleMode();
        Config.setCurrentLevel(1);
        Config.loadCurrentLevel();
        host.Step();
        Assert.Equal(ScreenNames.CHALLENGE, ScreenManager.ActiveScreen);

        Assert.True(new BotDriver(host, new AutoPlayer()).playLevel().ended);
        // A new profile has 0 weekly cups and only a confirming reply changes that, so a value
        // other than 0 means the report was counted.
        Assert.True(host.WaitFor(() => Config.weeklyCups != 0, TimeSpan.FromSeconds(30)), "the server should have counted the re-played battle");
        Assert.Equal(0, Config.weeklyTmpCupsToSubmit);
        // A play can be stored and still be flagged, so the list of flagged plays is checked
        // separately.
        Assert.Empty(store.FlaggedPlaysAsync(10).GetAwaiter().GetResult());
        // Only plays the server re-played are handed out; this one is, with its record.
        var mine = store.RecentRecordsAsync(1, "", 10).GetAwaiter().GetResult().Single(r => r.UserId == UserData.user_id);
        Assert.False(string.IsNullOrEmpty(store.FindRecordAsync(mine.Id).GetAwaiter().GetResult()!.PlayRecord));
    }
}
