using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Resources;

namespace PitLark.Game.Publisher;

/// <summary>The Android store the build is published in; its member name is what the publisher's SDK is told.</summary>
public enum AndroidChannel
{
    TapTap = 0,
    HaoYou = 1,
}

/// <summary>
/// The build settings record: ids and keys of the publisher, analytics, tracking and advertising services,
/// and which kinds of advert are set up. The values live in the data file "AndroidBuildSetting"; a record
/// made in code starts with empty ids and keys.
/// </summary>
[Serializable]
public class ConsoleBuildSetting
{
    public const string resourceName = "AndroidBuildSetting";

    public string m_GameId = "";
    public string m_AppId = "";
    public string m_AppName = "";
    public string m_UmengKey = "";
    public AndroidChannel m_AndroidChannel = AndroidChannel.TapTap;
    public string m_TTKey = "";
    public string m_tavoAdsKey = "";
    public bool IsBanner = false;
    public bool IsInterstitial = false;
    public bool IsVideo = true;
    public bool IsSplash = false;
    public bool IsNative = false;
    public List<string> videoPlacements = new() { "视频" };
    public string mainActivityClassName = "";

    /// <summary>Copies every field of <paramref name="oriData"/> into <paramref name="newData"/> (the zone list as a copy of its own).</summary>
    public static void Clone(ConsoleBuildSetting oriData, ConsoleBuildSetting newData)
    {
        newData.m_GameId = oriData.m_GameId;
        newData.m_AppId = oriData.m_AppId;
        newData.m_AppName = oriData.m_AppName;
        newData.m_UmengKey = oriData.m_UmengKey;
        newData.m_AndroidChannel = oriData.m_AndroidChannel;
        newData.m_TTKey = oriData.m_TTKey;
        newData.m_tavoAdsKey = oriData.m_tavoAdsKey;
        newData.IsBanner = oriData.IsBanner;
        newData.IsInterstitial = oriData.IsInterstitial;
        newData.IsVideo = oriData.IsVideo;
        newData.IsSplash = oriData.IsSplash;
        newData.IsNative = oriData.IsNative;
        newData.videoPlacements = new List<string>(oriData.videoPlacements ?? new List<string>());
        newData.mainActivityClassName = oriData.mainActivityClassName;
    }

    /// <summary>The record of the resource "AndroidBuildSetting"; a new record (logged) when the resource is missing or unreadable.</summary>
    public static ConsoleBuildSetting load()
    {
        var text = TextResources.Load(resourceName);
        if (text is null)
        {
            TextResources.AddAssembly(typeof(ConsoleBuildSetting).Assembly);
            text = TextResources.Load(resourceName);
        }
        var record = new ConsoleBuildSetting();
        if (text is null)
            Log.Error($"build settings: no resource \"{resourceName}\"; using empty ids and keys");
        else if (!JsonUtil.FromJsonOverwrite(text, record))
            Log.Error($"build settings: \"{resourceName}\" is not a JSON object; using empty ids and keys");
        record.videoPlacements ??= new List<string>();
        return record;
    }
}
