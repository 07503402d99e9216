using PitLark.Game.Profile;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Publisher;

/// <summary>
/// The older in-game advert entry point, kept for the play screen's calls. It never has a video, so its
/// callers fall back to their no-video paths; rewarded videos go through <see cref="AdService"/>.
/// </summary>
public static class AdsManager
{
    public static ref int eachTimeToShow => ref EachTimeToShowLocal.Ref;
    private static readonly EngineLocal<int> EachTimeToShowLocal = new(() => 2);
    public static ref bool isInitedAds => ref IsInitedAdsLocal.Ref;
    private static readonly EngineLocal<bool> IsInitedAdsLocal = new(() => false);
    public static ref int numOfAdShow => ref NumOfAdShowLocal.Ref;
    private static readonly EngineLocal<int> NumOfAdShowLocal = new(() => 0);

    private static ref bool _showingAdsSetUp => ref ShowingAdsSetUpLocal.Ref;
    private static readonly EngineLocal<bool> ShowingAdsSetUpLocal = new();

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
}
