/*
 * Covers the OrinSDK bridge and the build settings it reads: event text, the remote configuration,
 * rating, sharing and the calls to an Android host. Starting the bridge has effects of its own, as
 * it fetches the configuration and, on Android, makes the host's start-up calls. Tests therefore
 * set the platform, network state, host activity and configuration address before CreateBridge. A
 * local ConfigServer answers the request and records its path, RecordingActivity records calls to
 * Android, and event lines are read from the captured log. Tests that override the settings
 * resource remove the override in a finally block, since it is shared.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;

namespace PitLark.Game.Tests.Publisher;

public sealed class OrinSDKTests : ServicesFixture
{
    /// <summary>What an Android host activity would receive.</summary>
    private sealed class RecordingActivity : IAndroidHostActivity
    {
        /// <summary>
        /// Kept in call order, because tests compare the start-up sequence and read the newest call
        /// with an index from the end.
        /// </summary>
        public readonly List<(string Method, object?[] Args)> Calls = new();
        public readonly List<string> Toasts = new();
        public void Call(string method, params object?[] args) => Calls.Add((method, args));
        /// <summary>
        /// Runs the action at once on the calling thread, so that a toast is recorded before
        /// ShowAndroidToast returns.
        /// </summary>
        public void RunOnUiThread(Action action) => action();
        public void ShowToast(string message) => Toasts.Add(message);
    }

    /// <summary>
    /// Adding the component makes the bridge start and set its static instance. The object's name
    /// matters too: the rating request passes "OrinSDK" as the target for the answer.
    /// </summary>
    private static OrinSDK CreateBridge()
    {
        new GameObject("OrinSDK").AddComponent<OrinSDK>();
        return OrinSDK.instance ?? throw new InvalidOperationException("the bridge did not start");
    }

    /// <summary>
    /// Keeps only event lines, because start-up and HTTP code may write to the same captured log.
    /// </summary>
    private IReadOnlyList<string> EventLines() => LogLines().Where(l => l.StartsWith("Publisher event!", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_shipped_build_settings_hold_every_id_and_key_in_its_expected_form()
    {
        // Checks the form of each value, such as four digits or 24 hex characters, so a missing or
        // cut-off entry is caught without repeating the value here.
        var settings = ConsoleBuildSetting.load();
        Assert.Matches("^[0-9]{4}$", settings.m_GameId);
        Assert.Matches("^[0-9]{10}$", settings.m_AppId);
        Assert.Matches("^[a-z]{4}$", settings.m_AppName);
        Assert.Matches("^[0-9a-f]{24}$", settings.m_UmengKey);
        Assert.Matches("^[0-9a-f]{32}$", settings.m_tavoAdsKey);
        Assert.Equal(AndroidChannel.TapTap, settings.m_AndroidChannel);
        Assert.True(settings.IsVideo);
        Assert.Equal(["视频"], settings.videoPlacements);
        Assert.False(string.IsNullOrWhiteSpace(settings.mainActivityClassName));
    }

    [Fact]
    public void A_record_made_in_code_carries_no_ids_or_keys_and_only_video_is_on()
    {
        // Ids must come from the resource. An empty record makes a failed load visible, where a
        // built-in default id would hide it.
        var fresh = new ConsoleBuildSetting();
        Assert.All(new[] { fresh.m_GameId, fresh.m_AppId, fresh.m_AppName, fresh.m_UmengKey, fresh.m_TTKey, fresh.m_tavoAdsKey }, Assert.Empty);
        Assert.Equal((false, false, true, false, false), (fresh.IsBanner, fresh.IsInterstitial, fresh.IsVideo, fresh.IsSplash, fresh.IsNative));
    }

    [Fact]
    public void Clone_copies_every_field_and_gives_the_copy_its_own_zone_list()
    {
        // The ids, keys and flags here all differ from those of a new record, for example IsVideo
        // is false where the default is true. A field that Clone forgets therefore shows up as a
        // mismatch.
        TextResources.Override(ConsoleBuildSetting.resourceName, """
            {"m_GameId":"4321","m_AppId":"1234567890","m_AppName":"abcd","m_UmengKey":"u","m_AndroidChannel":1,
             "m_TTKey":"tt","m_tavoAdsKey":"ad","IsBanner":true,"IsInterstitial":true,"IsVideo":false,"IsSplash":true,
             "IsNative":true,"videoPlacements":["a","b"],"mainActivityClassName":"x.Y"}
            """);
        try
        {
            var original = ConsoleBuildSetting.load();
            var copy = new ConsoleBuildSetting();
            ConsoleBuildSetting.Clone(original, copy);

            // Reflection brings a public field added later into the comparison. Give it a value
            // other than its default in the JSON above, or a missing copy would go unnoticed.
            foreach (var field in typeof(ConsoleBuildSetting).GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType == typeof(List<string>))
                    Assert.Equal((List<string>)field.GetValue(original)!, (List<string>)field.GetValue(copy)!);
                else
                    Assert.Equal(field.GetValue(original), field.GetValue(copy));
            }
            Assert.Equal(AndroidChannel.HaoYou, copy.m_AndroidChannel);
            // Appending to the copy must leave the original at two entries, which fails if both
            // records share one list.
            copy.videoPlacements.Add("c");
            Assert.Equal(["a", "b"], original.videoPlacements);
        }
        finally
        {
            // Null takes the override away, so that later tests read the shipped settings again.
            TextResources.Override(ConsoleBuildSetting.resourceName, null);
        }
    }

    [Theory]
    [InlineData(new[] { "rewardid" }, new[] { 2 }, "&rewardid=2")]
    [InlineData(new[] { "rewardid", "level" }, new[] { 11, -3 }, "&rewardid=11&level=-3")]
    [InlineData(new string[0], new int[0], "")]
    public void Event_parameters_are_each_pair_as_and_name_equals_value_joined_in_order(string[] names, int[] values, string expected)
    {
        var bridge = CreateBridge();
        // Pairs names and values by position. With rewardid 11 and level -3 the text becomes
        // &rewardid=11&level=-3: each pair has a leading ampersand, the first included, and no
        // pairs give an empty text.
        bridge.SendVeskEvent("reward", names.Zip(values, (n, v) => new KeyValuePair<string, int>(n, v)).ToList());
        Assert.Equal(["Publisher event! Id:reward,param:" + expected], EventLines());
    }

    [Fact]
    public void A_reward_event_carries_the_single_rewardid_pair_and_ios_logs_nothing()
    {
        var bridge = CreateBridge();
        bridge.SendRewardEvent(OrinSDK.EVENT_REWARD_SUCCESS, 7);
        Assert.Equal(["Publisher event! Id:rewardsuccess,param:&rewardid=7"], EventLines());

        // The platform changes while the bridge is running, so it is consulted on each send. The
        // single line found afterwards is the one logged before the change.
        DeviceInfo.Platform = PlatformKind.IPhone;
        bridge.SendVeskEvent("reward", "&rewardid=1");
        Assert.Single(EventLines());
    }

    [Fact]
    public void Before_the_configuration_arrives_and_without_network_every_member_reads_zero()
    {
        // The server is running and would answer 1 for rrr, so the zeros below come from the
        // missing network and not from a missing server. The empty request list shows that nothing
        // was even tried.
        using var server = new ConfigServer { Body = """{"errno":100,"info":{"rrr":1}}""" };
        VeskConfig.host = server.BaseUrl;
        DeviceInfo.InternetReachable = false;
        var bridge = CreateBridge();
        Host.RunSeconds(0.5f);

        Assert.Equal("0", bridge.getJsonInfo("rrr"));
        Assert.Equal("0", bridge.getJsonInfo("rate_url_taptap"));
        Assert.Empty(server.RequestPaths);
        Assert.Equal(0, bridge.getBottomHeight());
    }

    [Fact]
    public void The_configuration_is_fetched_once_per_run_with_the_build_game_id_and_its_members_read_as_text()
    {
        using var server = new ConfigServer
        {
            Body = """{"errno":100,"info":{"rrr":1,"rate_url_taptap":"https://www.taptap.com/app/1","Lowuser":90}}""",
        };
        // The trailing slash is deliberate: joining host and path must still give one slash, as
        // the recorded request path shows.
        VeskConfig.host = server.BaseUrl + "/";
        var bridge = CreateBridge();
        // The request is still under way, so a read falls back to "0" and does not wait for the
        // answer.
        Assert.Equal("0", bridge.getJsonInfo("rrr"));
        WaitForHttp();

        // Comparing the whole list proves a single request as well as its path.
        Assert.Equal(["GET /capi/config?gameid=" + ConsoleBuildSetting.load().m_GameId + "&type=a"], server.RequestPaths);
        Assert.Equal("1", bridge.getJsonInfo("rrr"));
        Assert.Equal("https://www.taptap.com/app/1", bridge.getJsonInfo("rate_url_taptap"));
        // The JSON number 90 is handed out as text. A member that the reply lacks reads "0", just
        // as before the reply came.
        Assert.Equal("90", bridge.getJsonInfo("Lowuser"));
        Assert.Equal("0", bridge.getJsonInfo("rate_url_haoyou"));
    }

    /// <summary>
    /// With errno 100 members are read from inside info; otherwise from the top level. So errno 7
    /// leaves errno readable but hides the nested rrr, giving "0", while a bare rrr of 2 is found
    /// directly. HTML cannot be parsed, and both reads stay "0".
    /// </summary>
    [Theory]
    [InlineData("""{"errno":7,"info":{"rrr":1}}""", "7", "0")]
    [InlineData("""{"rrr":2}""", "0", "2")]
    [InlineData("<html>Not found</html>", "0", "0")]
    public void A_reply_without_success_is_the_whole_payload_and_a_body_that_is_not_json_changes_nothing(string body, string errno, string rrr)
    {
        using var server = new ConfigServer { Body = body };
        VeskConfig.host = server.BaseUrl;
        var bridge = CreateBridge();
        WaitForHttp();
        Assert.Equal(errno, bridge.getJsonInfo("errno"));
        Assert.Equal(rrr, bridge.getJsonInfo("rrr"));
    }

    [Fact]
    public void Rating_on_the_desktop_opens_the_game_web_page_and_runs_the_completion_which_stays_stored()
    {
        var bridge = CreateBridge();
        int completions = 0;
        bridge.appraise(() => completions++);

        Assert.Equal(Config.rateWebURL, Application.LastOpenedUrl);
        Assert.Equal(1, completions);

        // The callback is kept after it has run, so a second answer runs it again and the count
        // goes from 1 to 2. The share callback has its own slot, which is empty here, and must not
        // touch the rating one.
        bridge.AppraiseCompleteCallback("again");
        Assert.Equal(2, completions);
        bridge.ShareCompleteCallback("no share pending");
        Assert.Equal(2, completions);
    }

    [Fact]
    public void On_android_the_start_up_calls_and_the_rating_request_name_the_haoyou_channel()
    {
        TextResources.Override(ConsoleBuildSetting.resourceName, """
            {"m_GameId":"4321","m_AppId":"1234567890","m_AppName":"abcd","m_UmengKey":"umeng","m_AndroidChannel":1,"m_TTKey":"tt"}
            """);
        using var server = new ConfigServer { Body = """{"errno":100,"info":{"rate_url_haoyou":"https://hy.example/rate","rate_url_taptap":"https://tt.example/rate"}}""" };
        try
        {
            // Host and platform must be in place before the bridge is created, because the three
            // start-up calls checked below are made while it starts.
            var activity = new RecordingActivity();
            OrinSDK.androidHost = activity;
            DeviceInfo.Platform = PlatformKind.Android;
            VeskConfig.host = server.BaseUrl;
            var bridge = CreateBridge();
            WaitForHttp();

            Assert.Equal(
                ["Orin_initUmeng(umeng,HaoYou)", "Orin_initVesk(4321,1234567890)", "Orin_initTT(tt,HaoYou,abcd)"],
                activity.Calls.Select(c => $"{c.Method}({string.Join(",", c.Args)})"));
            Assert.Equal(["GET /capi/config?gameid=4321&type=a"], server.RequestPaths);

            int completions = 0;
            bridge.appraise(() => completions++);
            // Two rating addresses are configured, and the build's channel picks the haoyou one.
            // The last two arguments name the object and method that the Android side calls when
            // it is done.
            var rating = activity.Calls[^1];
            Assert.Equal("Orin_toolAppraise", rating.Method);
            Assert.Equal(new object?[] { OrinSDK.haoYouStorePackage, "https://hy.example/rate", "OrinSDK", "AppraiseCompleteCallback" }, rating.Args);
            Assert.Null(Application.LastOpenedUrl);
            // On Android the completion waits for the host's answer, whereas on the desktop it
            // runs inside appraise itself.
            Assert.Equal(0, completions);

            bridge.AppraiseCompleteCallback("ok");
            Assert.Equal(1, completions);

            // The same event that is logged on the desktop goes to the host activity here, so the
            // log must hold no event line.
            bridge.SendRewardEvent("reward", 3);
            Assert.Equal("Orin_sendVeskEvent", activity.Calls[^1].Method);
            Assert.Equal(new object?[] { "reward", "&rewardid=3" }, activity.Calls[^1].Args);
            Assert.Empty(EventLines());

            OrinSDK.ShowAndroidToast("hello");
            Assert.Equal(["hello"], activity.Toasts);
        }
        finally
        {
            TextResources.Override(ConsoleBuildSetting.resourceName, null);
        }
    }

    [Fact]
    public void Off_android_the_tracking_and_share_calls_do_nothing_and_a_toast_goes_to_the_log()
    {
        // A host activity is set although the platform is not Android, so an empty call list shows
        // that the platform check, not a missing host, stops the calls.
        var activity = new RecordingActivity();
        OrinSDK.androidHost = activity;
        var bridge = CreateBridge();
        bridge.TTeventRegister("v");
        bridge.TTeventPurchase("t", "n", "id", 1, 2L);
        bridge.TTeventUpdateLevel(3);
        bridge.TTevent("e", "p", "v");
        bridge.share(null, "/tmp/shot.png");
        OrinSDK.ShowAndroidToast("toast text");

        Assert.Empty(activity.Calls);
        Assert.Empty(activity.Toasts);
        Assert.Contains("toast text", LogLines());
    }
}
