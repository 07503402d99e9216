/*
 * Proves that GameState.ResetAll brings the game's static state back to that of a fresh run. The
 * single test first moves singletons, switches, counters, text overrides and the time scale away
 * from their start values, then resets once and checks each of them. A new static field that can
 * outlive a run belongs in both halves of the test.
 */
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Levels;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;
using PitLark.Platform.Time;

namespace PitLark.Game.Tests.Profile;

public class GameStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Runs even when the test fails halfway, so a time scale of 0 or a changed text cannot
        // reach later tests.
        GameState.ResetAll();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void One_reset_returns_every_slot_and_switch_to_a_fresh_run()
    {
        using (World.BeginBuild())
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            new GameObject("PlaySound").AddComponent<PlaySound>();
        }
        Config.setBattleMode();
        Config.isItemLucky = true;
        Config.isAutoLoadingBattle = true;
        Config.pushID = "push";
        GameManager.overGameConut = 7;
        StageLoader.lastError = new LevelError("classic/1", 0, "bad");
        VeskConfig.host = "config.example.com";
        TextResources.Override("classic/1", "changed");
        GameTime.TimeScale = 0f;

        GameState.ResetAll();

        Assert.Null(GameManager.instance);
        Assert.Null(PlaySound.instance);
        Assert.Empty(World.AllObjects);
        // The start state pairs mode 1 with the prefix mode_0_; setGameMode would never produce
        // that pair.
        Assert.Equal((1, "mode_0_"), (Config.gameMode, Config.gameModePrefix));
        Assert.False(Config.isItemLucky || Config.isAutoLoadingBattle);
        Assert.Equal("", Config.pushID);
        Assert.Equal(0, GameManager.overGameConut);
        Assert.Null(StageLoader.lastError);
        Assert.Equal("", VeskConfig.host);
        Assert.NotEqual("changed", TextResources.Load("classic/1"));
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
