namespace PitLark.Game.Play;

// Calls into services and panels that live outside the mining play. Each service fills its slot while it
// is the live instance; an empty slot, or one whose owning component has ended, is skipped.
public partial class GameManager
{
    /// <summary>The advertising service's interstitial, by zone (<c>AdService.playInterstitial</c> without a callback).</summary>
    public static Action<string>? adPlayInterstitialHook;

    /// <summary>The advert manager's end-of-game call (<c>AdsManager.showAds</c>).</summary>
    public static Action? adsShowAdsHook;

    /// <summary>Seconds left on one of the timer service's countdowns, by its <c>TimeCtrlKey</c> number.</summary>
    public static Func<int, int>? timeGetCountdownHook;

    /// <summary>The battle recorder: <c>startRecord</c>, <c>addVal(dollar, ruby)</c>, <c>endRecord</c>.</summary>
    public static Action<int>? recorderStartRecordHook;
    public static Action<int, int>? recorderAddValHook;
    public static Action? recorderEndRecordHook;

    /// <summary>The battle status display's <c>setMyDollar</c>.</summary>
    public static Action<int>? battleSetMyDollarHook;

    /// <summary>The battle result screen's <c>showResult</c>.</summary>
    public static Action? battleEndShowResultHook;

    /// <summary>The play-screen controls' <c>updateUIPriceSkills</c> (the three skill counters).</summary>
    public static Action? updateUIPriceSkillsHook;

    /// <summary>The game-server client's <c>apiURL</c>; while it is empty, <see cref="serverBaseAddress"/> is used.</summary>
    public static Func<string?>? accountApiUrlHook;

    /// <summary>
    /// The game server's base address (the request path is appended to it), set by the host from its
    /// settings. Empty means no server: no score report is sent.
    /// </summary>
    public static string serverBaseAddress = "";

    /// <summary>
    /// Which item ran out when the extra-skill panel opens: 0 destroy all rocks, 1 collect all gold,
    /// 2 collect all diamonds, anything else dynamite. The panel's <c>MoreSkillUI.missingItemIndex</c> is this slot.
    /// </summary>
    public static int moreSkillMissingItemIndex;

    /// <summary>The timer service's <c>Lowuser</c> countdown, whose run keeps interstitials away.</summary>
    public const int TIME_CTRL_KEY_LOWUSER = 2;

    public const string INTERSTITIAL_ZONE = "插屏";
}
