/*
 * Checks that opening a screen by its name first puts Config into the mode that screen plays in,
 * and that the classic clock then runs. The mode is static state shared with other tests, so
 * Dispose sets challenge mode again before it drops the host.
 */
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Tests.Navigation;

public sealed class DirectEntryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        Config.setChallengeMode();
        _host.Dispose();
    }

    /// <summary>
    /// The start mode differs from the expected one, so a call that did nothing would fail.
    /// DevGallery is the exception: 2 before and after.
    /// </summary>
    [Theory]
    [InlineData("Classic", 0, 1)]
    [InlineData("ItemShop", 0, 1)]
    [InlineData("Challenge", 1, 0)]
    [InlineData("ItemShopChallenge", 1, 0)]
    [InlineData("stageselect", 1, 0)]
    [InlineData("DevGallery", 2, 2)]
    public void Opening_a_screen_directly_plays_it_in_its_own_mode(string screen, int expectedMode, int startMode)
    {
        Config.setGameMode(startMode);
        GameScreens.setModeForDirectEntry(screen);
        Assert.Equal(expectedMode, Config.getGameMode());
        Assert.Equal("mode_" + expectedMode + "_", Config.gameModePrefix);
    }

    [Fact]
    public void The_classic_screen_opened_directly_runs_the_classic_clock()
    {
        GameScreens.RegisterAll();
        GameScreens.setModeForDirectEntry(ScreenNames.CLASSIC);
        _host.Open(ScreenNames.CLASSIC);
        Assert.True(_host.RunUntil(() => GameManager.instance!.getRemainTimeSeconds() == 60, 5f));
        Assert.Null(ChallengeSetting.instance);
    }
}
