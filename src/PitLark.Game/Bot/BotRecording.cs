using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Bot;

/// <summary>
/// The bot's battle play on the real "Challenge" screen in a headless world of its own, recorded by
/// <see cref="PlayRecorder"/> as a player's would be, so <see cref="PlayReplay"/> plays it again to the same trace.
/// </summary>
public static class BotRecording
{
    /// <summary>A recorded play: the recorder's trace and the record that plays it again.</summary>
    public sealed record Play(string trace, PlayRecord record);

    /// <summary>
    /// The bot plays battle stage <paramref name="stage"/> once. With a <paramref name="ticket"/> (the battle's
    /// "record_id") the play takes the ticket's seed, as the game does; the caller's world stays current. Null when the
    /// play did not come to its end.
    /// </summary>
    public static Play? play(int stage, int seed, BotOptions options, int rubies = 10, string ticket = "", string opponentTrace = "")
    {
        var caller = Engine.CurrentOrNull;
        try
        {
            using var host = new HeadlessHost(PlayRecorder.STEP_SECONDS, 1280, 720, new MemoryKeyValueStore(), seed);
            using (host.Engine.Enter())
            {
                GameScreens.RegisterAll();
                GameServices.EnsureCreated();
                Config.setBattleMode();
                Config.resetItemEffect();
                Config.setCurrentLevel(stage);
                Config.setRuby(rubies);
                AccountManager.instance!._opponent = OpponentInfo.Empty with
                {
                    record_id = ticket,
                    replay_data = opponentTrace.Length > 0 ? opponentTrace : ReplayTrace.Example,
                    username = "opponent",
                };
                PlayRecorder.enable();
            }
            host.Open(ScreenNames.CHALLENGE);
            new BotDriver(host, new AutoPlayer(options)).playLevel();
            host.RunUntil(ended, 10f);
            using (host.Engine.Enter())
            {
                var trace = GameRecorder.instance?.getRecordData() ?? "";
                var record = PlayRecorder.finish();
                return ended() && record != null ? new Play(trace, record) : null;
            }
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private static bool ended() => GameRecorder.instance?.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal) == true;
}
