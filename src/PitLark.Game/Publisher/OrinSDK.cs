using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Publisher;

/// <summary>
/// The bridge to the publisher's Android SDK: hands it the build's keys at start-up, fetches the remote
/// configuration once per run, and forwards analytics events, the rating request and the share tool.
/// Off Android the bridge calls do nothing; events go to the log, and rating opens the game's web page.
/// </summary>
public class OrinSDK : Component
{
    public const string EVENT_REWARD = "reward";
    public const string EVENT_REWARD_SUCCESS = "rewardsuccess";
    public const string PARAM_REWARD_ID = "rewardid";

    public const string SHARE_CALLBACK = "ShareCompleteCallback";
    public const string APPRAISE_CALLBACK = "AppraiseCompleteCallback";

    /// <summary>Android package names of the two store apps the rating request opens.</summary>
    public static ref string tapTapStorePackage => ref TapTapStorePackageLocal.Ref;
    private static readonly EngineLocal<string> TapTapStorePackageLocal = new(() => "com.taptap");
    public static ref string haoYouStorePackage => ref HaoYouStorePackageLocal.Ref;
    private static readonly EngineLocal<string> HaoYouStorePackageLocal = new(() => "com.xmcy.hykb");

    /// <summary>Set by an Android host before the bridge is created; null everywhere else.</summary>
    public static ref IAndroidHostActivity? androidHost => ref AndroidHostLocal.Ref;
    private static readonly EngineLocal<IAndroidHostActivity?> AndroidHostLocal = new();

    public static ref OrinSDK? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<OrinSDK?> InstanceLocal = new();

    public IAndroidHostActivity? currentActivity;
    public JsonNode orinJsonData = new JsonObject();
    public ConsoleBuildSetting buildSetting = new();
    public Action? shareCompleteCallback;
    public Action? appraiseCompleteCallback;

    private bool _configRequested;

    private static bool isAndroid => DeviceInfo.Platform == PlatformKind.Android;
    private static bool isIOS => DeviceInfo.Platform == PlatformKind.IPhone;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
        buildSetting = ConsoleBuildSetting.load();

        if (isAndroid)
        {
            currentActivity = androidHost;
            if (currentActivity is null) Log.Warn("publisher bridge: no Android host activity");
            var channel = buildSetting.m_AndroidChannel.ToString();
            callActivity("Orin_initUmeng", buildSetting.m_UmengKey, channel);
            callActivity("Orin_initVesk", buildSetting.m_GameId, buildSetting.m_AppId);
            callActivity("Orin_initTT", buildSetting.m_TTKey, channel, buildSetting.m_AppName);
        }

        requestConfiguration();
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    private void requestConfiguration()
    {
        if (_configRequested) return;
        if (!DeviceInfo.InternetReachable)
        {
            Log.Warn("publisher bridge: no network; configuration not requested");
            return;
        }
        _configRequested = true;
        VeskConfig.request(buildSetting.m_GameId, "publisher bridge", payload =>
        {
            if (payload is not null && !IsDestroyed) orinJsonData = payload;
        });
    }

    private void callActivity(string method, params object?[] args)
    {
        if (!isAndroid || currentActivity is null) return;
        try { currentActivity.Call(method, args); }
        catch (Exception e) { Log.Error($"publisher bridge: {method} failed: {e.Message}"); }
    }

    // ---- Analytics ----

    public void SendVeskEvent(string msg1, string msg2)
    {
        if (isAndroid) callActivity("Orin_sendVeskEvent", msg1, msg2);
        else if (!isIOS) Log.Info("Publisher event! Id:" + msg1 + ",param:" + msg2);
    }

    /// <summary>Sends the event with the parameter text "&amp;name=value" for each pair, in order.</summary>
    public void SendVeskEvent(string eveId, IEnumerable<KeyValuePair<string, int>> paramValuePair) =>
        SendVeskEvent(eveId, paramText(paramValuePair));

    public static string paramText(IEnumerable<KeyValuePair<string, int>> paramValuePair)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, value) in paramValuePair)
            text.Append(string.Format(CultureInfo.InvariantCulture, "&{0}={1}", name, value));
        return text.ToString();
    }

    /// <summary>The event with the single pair "rewardid" = <paramref name="rewardId"/>, as every rewarded video sends it.</summary>
    public void SendRewardEvent(string eveId, int rewardId) =>
        SendVeskEvent(eveId, new[] { new KeyValuePair<string, int>(PARAM_REWARD_ID, rewardId) });

    public void TTeventRegister(string value) => callActivity("Orin_TTeventRegister", value);

    public void TTeventPurchase(string type, string name, string ID, int number, long amount) =>
        callActivity("Orin_TTeventPurchase", type, name, ID, number, amount);

    public void TTeventUpdateLevel(int level) => callActivity("Orin_TTeventUpdateLevel", level);

    public void TTevent(string strEvent, string param, string value) => callActivity("Orin_TTevent", strEvent, param, value);

    // ---- Configuration ----

    /// <summary>The configuration member <paramref name="key"/> as text, or "0" when there is none.</summary>
    public string getJsonInfo(string key) => VeskConfig.memberText(orinJsonData, key) ?? "0";

    // ---- Tools ----

    /// <summary>Asks the player to rate the game; <paramref name="complete"/> runs when the store page was opened.</summary>
    public void appraise(Action? complete)
    {
        appraiseCompleteCallback = complete;
        if (isAndroid)
        {
            bool haoYou = buildSetting.m_AndroidChannel == AndroidChannel.HaoYou;
            callActivity("Orin_toolAppraise",
                haoYou ? haoYouStorePackage : tapTapStorePackage,
                getJsonInfo(haoYou ? "rate_url_haoyou" : "rate_url_taptap"),
                GameObject.Name, APPRAISE_CALLBACK);
        }
        else if (!isIOS)
        {
            // No store app on the desktop: the game's web page takes the rating, and that counts as done.
            Application.OpenUrl(Config.rateWebURL);
            AppraiseCompleteCallback("desktop");
        }
    }

    public void share(Action? complete, string imgPath)
    {
        shareCompleteCallback = complete;
        callActivity("Orin_toolShare", imgPath, GameObject.Name, SHARE_CALLBACK);
    }

    /// <summary>Called back by the Android side when sharing ended.</summary>
    public void ShareCompleteCallback(string msg)
    {
        Log.Info("publisher bridge: share complete: " + msg);
        runCallback(shareCompleteCallback, "share");
    }

    /// <summary>Called back by the Android side when rating ended.</summary>
    public void AppraiseCompleteCallback(string msg)
    {
        Log.Info("publisher bridge: appraise complete: " + msg);
        runCallback(appraiseCompleteCallback, "appraise");
    }

    private static void runCallback(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"publisher bridge: {what} completion threw: {e.GetType().Name}: {e.Message}"); }
    }

    public int getBottomHeight() => 0;

    public static void ShowAndroidToast(string msg)
    {
        var host = instance?.currentActivity ?? androidHost;
        if (isAndroid && host is not null)
        {
            try { host.RunOnUiThread(() => host.ShowToast(msg)); }
            catch (Exception e) { Log.Error($"publisher bridge: toast failed: {e.Message}"); }
        }
        else Log.Info(msg);
    }
}
