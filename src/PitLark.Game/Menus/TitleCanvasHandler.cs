using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>
/// The title screen: the daily reset, the player's best score and rubies, the sound switches, the video gift with
/// its countdown (five a day), the achievement notice, the back key, the menu's idle animation and the side panels.
/// </summary>
public class TitleCanvasHandler : Component
{
    public const string KEY_TERDAY = "terday";
    public const string KEY_COUNE = "coune";
    public const string KEY_GET_COUNT = "GetCount";
    public const string KEY_OVER_GAME_CONUT = "overGameConut";
    public const string KEY_EVALUATE_COUNT = "EvaluateCount";
    public const string KEY_PASS_COUNT = "PassCount";
    public const string KEY_OK_EVALUATE = "OKEvaluate";
    public const string KEY_REWARD_COUNT = "rewardCount";
    public const string KEY_REPORTED_HIGHSCORE = "reported_highscore";
    public const int GIFTS_PER_DAY = 5;
    public const int VIDEO_GIFT_RUBIES = 10;
    public const int VIDEO_GIFT_REWARD_ID = 2;
    public const string MENU_ANIMATION = "random_show";
    /// <summary>Text-table key of the video gift's label while it can be taken.</summary>
    public const string TAKE_TEXT = "gift_take";
    /// <summary>Under a greyed gift: why it is grey; the clock over it says when it comes back.</summary>
    public const string WAIT_TEXT = "gift_next";

    public static ref TitleCanvasHandler? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<TitleCanvasHandler?> InstanceLocal = new();

    public TimeController? timeController;
    public UIText? txtHighScore0;
    public UIText? txtHighScore1;
    public Toggle? tgSound;
    public Toggle? tgMusic;
    public GameObject? languageOptionPanel;
    public Button? DayGift_Button;
    public GameObject? dailyRewardPanel;
    public GameObject? showAnimation;
    public Button? showButton;
    public GameObject? contactService;
    public GameObject? surprisedGift;
    public GameObject? DayGifNoticeImage;
    public Button? showBtn;
    public UIText? txtTimeDue;
    public GameObject? noticeImg;
    public UIText? txtLanguageName;
    public UIText? debugTxt;
    public GameObject? settingPanel;
    public GameObject? loadingPanel;
    public GameObject? BattNoticeImage;
    public GameObject? diamondAni;
    public UIText? sohwText;
    public UIText? rubyTotalTxt;
    public string _pushUserID = "";
    public string _pushToken = "";
    public GameObject? accountPanel;
    public Animator? menuAnim;
    public GameObject? tutorialPanel;
    public GameObject? quitPanel;
    public GameObject? rewardNotificationPanel;
    public UIText? clocktime;
    public UIText? countDownTime;
    public GameObject? btnEveryDayGift;
    public GameObject? QDwancheng;
    public int terday;
    public UIText? interTime;
    public GameObject? CountDownTime1;
    public static ref int coune => ref CouneLocal.Ref;
    private static readonly EngineLocal<int> CouneLocal = new(() => GIFTS_PER_DAY);
    public int watchCount;

    /// <summary>
    /// Panels the back key closes before it offers to quit (the mode choice, check-in, gifts, account): a player
    /// expects the key to leave the panel in front first.
    /// </summary>
    public List<GameObject> sidePanels = new();

    /// <summary>The player's corner: the account's avatar and name.</summary>
    public AvatarLoader? accountAvatar;
    public UIText? accountNameTxt;

