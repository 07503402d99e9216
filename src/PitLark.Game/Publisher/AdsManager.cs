using PitLark.Game.Profile;

namespace PitLark.Game.Publisher;

/// <summary>
/// The older in-game advert entry point, kept for the play screen's calls. It never has a video, so its
/// callers fall back to their no-video paths; rewarded videos go through <see cref="AdService"/>.
/// </summary>
public static class AdsManager
{
    public static int eachTimeToShow = 2;
    public static bool isInitedAds = false;
    public static int numOfAdShow = 0;

    private static bool _showingAdsSetUp;

    /// <summary>Reads the advert switch from the profile, once per run.</summary>
    public static void initAds()
    {
        if (_showingAdsSetUp) return;
        _showingAdsSetUp = true;
        Config.setupShowingAds();
    }

    public static bool isVideoReady() => false;
    public static bool isRewardedVideoReady() => false;
    public static void showAds() { }
    public static void initVideoAds() { }
    public static void showVideoAds() { }
    public static void showRewardedVideo() { }

    /// <summary>Forgets that this run set up the advert switch; for tests that start a new run.</summary>
    internal static void resetRun() => _showingAdsSetUp = false;
}
