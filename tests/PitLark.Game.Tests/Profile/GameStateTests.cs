/*
 * Checks that state which looks static, such as singletons, Config fields, text overrides and the
 * time scale, is held per world. The test fills the first host's world with unusual values,
 * creates a second host, which becomes the current one, and expects fresh values there. It then
 * enters the first engine again and expects its own values back.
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

/// <summary>The game's state belongs to its world: a new host is a fresh run, and the old world keeps its own.</summary>
public class GameStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_new_host_starts_every_slot_and_switch_fresh_and_the_first_world_keeps_its_own()
    {
        using (World.BeginBuild())
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            new GameObject("PlaySound").AddComponent<PlaySound>();
        }
        // Each value set here differs from its fresh one, so anything leaking into the second
        // world would show up below.
        Config.setBattleMode();
        Config.isItemLucky = true;
        Config.isAutoLoadingBattle = true;
        Config.pushID = "push";
        GameManager.overGameConut = 7;
        StageLoader.lastError = new LevelError("classic/1", 0, "bad");
        VeskConfig.host = "config.example.com";
        TextResources.Override("classic/1", "changed");
        GameTime.TimeScale = 0f;

        using var second = new HeadlessHost();
        Assert.Null(GameManager.instance);
        Assert.Null(PlaySound.instance);
        Assert.Empty(World.AllObjects);
        // A fresh world pairs game mode 1 with the prefix of mode 0; setGameMode is what brings
        // the two in step.
        Assert.Equal((1, "mode_0_"), (Config.gameMode, Config.gameModePrefix));
        Assert.False(Config.isItemLucky || Config.isAutoLoadingBattle);
        Assert.Equal("", Config.pushID);
        Assert.Equal(0, GameManager.overGameConut);
        Assert.Null(StageLoader.lastError);
        Assert.Equal("", VeskConfig.host);
        Assert.NotEqual("changed", TextResources.Load("classic/1"));
        Assert.Equal(1f, GameTime.TimeScale);

        // Inside this block the same static members answer for the first world again.
        using (_host.Engine.Enter())
        {
            Assert.NotNull(GameManager.instance);
            Assert.True(Config.isItemLucky && Config.isBattleMode());
            Assert.Equal((7, "push", "config.example.com", 0f), (GameManager.overGameConut, Config.pushID, VeskConfig.host, GameTime.TimeScale));
            Assert.Equal("changed", TextResources.Load("classic/1"));
        }
    }
}