    private IDisposable? _videoGiftDisplay;
    private bool _videoGiftReady;
    private Lang? _lang;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        JudgeDay();
    }

    public override void OnDestroy()
    {
        _videoGiftDisplay?.Dispose();
        _videoGiftDisplay = null;
        if (_lang != null) _lang.languageChanged -= refreshVideoGiftLabel;
        _lang = null;
        SingleInstance.Release(ref instance, this);
    }

    /// <summary>
    /// Once a new day has begun, the day's counters start again: five video gifts, five surprise gifts, and the
    /// counts of lost games and rating prompts. Days are local calendar dates; a clock set back a little (to
    /// yesterday, say, after a time-zone change) opens no used day again. A stored day past tomorrow was written by a
    /// clock that was wrong: the day starts again today rather than once that date comes round.
    /// </summary>
    public void JudgeDay()
    {
        var now = Clock.Now;
        int stored = Prefs.HasKey(KEY_TERDAY) ? CalendarDay.fromStored(Prefs.GetInt(KEY_TERDAY, 0), now) : 0;
        int today = CalendarDay.of(now);
        terday = today;
        if (today <= stored && !CalendarDay.isClockError(stored, today)) return;
        Prefs.SetInt(KEY_TERDAY, today);
        Prefs.SetInt(KEY_COUNE, GIFTS_PER_DAY);
        Prefs.SetInt(KEY_GET_COUNT, GIFTS_PER_DAY);
        Prefs.SetInt(KEY_OVER_GAME_CONUT, 0);
        Prefs.SetInt(KEY_EVALUATE_COUNT, 0);
        Prefs.SetInt(KEY_PASS_COUNT, 0);
    }

    public override void Start()
    {
        if (Prefs.GetInt(KEY_REWARD_COUNT, 0) > 6) greyOutCheckIn();
        Config.isMapsBacktoLastPos = false;
        Invoke("_startMusic", () => { if (GUISound.instance) GUISound.instance!.playBgMusic(); }, 2f);
        Invoke(nameof(menuAnimationStep), GameRandom.Range(3.5f, 6.5f));
        updateUIRuby();
        updateHighScoreUI();
        if (GUISound.instance)
        {
            tgSound?.SetIsOnWithoutNotify(GUISound.instance!.getIsSoundOn());
            tgMusic?.SetIsOnWithoutNotify(GUISound.instance!.getIsMusicOn());
        }
        showTutorialHome();
        if (Prefs.GetInt(KEY_REPORTED_HIGHSCORE, 0) == 0 && Config.getHighScore() != 0) Prefs.SetInt(KEY_REPORTED_HIGHSCORE, 1);
        updateLanguageName();
        if (loadingPanel) loadingPanel!.SetActive(true);
        int left = Prefs.GetInt(KEY_COUNE, GIFTS_PER_DAY);
        coune = left;
        if (interTime) interTime!.Text = left.ToString(CultureInfo.InvariantCulture);
        if (left <= 0) hideVideoGift();
        // The check-in controller lights the check-in notice while the title is up.
        _ = DailyRewards.instance;
        timeController = TimeController.Instance;
        _lang = Lang.instance;
        if (_lang) _lang!.languageChanged += refreshVideoGiftLabel;
        if (timeController) _videoGiftDisplay = timeController!.GetCountdown(TimeCtrlKey.VideoEveryGift).Subscribe(showVideoGiftCountdown);
        _showSuggestUserLanguage();
    }

    /// <summary>On the first title of an installation the language panel opens by itself, once.</summary>
    internal void _showSuggestUserLanguage()
    {
        if (LanguageOptionUI.isShownSelectLanguage) return;
        // No one pressed anything, so the panel opens without the touch sound. An unfinished home tutorial
        // waits behind it: closing the panel shows the tutorial again.
        languageOptionPanel?.SetActive(true);
        if (languageOptionPanel) tutorialPanel?.SetActive(false);
        LanguageOptionUI.isShownSelectLanguage = true;
    }

    /// <summary>How often the notices read the profile: often enough to look immediate, without store reads every frame.</summary>
    public const float NOTICE_CHECK_SECONDS = 0.2f;
    private float _sinceNoticeCheck = NOTICE_CHECK_SECONDS;

    public override void Update()
    {
        if (Input.BackPressed) backKey();
        _sinceNoticeCheck += GameTime.UnscaledDeltaTime;
        if (_sinceNoticeCheck < NOTICE_CHECK_SECONDS) return;
        _sinceNoticeCheck = 0f;
        if (BattNoticeImage) BattNoticeImage!.SetActive(AccountGUI.anyClaimable());
        if (DailyRewards.exists) DailyRewards.instance.showTitleNotice(this);
    }

    private void backKey()
    {
        // The account panel answers the back key itself, its sub-panels first.
        if (isOpen(accountPanel) || AccountPanel.backKeyTakenThisFrame) return;
        if (isOpen(languageOptionPanel))
        {
            playTouch();
            languageOptionPanel!.SetActive(false);
            showTutorialHome();
        }
        else if (isOpen(settingPanel))
        {
            playTouch();
            settingPanel!.SetActive(false);
        }
        else if (sidePanels.Find(isOpen) is { } front)
        {
            playTouch();
            front.SetActive(false);
        }
        else if (!isOpen(quitPanel))
        {
            if (GUISound.instance) GUISound.instance!.playCatchedRock();
            quitPanel?.SetActive(true);
        }
        else
        {
            playTouch();
            quitPanel!.SetActive(false);
        }
    }

    private static bool isOpen(GameObject? panel) => panel is not null && !panel.IsDestroyed && panel.ActiveSelf;

    // ---- Menu animation ----

    /// <summary>Plays the idle flourish now and then, until the home tutorial takes over.</summary>
    public void menuAnimationStep()
    {
        if (Config.isHomeTutorial) return;
        menuAnim?.Play(MENU_ANIMATION);
        Invoke(nameof(menuAnimationStep), GameRandom.Range(3.5f, 8f));
    }

    // ---- Displays ----

    public void updateUIRuby()
    {
        if (rubyTotalTxt) rubyTotalTxt!.Text = Config.getRuby().ToString("D1", CultureInfo.InvariantCulture);
    }

    public void updateHighScoreUI()
    {
        var text = groupedDigits(Config.getHighScore());
        if (txtHighScore0) txtHighScore0!.Text = text;
        if (txtHighScore1) txtHighScore1!.Text = text;
    }

    /// <summary>A score in groups of three digits separated by spaces ("1 234 567"); zero reads "0".</summary>
    public static string groupedDigits(int value)
    {
        var digits = Math.Abs((long)value).ToString(CultureInfo.InvariantCulture);
        var grouped = new System.Text.StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (value < 0) grouped.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) grouped.Append(' ');
            grouped.Append(digits[i]);
        }
        return grouped.ToString();
    }

    /// <summary>Shows the signed-in player's avatar and name in the corner, or the guest's.</summary>
    public void updatePlayerCorner()
    {
        ProfileInfoUI.showPlayer(accountAvatar, accountNameTxt);
    }

    /// <summary>Shows the language's name, and the corner's guest name in the new language.</summary>
    public void updateLanguageName()
    {
        if (txtLanguageName && Lang.instance) txtLanguageName!.Text = Lang.instance!.currentLanguageName;
        updatePlayerCorner();
    }

    public void showTutorialHome()
    {
        if (Config.homeTutIndex > 2) return;
        tutorialPanel?.SetActive(true);
        if (isOpen(settingPanel)) settingPanel!.SetActive(false);
    }

    private void greyOutCheckIn()
    {
        if (showBtn)
        {
            showBtn!.Interactable = false;
            if (showBtn.GetComponent<UIImage>() is { } image) image.Color = Palette.GREY;
        }
        QDwancheng?.SetActive(true);
    }

    // ---- Video gift ----

    private void showVideoGiftCountdown(int seconds)
    {
        bool ready = seconds <= 0;
        _videoGiftReady = ready;
        if (DayGift_Button)
        {
            DayGift_Button!.Interactable = ready;
            // Grey while the next gift is on its way, in full colour once it can be taken.
            if (DayGift_Button.GetComponent<UIImage>() is { } picture) picture.Color = ready ? Color.White : Palette.GREY;
        }
        DayGifNoticeImage?.SetActive(ready);
        var clock = ready ? "" : TimeController.GetCountdownStr(seconds);
        if (countDownTime) countDownTime!.Text = clock;
        // The clock is drawn once, over the button; the label under it says what the clock counts down to.
        if (sohwText) sohwText!.Text = Lang.textAnywhere(ready ? TAKE_TEXT : WAIT_TEXT);
    }

    private void refreshVideoGiftLabel()
    {
        if (sohwText) sohwText!.Text = Lang.textAnywhere(_videoGiftReady ? TAKE_TEXT : WAIT_TEXT);
    }

    private void hideVideoGift()
    {
        if (DayGift_Button) DayGift_Button!.GameObject.SetActive(false);
        CountDownTime1?.SetActive(false);
    }

    public void ClickVideoEveryGift() => RewardedVideo.play(this, VIDEO_GIFT_REWARD_ID, videoGiftWatched);

    private void videoGiftWatched()
    {
        diamondAni?.SetActive(true);
        if (timeController) timeController!.StartCountdown(TimeCtrlKey.VideoEveryGift);
        DayGifNoticeImage?.SetActive(false);
        int left = Config.countPlus(Prefs.GetInt(KEY_COUNE, GIFTS_PER_DAY), -1);
        Prefs.SetInt(KEY_COUNE, left);
        coune = left;
        if (left < 1) hideVideoGift();
        if (interTime) interTime!.Text = left.ToString(CultureInfo.InvariantCulture);
        Config.WatchVideocount += 1;
        if (GUISound.instance) GUISound.instance!.playCatchedDiamond();
        Config.addRuby(VIDEO_GIFT_RUBIES);
        updateUIRuby();
        if (showButton)
        {
            showButton!.Interactable = false;
            if (showButton.GetComponent<UIImage>() is { } image) image.Color = Palette.GREY;
        }
        if (left < 1) btnEveryDayGift?.SetActive(false);
    }

    // ---- Panels and links ----

    private static void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    private static void show(GameObject? panel, bool shown)
    {
        playTouch();
        panel?.SetActive(shown);
    }

    public void ClickShowLanguageOptionPanel() => show(languageOptionPanel, true);
    public void ClickShowDailyRewardPanel() => show(dailyRewardPanel, true);
    public void ClickShowAnimation() => show(showAnimation, true);
    public void ClickCloseAnimation() => show(showAnimation, false);
    public void ClickShowContactService() => show(contactService, true);
    public void ClickCloseContactService() => show(contactService, false);
    public void ClickShowSurprisedGift() => show(surprisedGift, true);
    public void ClickCloseSurprisedGift() => show(surprisedGift, false);
    public void ClickShowSettingPanel() => show(settingPanel, true);
    public void ClickCloseSettingPanel() => show(settingPanel, false);

    /// <summary>Opens the account panel (sign-in, profile, achievements).</summary>
    public void ClickShowAccountPanel() => show(accountPanel, true);

    /// <summary>Whether an account panel is on this screen to open.</summary>
    public bool hasAccountPanel => accountPanel is not null && !accountPanel.IsDestroyed;

    public void ClickShareFacebook() => Application.OpenUrl(Config.facebookShareURL);

    public void ClickRateUs() => Application.OpenUrl(DeviceInfo.Platform switch
    {
        PlatformKind.IPhone => Config.rateiOSURL,
        PlatformKind.Android => Config.rateAndroidURL,
        _ => Config.rateWebURL,
    });

    public void ClickToggleSound(Toggle toggle)
    {
        if (!GUISound.instance) return;
        if (toggle.IsOn) GUISound.instance!.turnOnSound();
        else GUISound.instance!.turnOffSound();
    }

    public void ClickToggleMusic(Toggle toggle)
    {
        if (!GUISound.instance) return;
        if (toggle.IsOn) GUISound.instance!.turnOnMusic();
        else GUISound.instance!.turnOffMusic();
    }

    public void ClickShowLeaderBoard() { }

    /// <summary>A push-notification service reports the player's ids.</summary>
    public void IdsAvailable(string userID, string pushToken)
    {
        _pushUserID = userID ?? "";
        _pushToken = pushToken ?? "";
        Config.pushID = _pushUserID;
    }

    public void setDebugText(string tInfo)
    {
        if (debugTxt) debugTxt!.Text += tInfo;
    }

    public void showRewardNotificationPanel() => rewardNotificationPanel?.SetActive(true);

    public void sendDailyRewardNotification() { }

}
