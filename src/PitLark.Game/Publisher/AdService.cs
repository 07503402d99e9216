using System.Globalization;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Publisher;

/// <summary>
/// The game's advertising service. On the desktop it is a house service: a rewarded video is a short
/// full-screen feature of the game itself and an interstitial a dismissible overlay, both drawn with the
/// game's own widgets. Video zones come from the build settings and become ready a few seconds after start
/// and after each view, as a loading network would.
/// </summary>
public class AdService : Component
{
    internal const string KEY_FIRST_DATE = "first_date";
    internal const string KEY_IS_PURCHASE_USER = "is_purchase_user";
    internal const string KEY_IS_VIDEO_LESS_USER = "is_video_less_user";
    internal const string DATE_FORMAT = "yy-MM-dd";

    public const string ZONE_INTERSTITIAL = "插屏";

    public static ref AdService? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<AdService?> InstanceLocal = new();

    /// <summary>Real seconds a zone needs to load a video, after start and after each view.</summary>
    public float videoLoadSeconds = 3f;

    /// <summary>Real seconds a rewarded video runs before it counts as watched.</summary>
    public float videoSeconds = 6f;

    public ConsoleBuildSetting buildSetting = new();

    /// <summary>Real time (unscaled seconds) at which each video zone has a video ready.</summary>
    private readonly Dictionary<string, double> _zoneReadyAt = new(StringComparer.Ordinal);
    private AdVideoOverlay? _video;
    private AdInterstitialOverlay? _interstitial;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
        buildSetting = OrinSDK.instance ? OrinSDK.instance!.buildSetting : ConsoleBuildSetting.load();
        if (buildSetting.m_tavoAdsKey.Length == 0) Log.Warn("adverts: the build settings have no ad key");

        if (!Prefs.HasKey(KEY_FIRST_DATE)) Prefs.SetString(KEY_FIRST_DATE, today());

        if (buildSetting.IsVideo)
            foreach (var zone in buildSetting.videoPlacements)
                if (!string.IsNullOrEmpty(zone)) _zoneReadyAt.TryAdd(zone, GameTime.UnscaledTime + videoLoadSeconds);
    }

    public override void Start()
    {
        if (buildSetting.IsSplash && !isFirstDay && !isPurchaseUser && videoLessUser)
            _interstitial = AdInterstitialOverlay.show(this, null, splash: true);
    }

    public override void OnDestroy()
    {
        if (_video) _video!.close();
        if (_interstitial) _interstitial!.close();
        SingleInstance.Release(ref instance, this);
    }

    // ---- The operations the game calls ----

    /// <summary>Whether a rewarded video is ready in <paramref name="zone"/>; with the empty zone, in any zone.</summary>
    public static bool videoReady(string zone = "") => instance ? instance!.isVideoReady(zone ?? "") : false;

    /// <summary>
    /// Shows a rewarded video of the zone (with the empty zone, the first ready one). <paramref name="complete"/>
    /// runs once, on the main thread, after the video was watched to the end; closing it early runs only
    /// <paramref name="skip"/>. With no video ready nothing happens. A call while a video shows replaces its callbacks.
    /// </summary>
    public static void playRewardedVideo(Action? complete, Action? skip = null, string zone = "")
    {
        if (!instance)
        {
            Log.Warn("adverts: no advertising service; video not shown");
            return;
        }
        instance!.showVideo(complete, skip, zone ?? "");
    }

    /// <summary>Shows an interstitial unless today is the day of first start or the player is a purchase user; otherwise <paramref name="complete"/> runs at once.</summary>
    public static void playInterstitial(Action? complete, string zone = ZONE_INTERSTITIAL)
    {
        if (!instance || !instance!.showInterstitial(complete)) runSafely(complete, "interstitial");
    }

    /// <summary>True while the player has no rewarded-video pause running ("is_video_less_user").</summary>
    public static bool videoLessUser
    {
        get => Prefs.GetInt(KEY_IS_VIDEO_LESS_USER, 0) == 1;
        set => Prefs.SetInt(KEY_IS_VIDEO_LESS_USER, value ? 1 : 0);
    }

    public static bool isPurchaseUser => Prefs.GetInt(KEY_IS_PURCHASE_USER, 0) == 1;

    /// <summary>Whether today is the local date stored at first start.</summary>
    public static bool isFirstDay => Prefs.GetString(KEY_FIRST_DATE, "") == today();

    public static bool isShowingVideo => instance && instance!._video;
    public static bool isShowingInterstitial => instance && instance!._interstitial;

    private static string today() => Clock.Now.ToString(DATE_FORMAT, CultureInfo.InvariantCulture);

    // ---- Inner working ----

    private bool isVideoReady(string zone)
    {
        if (_video) return false;
        if (zone.Length > 0) return zoneReady(zone);
        foreach (var z in _zoneReadyAt.Keys)
            if (zoneReady(z)) return true;
        return false;
    }

    private bool zoneReady(string zone) => _zoneReadyAt.TryGetValue(zone, out var at) && GameTime.UnscaledTime >= at;

    private void showVideo(Action? complete, Action? skip, string zone)
    {
        if (_video)
        {
            _video!.replaceCallbacks(complete, skip);
            return;
        }
        string? chosen = null;
        if (zone.Length > 0) { if (zoneReady(zone)) chosen = zone; }
        else
        {
            foreach (var z in buildSetting.videoPlacements)
                if (zoneReady(z)) { chosen = z; break; }
        }
        if (chosen is null)
        {
            Log.Info("adverts: no rewarded video ready" + (zone.Length > 0 ? " in \"" + zone + "\"" : ""));
            return;
        }
        // The zone reloads from the start of this view, as an ad network fetches the next one.
        _zoneReadyAt[chosen] = double.MaxValue;
        _video = AdVideoOverlay.show(this, chosen, videoSeconds, complete, skip);
    }

    private bool showInterstitial(Action? complete)
    {
        if (!buildSetting.IsInterstitial || isFirstDay || isPurchaseUser || _video || _interstitial) return false;
        _interstitial = AdInterstitialOverlay.show(this, complete, splash: false);
        return true;
    }

    internal void videoEnded(string zone)
    {
        _video = null;
        if (_zoneReadyAt.ContainsKey(zone)) _zoneReadyAt[zone] = GameTime.UnscaledTime + videoLoadSeconds;
    }

    internal void interstitialEnded() => _interstitial = null;

    internal static void runSafely(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"adverts: {what} callback threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}
