/*
 * Checks how Config turns a level choice into a screen change, and how it reads the clock. The
 * constructor registers empty screens and starts on Title; the loading tests then call Config and
 * step the host once, because a requested screen becomes active only on that step. They compare
 * the active screen with what was asked for, and most also check the level stored under the mode's
 * own key.
 */
using PitLark.Game.Profile;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Profile;

public sealed class ConfigScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ConfigScreenTests()
    {
        // Empty screens even when the real ones are registered: a real play screen brings its own controller.
        foreach (var name in new[] { "Classic", "Challenge", "Title" })
            ScreenManager.Register(name, () => { });
        ScreenManager.LoadNow("Title");
    }

    public void Dispose()
    {
        // The mode is static and would carry over into later tests, so the start-of-run pair is
        // put back: mode 1 with prefix mode_0_, which setGameMode(1) would not give.
        Config.gameMode = 1;
        Config.gameModePrefix = "mode_0_";
        _host.Dispose();
    }

    [Theory]
    [InlineData(0, "Classic")]
    [InlineData(1, "Challenge")]
    [InlineData(2, "Challenge")]
    public void Loading_a_level_stores_it_for_the_mode_and_opens_the_modes_play_screen(int mode, string screen)
    {
        Config.setGameMode(mode);

        Config.loadLevel(14);
        Assert.Equal("Title", ScreenManager.ActiveScreen);
        _host.Step();

        Assert.Equal(screen, ScreenManager.ActiveScreen);
        Assert.Equal(14, Prefs.GetInt("mode_" + mode + "_current_level"));
    }

    [Fact]
    public void A_mode_outside_the_three_loads_and_stores_nothing()
    {
        // setGameMode itself accepts 3, so it is loadLevel that refuses: no screen change and no
        // key written.
        Config.setGameMode(3);

        Config.loadLevel(14);
        _host.Step();

        Assert.Equal("Title", ScreenManager.ActiveScreen);
        Assert.False(Prefs.HasKey("mode_3_current_level"));
    }

    [Fact]
    public void Reloading_plays_the_current_level_again()
    {
        Config.setClassicMode();
        Config.setCurrentLevel(6);

        Config.reloadLevel();
        _host.Step();
        Assert.Equal("Classic", ScreenManager.ActiveScreen);

        Config.setChallengeMode();
        Config.loadCurrentLevel();
        _host.Step();
        Assert.Equal("Challenge", ScreenManager.ActiveScreen);
        Assert.Equal(6, Prefs.GetInt("mode_0_current_level"));
        // No level was set for mode 1, so it starts at 1, and the 6 stays with mode 0.
        Assert.Equal(1, Prefs.GetInt("mode_1_current_level"));
    }

    [Fact]
    public void Load_scene_replaces_the_screen_by_name()
    {
        Config.loadScene("Classic");
        _host.Step();
        Assert.Equal("Classic", ScreenManager.ActiveScreen);
    }

    [Fact]
    public void The_time_stamp_is_whole_utc_seconds_since_1970()
    {
        // 10:00 at UTC+8 is 02:00 UTC, or 1772330400; the 999 ms are dropped, not rounded up.
        PitLark.Platform.Device.Clock.Source = new PitLark.Platform.Device.ManualClock(
            new DateTime(2026, 3, 1, 10, 0, 0, 999, DateTimeKind.Unspecified), TimeSpan.FromHours(8));
        try
        {
            Assert.Equal(1772330400, Config.getCurrentTimeStamp());
        }
        finally
        {
            PitLark.Platform.Device.Clock.Source = new PitLark.Platform.Device.SystemClock();
        }
    }
}
