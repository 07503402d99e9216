/*
 * Checks that GameServices.EnsureCreated starts one set of services which outlives screen changes,
 * and that the timer is set up with the build's game id and sensible countdowns. The bridge
 * supplies the game id as text, and the timer holds it as a number. The last test covers the older
 * AdsManager, which reports no video and copies the stored advert switch into Config at its first
 * start only.
 */
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;

namespace PitLark.Game.Tests.Publisher;

public sealed class GameServicesTests : ServicesFixture
{
    [Fact]
    public void The_services_are_created_once_and_kept_across_screens()
    {
        ScreenManager.Register("ServicesA", () => new GameObject("Screen A"));
        ScreenManager.Register("ServicesB", () => new GameObject("Screen B"));
        Host.Open("ServicesA");
        GameServices.EnsureCreated();
        var (timer, bridge, ads) = (TimeController.instance, OrinSDK.instance, AdService.instance);
        Assert.NotNull(timer);
        Assert.NotNull(bridge);
        Assert.NotNull(ads);

        Host.Open("ServicesB");
        GameServices.EnsureCreated();
        Host.Step();
        Assert.Same(timer, TimeController.Instance);
        Assert.Same(bridge, OrinSDK.instance);
        Assert.Same(ads, AdService.instance);
        // Searches the whole world for a live second timer, which the static references compared
        // above could not reveal. Destroyed objects are skipped because they may still be listed.
        Assert.Single(World.AllObjects, o => !o.IsDestroyed && o.GetComponent<TimeController>() is not null);
    }

    [Fact]
    public void The_timer_definitions_cover_the_game_countdowns_and_use_the_build_game_id()
    {
        GameServices.EnsureCreated();
        var timer = TimeController.instance!;
        Assert.Equal(int.Parse(OrinSDK.instance!.buildSetting.m_GameId), timer.gameid);
        foreach (var key in new[] { TimeCtrlKey.SurprisedGift, TimeCtrlKey.VideoEveryGift, TimeCtrlKey.Lowuser })
        {
            // Defaults must lie between 60 and 3600, while the running countdown is 0 because none
            // has been started on this fresh store.
            Assert.InRange(timer.GetCountdownDefaultValue(key), 60, 3600);
            Assert.Equal(0, timer.GetCountdown(key).Value);
        }
        Assert.Equal(GameServices.everyDayRateCount, timer.GetIntDailyRefresh(TimeCtrlKey.EveryDayRateCount).Value);
    }

    [Fact]
    public void The_old_advert_manager_never_has_a_video_and_reads_the_advert_switch_once_per_run()
    {
        Config.setShowingAds(false);
        // Sets the field against the stored value, so that the first initAds visibly overwrites it
        // with false. The second call leaves the field alone, and true survives.
        Config.isShowingAds = true;
        AdsManager.initAds();
        Assert.False(Config.isShowingAds);

        Config.isShowingAds = true;
        AdsManager.initAds();
        Assert.True(Config.isShowingAds);

        Assert.False(AdsManager.isVideoReady());
        Assert.False(AdsManager.isRewardedVideoReady());
        AdsManager.showRewardedVideo();
        Assert.Equal((2, false, 0), (AdsManager.eachTimeToShow, AdsManager.isInitedAds, AdsManager.numOfAdShow));
        // The switch is static and outlives this test, so it is turned back on for the tests that
        // follow.
        Config.isShowingAds = true;
    }
}
