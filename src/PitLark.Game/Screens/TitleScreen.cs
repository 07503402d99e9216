/*
 * Builds the title screen's tree of objects in code and wires its controls to the components that
 * run it. Register hands build to the screen manager; when build runs, it makes the language
 * table, the canvas and its handler, then the menu controls, then the panels. Helpers return what
 * they made or write it straight into fields of the handlers, and later steps read it: the
 * tutorial copies the finished mode cards, and the surprise panel completes the component that
 * flyingGift returned. Later siblings lie over earlier ones, so the order of calls in build is
 * also the drawing order. Texts that follow the language go through the localised helper, which
 * build passes down.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The title screen "Title": the logo and the miner, the three mode cards, the player's corner, the purse and the
/// settings, the daily check-in, the video gift and the flying surprise gift, and the panels they open. Laid out so
/// the cards and the top and bottom rows fit a 4:3 window and spread out on wider ones.
/// </summary>
public static class TitleScreen
{
    /// <summary>Each language's name for itself, in the order the choice panel lists them.</summary>
    public static readonly IReadOnlyList<(string code, string name)> LANGUAGES =
    [
        ("en", "English"), ("zh", "中文"), ("de", "Deutsch"), ("es", "Español"), ("pt", "Português"), ("ru", "Русский"),
        ("pl", "Polski"), ("hu", "Magyar"), ("tr", "Türkçe"), ("ar", "العربية"), ("id", "Bahasa Indonesia"), ("th", "ไทย"),
        ("vi", "Tiếng Việt"), ("kr", "한국어"),
    ];

    /// <summary>
    /// Language keys of the loading tips. loadingWindow makes one hidden tip panel per key and adds
    /// it to the loading component's list in this order, so a new tip needs only a new key here and
    /// its translations.
    /// </summary>
    public static readonly string[] TIP_KEYS = ["loading_tip_0", "loading_tip_1", "loading_tip_2", "loading_tip_3"];

    /// <summary>
    /// Cards stand 290 apart from centre to centre, so 250-wide cards leave gaps of 40 and the row
    /// of three is 2 * 290 + 250 = 830 wide. The real row and the tutorial's row of copies both use
    /// these constants, which is what keeps the copies exactly over the cards.
    /// </summary>
    private const float CARD_WIDTH = 250f;
    private const float CARD_HEIGHT = 270f;
    private const float CARD_SPACING = 290f;
    private const float CARD_Y = -50f;

    /// <summary>
    /// Passes build as a delegate without running it, so registering creates no objects.
    /// </summary>
    public static void Register() => ScreenManager.Register(ScreenNames.TITLE, build);

    private static void build()
    {
        // Lang is created before any widget because the helper below captures it and accountPanel
        // hands it on to AccountPanels.
        var lang = new GameObject("Lang").AddComponent<Lang>();
        soundPlayer();
        // Adds the widget and its key in the same step, so entry n of txtLangs belongs to entry n
        // of strKey. Adding to one list alone would shift the pairs after it. The widget is
        // returned so that a call can wrap the creation of a text and still yield it.
        UIText localised(UIText widget, string key)
        {
            lang.txtLangs.Add(widget);
            lang.strKey.Add(key);
            return widget;
        }

        var root = canvas("TitleCanvas");
        // The handler is made before the controls because their click listeners are bound to its
        // methods; its widget and panel fields are filled step by step below.
        var title = root.AddComponent<TitleCanvasHandler>();
        backdrop("Background", root, "bg/menu");

        // Logo and the miner beside it; the miner's flourish now and then is the menu animation.
        image("Logo", root, Top, new Vector2(0f, -175f), new Vector2(420f, 190f), "ui/logo");
        var miner = image("Miner", root, Top, new Vector2(305f, -185f), new Vector2(150f, 165f), "title/miner");
        var minerAnim = miner.GameObject.AddComponent<Animator>().WithState("idle");
        // The animator serves as a signal here: entering the menu state starts a tween on the
        // miner, and other states are ignored.
        minerAnim.StateChanged += state =>
        {
            if (state != TitleCanvasHandler.MENU_ANIMATION) return;
            // Cancelling the old tweens and resetting the scale makes a flourish that starts
            // during the previous one begin from normal size, with no leftover tween pulling on
            // the same object.
            Tween.CancelAll(miner.GameObject);
            miner.Transform.LocalScale = Vector3.One;
            // Squashes the miner to 108% width and 94% height in 0.18 s, then springs back to full
            // size in 0.5 s, about 0.68 s in all. The second tween starts from the first one's
            // completion, so the two do not fight over the scale.
            Tween.Scale(miner.GameObject, new Vector3(1.08f, 0.94f, 1f), 0.18f).SetEase(Ease.OutQuad)
                .OnComplete(() => Tween.Scale(miner.GameObject, Vector3.One, 0.5f).SetEase(Ease.Spring));
        };
        title.menuAnim = minerAnim;

        // Returns the mode component and gives out the cards in the order classic, challenge,
        // battle. The score text below and the tutorial both rely on that order.
        var modes = modeCards(root, localised, out var cards);
        // Index 0 is the classic card, so this score sits near its foot and moves with it. The
        // handler has a second score text, txtHighScore1, in the bottom row.
        title.txtHighScore0 = text("TxtHighScore0", cards[0], Bottom, new Vector2(0f, 34f), new Vector2(220f, 40f), "0", 28f, color: Gold);

        playerCorner(root, title, localised);
        purseAndSettings(root, title, localised);
        bottomRow(root, title, localised);
        // The surprise gift flies over the menu, under every panel.
        var surprise = flyingGift(root, title);
        // The home tutorial points at a card over the menu, under every panel a press may open meanwhile.
        title.tutorialPanel = tutorial(root, cards, localised);

        // Panels, back to front.
        title.languageOptionPanel = languagePanel(root);
        title.settingPanel = settingsPanel(root, title, localised);
        title.dailyRewardPanel = checkInPanel(root, title, localised);
        // Returns nothing: it stores the panel in both the gift component and title.surprisedGift.
        // It has to run after flyingGift, which makes that component, and before the sidePanels
        // list below reads the field.
        surpriseGiftPanel(root, title, surprise, localised);
        title.rewardNotificationPanel = rewardNotice(root, localised);
        // Completes the mode component that modeCards began, setting its matchingPanel field among
        // others; the sidePanels list reads that field too.
        matchingPanel(root, modes, localised);
        title.accountPanel = accountPanel(root, lang, title);
        title.quitPanel = quitPanel(root, localised);
        loadingWindow(root, localised);
        title.loadingPanel = loadingOverlay(root);
        // The list takes the values these fields hold at this moment, so it must come after the
        // panels are built. OfType drops a null entry without an error, which means a panel moved
        // below this line would silently be missing from the list. The language, settings and quit
        // panels are not in it.
        title.sidePanels.AddRange(new[] { title.accountPanel, title.dailyRewardPanel, title.surprisedGift, modes.matchingPanel,
            title.rewardNotificationPanel }.OfType<GameObject>());

        // The build's version, small in the corner, for bug reports.
        text("TxtVersion", root, BottomRight, new Vector2(-106f, 11f), new Vector2(200f, 18f), PitLark.Protocol.BuildVersion.Display, 13f,
            TextAlign.LowerRight, new Color(1f, 1f, 1f, 0.7f));

        // Starts empty, so nothing shows here until something writes to debugTxt.
        var debug = text("TxtDebug", root, BottomLeft, new Vector2(300f, 160f), new Vector2(580f, 40f), "", 16f, TextAlign.LowerLeft);
        title.debugTxt = debug;
    }

    // ---- Mode cards ----

    private static SelectModeUI modeCards(GameObject root, Func<UIText, string, UIText> localised, out GameObject[] cards)
    {
        // The row is centred on the canvas and exactly as wide as its three cards, so the cards' x
        // positions of -290, 0 and 290 are measured from the middle of the screen.
        var row = node("ModeCards", root, Middle, new Vector2(0f, CARD_Y), new Vector2(CARD_SPACING * 2f + CARD_WIDTH, CARD_HEIGHT));
        var modes = row.AddComponent<SelectModeUI>();
        cards =
        [
            modeCard("BtnClassic", row, -CARD_SPACING, "title/card_classic", "classic", modes.ClickClassic, localised),
            modeCard("BtnChallenge", row, 0f, "title/card_challenge", "challenge", modes.ClickChallenge, localised),
            modeCard("BtnBattle", row, CARD_SPACING, "title/card_battle", "battle", modes.ClickBattle, localised),
        ];
        return modes;
    }

    /// <summary>
    /// Makes one card as a picture button with its label near the top. The one key does two jobs:
    /// in capitals it is the label's first text, and as it stands it is the language key, so
    /// "classic" starts as "CLASSIC" until the language table sets it.
    /// </summary>
    private static GameObject modeCard(string name, GameObject row, float x, string picture, string key, Action onClick,
        Func<UIText, string, UIText> localised)
    {
        var card = button(name, row, Middle, new Vector2(x, 0f), new Vector2(CARD_WIDTH, CARD_HEIGHT), picture, onClick);
        // The label's name must stay the card's name plus "Label", because tutorial looks it up by
        // that name to copy its text. The width leaves 10 units free at each side of the card.
        localised(text(name + "Label", card.GameObject, Top, new Vector2(0f, -40f), new Vector2(CARD_WIDTH - 20f, 56f), key.ToUpperInvariant(), 40f),
            key);
        return card.GameObject;
    }

    /// <summary>
    /// Builds the window for finding an opponent and gives its parts to the SelectModeUI that sits
    /// on the card row, so that component controls a panel outside its own object.
    /// </summary>
    private static void matchingPanel(GameObject root, SelectModeUI modes, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("MatchingPanel", root, new Vector2(560f, 320f));
        image("MatchingIcon", window, Top, new Vector2(0f, -80f), new Vector2(96f, 96f), "ui/cup");
        modes.infoTxt = text("TxtMatchingInfo", window, Middle, new Vector2(0f, -10f), new Vector2(500f, 70f), "", 32f, color: Ink);
        modes.closeButton = button("BtnCloseMatching", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close",
            modes.ClickCloseMatching).GameObject;
        var dashboard = labelled("BtnBattleDashboard", window, Bottom, new Vector2(0f, 60f), new Vector2(260f, 76f), "ui/button_blue", "",
            modes.ClickLoadBattleDashboard, 26f);
        localised(dashboard.label, "battle");
        // Asked once, while the title is being built: if the battle screen is not registered by
        // then, the button stays hidden for as long as this title exists unless other code shows
        // it. Registration therefore has to come before the title is built.
        dashboard.button.GameObject.SetActive(ScreenManager.IsRegistered(ScreenNames.BATTLE));
        modes.matchingPanel = panel;
    }

    // ---- Top row: the player's corner, the purse and the settings ----

    /// <summary>
    /// The player's corner: the avatar and name, and the button that opens the account panel. The account panel's
    /// profile block is laid into this corner.
    /// </summary>
    private static readonly Vector2 CORNER_POSITION = new(150f, -52f), CORNER_SIZE = new(280f, 84f);

    /// <summary>
    /// Builds the account button and the server status line below it. The avatar, the name, the
    /// label and the notice dot are children of the button, so they move with it; the status line
    /// hangs on the canvas and is placed from the corner's constants instead.
    /// </summary>
    private static void playerCorner(GameObject root, TitleCanvasHandler title, Func<UIText, string, UIText> localised)
    {
        var corner = button("BtnAccount", root, TopLeft, CORNER_POSITION, CORNER_SIZE, "ui/panel_dark", title.ClickShowAccountPanel);
        var avatar = image("AccountAvatar", corner.GameObject, Left, new Vector2(44f, 0f), new Vector2(68f, 68f), "avatar/0");
        // The loader sits on the same object as the image it fills, which starts out with the
        // picture "avatar/0".
        var loader = avatar.AddComponent<AvatarLoader>();
        loader.avatarImg = avatar;
        title.accountAvatar = loader;
        title.accountNameTxt = text("TxtAccountName", corner.GameObject, Left, new Vector2(160f, 12f), new Vector2(170f, 36f), "", 24f, TextAlign.Left);
        localised(text("TxtAccountLabel", corner.GameObject, Left, new Vector2(160f, -18f), new Vector2(170f, 30f), "", 20f, TextAlign.Left, Cream),
            "account");
        title.BattNoticeImage = noticeDot("AchievementNotice", corner.GameObject, TopRight);
        // Whether the game server answers; the title itself never asks it.
        var status = text("TxtServerStatus", root, TopLeft, CORNER_POSITION + new Vector2(14f, -58f), new Vector2(CORNER_SIZE.X - 28f, 26f), "", 19f,
            TextAlign.Left);
        // The component only gets its text here; the title's handler holds no reference to it.
        status.GameObject.AddComponent<ServerStatusText>().statusTxt = status;
    }

    private static void purseAndSettings(GameObject root, TitleCanvasHandler title, Func<UIText, string, UIText> localised)
    {
        var purse = image("Purse", root, TopRight, new Vector2(-275f, -52f), new Vector2(220f, 76f), "ui/panel");
        image("PurseIcon", purse.GameObject, Left, new Vector2(40f, 0f), new Vector2(52f, 52f), "ui/ruby");
        title.rubyTotalTxt = text("TxtRubyTotal", purse.GameObject, Right, new Vector2(-80f, 0f), new Vector2(130f, 56f), "0", 34f, TextAlign.Right);
        // A second ruby placed 50 units below the purse's own icon, kept hidden. The handler gets
        // the whole object, so it can show it and reach its animator.
        var gain = image("DiamondAni", purse.GameObject, Left, new Vector2(40f, -50f), new Vector2(48f, 48f), "ui/ruby");
        gain.GameObject.AddComponent<Animator>().WithState("idle");
        gain.GameObject.SetActive(false);
        title.diamondAni = gain.GameObject;

        button("BtnSettings", root, TopRight, new Vector2(-110f, -52f), new Vector2(76f, 76f), "ui/settings", title.ClickShowSettingPanel);
        // The quit panel is built later than this button, so the lambda reads the field at the
        // moment of the click. Reading it here would capture null; the null check makes an early
        // press do nothing.
        button("BtnQuit", root, TopRight, new Vector2(-34f - 4f, -52f), new Vector2(60f, 60f), "ui/close", () => title.quitPanel?.SetActive(true));
    }

    // ---- Bottom row: check-in, video gift, best score, language, share and rate ----

    private static void bottomRow(GameObject root, TitleCanvasHandler title, Func<UIText, string, UIText> localised)
    {
        var checkIn = button("BtnDailyReward", root, BottomLeft, new Vector2(80f, 82f), new Vector2(110f, 110f), "ui/calendar",
            title.ClickShowDailyRewardPanel);
        title.showBtn = checkIn;
        localised(text("TxtDailyReward", checkIn.GameObject, Bottom, new Vector2(0f, -8f), new Vector2(160f, 32f), "", 22f), "daily_rewards");
        title.noticeImg = noticeDot("DailyRewardNotice", checkIn.GameObject, TopRight);
        var done = image("QDwancheng", checkIn.GameObject, BottomRight, new Vector2(-18f, 24f), new Vector2(48f, 48f), "ui/check");
        // The tick lies over the calendar button and starts hidden, as does the notice dot, so a
        // fresh title shows neither until the handler decides.
        done.GameObject.SetActive(false);
        title.QDwancheng = done.GameObject;

        // The video gift: ten rubies for a video, five a day, one every few minutes.
        var gift = node("VideoGift", root, BottomLeft, new Vector2(230f, 82f), new Vector2(120f, 130f));
        // The button and its countdown hang on this one node, so hiding btnEveryDayGift takes the
        // whole gift away, label included.
        title.btnEveryDayGift = gift;
        var giftButton = button("BtnVideoGift", gift, Middle, new Vector2(0f, 14f), new Vector2(110f, 110f), "ui/gift", title.ClickVideoEveryGift);
        // Both fields point to the same button, so a change made through one, such as greying it,
        // is seen through the other.
        title.DayGift_Button = giftButton;
        title.showButton = giftButton;
        image("VideoGiftIcon", giftButton.GameObject, BottomLeft, new Vector2(14f, 14f), new Vector2(40f, 40f), "ui/video");
        title.DayGifNoticeImage = noticeDot("VideoGiftNotice", giftButton.GameObject, TopRight);
        // Inside the window at every shape: the label's foot stays above the window's edge.
        title.sohwText = text("TxtVideoGiftLabel", gift, Bottom, new Vector2(0f, 8f), new Vector2(160f, 32f), "", 22f);
        var left = image("VideoGiftsLeft", giftButton.GameObject, TopLeft, new Vector2(14f, -14f), new Vector2(38f, 38f), "ui/panel_dark");
        // The "5" is only the first text in the small badge; the handler gets the widget as
        // interTime and can replace it.
        title.interTime = text("TxtVideoGiftsLeft", left.GameObject, Middle, Vector2.Zero, new Vector2(38f, 34f), "5", 22f);
        // The countdown text has a node of its own, so the handler can hide or show it without
        // touching the gift button.
        var countdown = node("CountDownTime1", gift, Top, new Vector2(0f, 14f), new Vector2(120f, 30f));
        title.CountDownTime1 = countdown;
        title.countDownTime = text("TxtVideoGiftCountdown", countdown, Middle, Vector2.Zero, new Vector2(120f, 30f), "", 22f, color: Gold);

        var score = node("BestScore", root, Bottom, new Vector2(0f, 50f), new Vector2(420f, 60f));
        localised(text("TxtBestScoreLabel", score, Left, new Vector2(100f, 0f), new Vector2(200f, 40f), "", 26f, TextAlign.Right, Cream), "best_score");
        title.txtHighScore1 = text("TxtHighScore1", score, Right, new Vector2(-110f, 0f), new Vector2(200f, 44f), "0", 32f, TextAlign.Left, Gold);

        var language = button("BtnLanguage", root, BottomRight, new Vector2(-300f, 56f), new Vector2(190f, 64f), "ui/button_blue",
            title.ClickShowLanguageOptionPanel);
        title.txtLanguageName = text("TxtLanguageName", language.GameObject, Middle, Vector2.Zero, new Vector2(170f, 50f), "", 24f);
        button("BtnRate", root, BottomRight, new Vector2(-160f, 56f), new Vector2(76f, 76f), "ui/star", title.ClickRateUs);
        button("BtnShare", root, BottomRight, new Vector2(-70f, 56f), new Vector2(76f, 76f), "ui/share", title.ClickShareFacebook);
    }

    /// <summary>
    /// Makes a hidden red-dot style marker for a button and returns its object, which the caller
    /// stores in the handler. The fixed offset of (-8, -8) moves it left and down, which is inward
    /// only from the top right, the corner its callers pass; another corner would need its own
    /// offset.
    /// </summary>
    private static GameObject noticeDot(string name, GameObject parent, Vector2 corner)
    {
        var dot = image(name, parent, corner, new Vector2(-8f, -8f), new Vector2(28f, 28f), "ui/notice");
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }

    // ---- Language, settings, quit ----

    private static GameObject languagePanel(GameObject root)
    {
        var (panel, window) = modal("LanguageOptionPanel", root, new Vector2(860f, 520f));
        var choice = panel.AddComponent<LanguageOptionUI>();
        button("BtnCloseLanguage", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", choice.ClickCloseMe);
        const int COLUMNS = 3;
        // Fills the grid row by row. Entry 13, the last of 14, gets row 13 / 3 = 4 and column 13 %
        // 3 = 1, so x = -260 + 260 = 0 and y = -90 - 4 * 76 = -394 from the window's top. More
        // languages add rows downwards, and the window's height of 520 does not grow with them.
        for (int i = 0; i < LANGUAGES.Count; i++)
        {
            var (code, name) = LANGUAGES[i];
            int row = i / COLUMNS, column = i % COLUMNS;
            // The name goes in as plain text and is not given to the localised helper, so a player
            // can find their own language whatever the current one is. The empty action only fills
            // the parameter, since the real listener needs a component that can be added only once
            // the button exists.
            var (b, label) = labelled("Lang_" + code, window, Top, new Vector2(-260f + column * 260f, -90f - row * 76f), new Vector2(240f, 64f),
                "ui/button_green", name, () => { }, 26f);
            var option = b.GameObject.AddComponent<LanguageOptionButton>();
            option.langcode = code;
            option.langTxt = label;
            // Clears the placeholder listener so that ClickSelect is the only one left.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(option.ClickSelect);
            choice.buttons.Add(option);
        }
        return panel;
    }

    /// <summary>
    /// Assembles the panel from a fill, a dimmer and a window instead of calling modal, and
    /// therefore hides it explicitly at the end. SettingsUI holds the window and the two sliders,
    /// while the toggles and the close button report to the title's handler.
    /// </summary>
    private static GameObject settingsPanel(GameObject root, TitleCanvasHandler title, Func<UIText, string, UIText> localised)
    {
        var panel = fill("SettingPanel", root);
        dimmer("Dim", panel);
        var settings = panel.AddComponent<SettingsUI>();
        var window = image("SettingsWindow", panel, Middle, Vector2.Zero, new Vector2(620f, 460f), "ui/panel", raycast: true).GameObject;
        settings.saveMeWindow = window;
        localised(text("TxtSettingsTitle", window, Top, new Vector2(0f, -56f), new Vector2(400f, 60f), "", 42f, color: Gold), "settings");
        button("BtnCloseSettings", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", title.ClickCloseSettingPanel);

        var sound = iconToggle("TgSound", window, new Vector2(-220f, 60f), "ui/sound_off", "ui/sound_on");
        // The listener drops the new value and passes the toggle itself, so the handler works from
        // the control's own state. The toggle is also stored in tgSound, giving the handler a way
        // to set it.
        sound.OnValueChanged.AddListener(_ => title.ClickToggleSound(sound));
        title.tgSound = sound;
        settings.soundSlider = volumeSlider("SoundVolume", window, new Vector2(60f, 60f));
        localised(text("TxtSoundVolume", window, Middle, new Vector2(60f, 108f), new Vector2(360f, 34f), "", 24f, color: Ink), "sound_volume");

        var music = iconToggle("TgMusic", window, new Vector2(-220f, -60f), "ui/music_off", "ui/music_on");
        music.OnValueChanged.AddListener(_ => title.ClickToggleMusic(music));
        title.tgMusic = music;
        settings.musicSlider = volumeSlider("MusicVolume", window, new Vector2(60f, -60f));
        localised(text("TxtMusicVolume", window, Middle, new Vector2(60f, -12f), new Vector2(360f, 34f), "", 24f, color: Ink), "music_volume");

        var rate = labelled("BtnSettingsRate", window, Bottom, new Vector2(0f, 60f), new Vector2(240f, 72f), "ui/button_orange", "", title.ClickRateUs, 26f);
        localised(rate.label, "rate");
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The off picture is the toggle's base and takes the presses; the on picture lies over it at
    /// the same size as the checkmark. Showing or hiding the checkmark is thus enough to swap the
    /// icons.
    /// </summary>
    private static Toggle iconToggle(string name, GameObject parent, Vector2 position, string offPicture, string onPicture)
    {
        var back = image(name, parent, Middle, position, new Vector2(96f, 96f), offPicture, raycast: true);
        var toggle = back.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = image(name + "On", back.GameObject, Middle, Vector2.Zero, new Vector2(96f, 96f), onPicture).GameObject;
        return toggle;
    }

    /// <summary>
    /// The track takes the presses, the fill stretches over it, and the knob is made last so that
    /// it lies on top. At 48 units the knob is taller than the 34-unit track and stands out above
    /// and below it.
    /// </summary>
    private static Slider volumeSlider(string name, GameObject parent, Vector2 position)
    {
        var track = image(name, parent, Middle, position, new Vector2(340f, 34f), "ui/bar_bg", raycast: true);
        var slider = track.GameObject.AddComponent<Slider>();
        var fillImage = backdrop(name + "Fill", track.GameObject, "ui/bar_fill");
        slider.FillRect = fillImage.Rect;
        var knob = image(name + "Knob", track.GameObject, Left, Vector2.Zero, new Vector2(48f, 48f), "ui/coin");
        slider.HandleRect = knob.Rect;
        return slider;
    }

    private static GameObject quitPanel(GameObject root, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("QuitPanel", root, new Vector2(600f, 360f));
        var quit = panel.AddComponent<ConfirmQuitUI>();
        // The key "quit_game" serves both this title and the red button below, so changing its
        // translation changes both.
        localised(text("TxtQuitTitle", window, Top, new Vector2(0f, -60f), new Vector2(500f, 60f), "", 44f, color: Gold), "quit_game");
        localised(text("TxtQuitInfo", window, Middle, new Vector2(0f, 20f), new Vector2(520f, 70f), "", 28f, color: Ink), "you_pressed_the_quit_button");
        button("BtnQuitClose", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", quit.ClickCloseMe);
        localised(labelled("BtnQuitContinue", window, Bottom, new Vector2(-130f, 64f), new Vector2(230f, 80f), "ui/button_green", "",
            quit.ClickContinue).label, "play_on");
        localised(labelled("BtnQuitGame", window, Bottom, new Vector2(130f, 64f), new Vector2(230f, 80f), "ui/button_red", "",
            quit.ClickQuit).label, "quit_game");
        return panel;
    }

    // ---- Check-in ----

    private static GameObject checkInPanel(GameObject root, TitleCanvasHandler title, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("DailyRewardPanel", root, new Vector2(900f, 560f));
        var checkIn = panel.AddComponent<DailyRewardsInterface>();
        localised(text("TxtDailyRewardsTitle", window, Top, new Vector2(0f, -52f), new Vector2(600f, 60f), "", 44f, color: Gold), "daily_rewards");
        button("BtnCloseDailyReward", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", checkIn.ClickCloseMe);

        // The calendar: days 1 to 4 on the top row, 5 and 6 below, and the seventh, the big one, at the end.
        for (int i = 0; i < DailyRewards.DEFAULT_REWARDS.Length; i++)
        {
            // The seventh day gets a larger cell, 200 wide against 136, and its own position
            // further down.
            bool big = i == 6;
            // Days 1 to 4 stand at x = -330, -180, -30 and 120; days 5 and 6 at -255 and -105 on
            // the lower row. An eighth reward would land at x = 195 and overlap the big cell,
            // which spans 200 to 400, so a longer reward table needs a new layout.
            var at = i < 4 ? new Vector2(-330f + i * 150f, 90f) : new Vector2(-255f + (i - 4) * 150f, -70f);
            if (big) at = new Vector2(300f, -70f);
            // Cells are added in day order, so dailyRewards[i] is day i + 1; dayCell takes the day
            // counted from 1.
            checkIn.dailyRewards.Add(dayCell(window, i + 1, at, big ? new Vector2(200f, 150f) : new Vector2(136f, 150f)));
        }

        var (claim, claimLabel) = labelled("BtnClaim", window, Bottom, new Vector2(-140f, 60f), new Vector2(240f, 80f), "ui/button_green", "",
            checkIn.OnClaimClick);
        localised(claimLabel, "claim_reward");
        checkIn.btnClaim = claim.GameObject;
        // "x2" reads the same in any language, so its label is not given to the language table.
        var (twice, twiceLabel) = labelled("BtnDoubleVideo", window, Bottom, new Vector2(140f, 60f), new Vector2(240f, 80f), "ui/button_orange", "x2",
            checkIn.OnDoubleVideoClick);
        image("DoubleVideoIcon", twice.GameObject, Left, new Vector2(34f, 0f), new Vector2(50f, 50f), "ui/video");
        checkIn.DoubleVideo = twice;
        // A grey "x2" says why: the video that doubles the reward is not ready yet.
        var why = window.AddComponent<GreyedReason>();
        why.button = twice;
        why.hintTxt = text("TxtDoubleGreyReason", window, Bottom, new Vector2(140f, 116f), new Vector2(300f, 32f), "", 18f, color: Ink);
        why.hintTxt.Outline = null;
        why.hintTxt.GameObject.SetActive(false);
        // Returns a language key, not finished text.
        why.reason = () => "video_not_ready_reason";
        // Lies at the same height as the claim and double buttons and is wide enough to cover
        // both, so showing it together with them would overlap.
        checkIn.txtTimeDue = text("TxtTimeDue", window, Bottom, new Vector2(0f, 60f), new Vector2(700f, 50f), "", 26f, color: Ink);
        // The check-in panel and the title's handler share this one widget; whichever writes last
        // decides what it says.
        title.txtTimeDue = checkIn.txtTimeDue;

        // A second window inside the check-in panel, made after the calendar so that it lies over
        // it, and belonging to the panel so that it goes away with it.
        var (reward, rewardWindow) = modal("PanelReward", panel, new Vector2(460f, 320f));
        checkIn.panelReward = reward;
        checkIn.imgReward = image("ImgReward", rewardWindow, Middle, new Vector2(0f, 50f), new Vector2(100f, 100f), "ui/ruby");
        checkIn.txtReward = text("TxtRewardWon", rewardWindow, Middle, new Vector2(0f, -30f), new Vector2(420f, 50f), "", 30f, color: Ink);
        localised(labelled("BtnCloseReward", rewardWindow, Bottom, new Vector2(0f, 54f), new Vector2(200f, 70f), "ui/button_green", "",
            checkIn.OnCloseRewardsClick).label, "close");
        return panel;
    }

    /// <summary>
    /// Builds one calendar cell and hands its parts to a DailyRewardUI, which gets the two
    /// background colours to choose from. Only the icon is settled here, from the kind of reward
    /// for that day; the day and reward texts start empty, and the tick starts hidden.
    /// </summary>
    private static DailyRewardUI dayCell(GameObject window, int day, Vector2 at, Vector2 size)
    {
        var back = image("Day" + day.ToString(CultureInfo.InvariantCulture), window, Middle, at, size, "ui/calendar_day");
        var cell = back.GameObject.AddComponent<DailyRewardUI>();
        cell.imgBackground = back;
        cell.availableColor = Color.FromBytes(255, 236, 150);
        cell.claimedColor = Color.FromBytes(170, 160, 150);
        cell.txtDay = text("TxtDay", back.GameObject, Top, new Vector2(0f, -22f), new Vector2(size.X - 12f, 34f), "", 24f, color: Ink);
        image("RewardIcon", back.GameObject, Middle, new Vector2(0f, -4f), new Vector2(60f, 60f), DailyRewards.rewardKind(day));
        cell.txtReward = text("TxtReward", back.GameObject, Bottom, new Vector2(0f, 22f), new Vector2(size.X - 12f, 32f), "", 24f, color: Ink);
        var mark = image("Claimed", back.GameObject, Middle, new Vector2(0f, -4f), new Vector2(70f, 70f), "ui/check");
        mark.GameObject.SetActive(false);
        cell.claimedMark = mark.GameObject;
        return cell;
    }

    // ---- Gifts ----

    private static SurprisedGift flyingGift(GameObject root, TitleCanvasHandler title)
    {
        // The component sits on the canvas and not on the flying button, because the button is
        // switched off below and a component on it would be switched off as well.
        var gift = root.AddComponent<SurprisedGift>();

        // A small node at the centre of the screen, so the start position and the button's later
        // movement are measured from the middle.
        var sky = node("SurpriseGiftSky", root, Middle, Vector2.Zero, new Vector2(10f, 10f));
        var flying = button("SuprisedButton", sky, Middle, new Vector2(SurprisedGift.START_POSITION.X, SurprisedGift.START_POSITION.Y),
            new Vector2(110f, 110f), "title/gift_fly", title.ClickShowSurprisedGift);
        flying.GameObject.AddComponent<DayGiftButtonMove>().speed = 2f;
        flying.GameObject.AddComponent<SurprisedPlan>().SurprBtn = flying;
        // Hidden until the gift component, which gets the button on the next line, brings it out.
        flying.GameObject.SetActive(false);
        gift.SuprisedButton = flying.GameObject;
        // Returned only half filled: surpriseGiftPanel still has to set its panel, gift pictures
        // and prizes.
        return gift;
    }

    private static void surpriseGiftPanel(GameObject root, TitleCanvasHandler title, SurprisedGift gift, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("SurprisedGiftPanel", root, new Vector2(560f, 460f));
        // The same panel is stored twice, since the gift component works inside it while the
        // title's handler opens and closes it.
        gift.surpr = panel;
        title.surprisedGift = panel;
        button("BtnCloseSurprisedGift", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", title.ClickCloseSurprisedGift);
        // What the panel is and what it gives, above and below the gift.
        localised(text("TxtSurpriseTitle", window, Top, new Vector2(0f, -52f), new Vector2(400f, 56f), "", 36f, color: Gold), "surprise_gift_title");
        var info = localised(text("TxtSurpriseInfo", window, Middle, new Vector2(0f, -86f), new Vector2(480f, 60f), "", 22f, color: Ink), "surprise_gift_info");
        info.Outline = null;
        gift.SP = image("GiftClosed", window, Middle, new Vector2(0f, 40f), new Vector2(150f, 150f), "ui/gift").GameObject;
        // Holds the four prize pictures, stacked on the spot where the closed gift lies. To show a
        // prize, both this node and that one picture must be switched on, as both start hidden.
        var opened = node("GiftOpened", window, Middle, new Vector2(0f, 40f), new Vector2(150f, 150f));
        opened.SetActive(false);
        gift.RG = opened;
        GameObject prize(string name, string picture)
        {
            var p = image(name, opened, Middle, Vector2.Zero, new Vector2(130f, 130f), picture).GameObject;
            p.SetActive(false);
            return p;
        }
        gift.bom = prize("PrizeBomb", "ui/dynamite");
        gift.stone = prize("PrizeRock", "ui/skill_rock");
        gift.gold = prize("PrizeGold", "ui/skill_gold");
        gift.diamond = prize("PrizeDiamond", "ui/skill_diamond");
        var open = button("BtnOpenGift", window, Bottom, new Vector2(0f, 64f), new Vector2(260f, 80f), "ui/button_orange", gift.ShowGift);
        image("OpenGiftIcon", open.GameObject, Left, new Vector2(46f, 0f), new Vector2(52f, 52f), "ui/video");
        localised(text("TxtOpenGift", open.GameObject, Right, new Vector2(-94f, 0f), new Vector2(170f, 60f), "", 28f), "surprise_gift_open");
        open.GameObject.AddComponent<videoPlan>().getDayGiftBtn = open;
        // The field holds the open button itself, not the gift's picture, which is SP.
        gift.gift = open.GameObject;
    }

    private static GameObject rewardNotice(GameObject root, Func<UIText, string, UIText> localised)
    {
        var (panel, window) = modal("RewardNotificationPanel", root, new Vector2(460f, 320f));
        var notice = panel.AddComponent<NotificationRewardUI>();
        image("RewardNoticeIcon", window, Middle, new Vector2(0f, 50f), new Vector2(100f, 100f), "ui/ruby");
        notice.rewardedTxt = text("TxtRewarded", window, Middle, new Vector2(0f, -30f), new Vector2(300f, 50f), "", 36f, color: Gold);
        localised(labelled("BtnCloseRewardNotice", window, Bottom, new Vector2(0f, 54f), new Vector2(200f, 70f), "ui/button_green", "",
            notice.ClickCloseMe).label, "close");
        return panel;
    }

    // ---- Account ----

    /// <summary>The account panel (sign-in, profile, achievements) the player's corner opens; closing it refreshes the corner.</summary>
    private static GameObject accountPanel(GameObject root, Lang lang, TitleCanvasHandler title)
    {
        // AccountPanels takes the language table itself, so it adds its own texts there and needs
        // no localised helper.
        var panel = AccountPanels.build(root, lang);
        panel.onClosed = title.updatePlayerCorner;
        return panel.GameObject;
    }

    // ---- Home tutorial ----

    /// <summary>The words under the lit card, one per tutorial step (classic, challenge, battle).</summary>
    public static readonly string[] TUTORIAL_HINT_KEYS = ["home_tut_classic", "home_tut_challenge", "home_tut_battle"];

    /// <summary>
    /// Dims the screen and lights one mode card at a time, saying in words what it points at: the lit copies lie over
    /// the real cards, so a press on one takes that mode and moves the tutorial on. The dimming takes no press, so
    /// every other control answers as usual and the step waits for another visit.
    /// </summary>
    private static GameObject tutorial(GameObject root, GameObject[] cards, Func<UIText, string, UIText> localised)
    {
        var panel = fill("TutorialPanel", root);
        var shade = panel.AddComponent<UIImage>();
        // Starts fully clear, so the shade has to be faded in by HomeTutorial once the panel is
        // shown.
        shade.Color = new Color(0f, 0f, 0f, 0f);
        shade.RaycastTarget = false;
        var home = panel.AddComponent<HomeTutorial>();
        // Has the same centre and size as the real card row, which is why a card's anchored
        // position can be reused unchanged for its copy.
        var row = node("TutorialCards", panel, Middle, new Vector2(0f, CARD_Y), new Vector2(CARD_SPACING * 2f + CARD_WIDTH, CARD_HEIGHT));
        // Must match the cards and TUTORIAL_HINT_KEYS in order and be no shorter than the cards,
        // since one index runs through all three. With a fourth card the loop would run past the
        // end here.
        Action[] takes = [home.ClickClassic, home.ClickChallenge, home.ClickBattle];
        for (int i = 0; i < cards.Length; i++)
        {
            var real = cards[i].GetComponent<UIImage>()!;
            // Position and picture are read from the real card, so a change to either in modeCards
            // carries over; the size comes from the shared constants.
            var lit = button("Tut" + cards[i].Name, row, Middle, cards[i].GetComponent<RectTransform>()!.AnchoredPosition,
                new Vector2(CARD_WIDTH, CARD_HEIGHT), real.Picture!, takes[i]);
            // Faded in as a whole, card and name together.
            lit.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
            // Finds, for example, "BtnClassicLabel" under "BtnClassic". Renaming the label in
            // modeCard would make Find fail here, and the tutorial could not be built.
            var label = cards[i].Transform.Find(cards[i].Name + "Label")!.GameObject.GetComponent<UIText>()!;
            var litLabel = text(lit.GameObject.Name + "Label", lit.GameObject, Top, new Vector2(0f, -40f), new Vector2(CARD_WIDTH - 20f, 56f), "", 40f);
            // The copy is not given to the language table; it takes its text from the real label
            // on each update, so it follows a language change by itself.
            copyText(label, litLabel);
            // The words lie across the foot of the lit card, on a dark band that keeps them readable.
            var band = image("TutHint" + i, lit.GameObject, Bottom, new Vector2(0f, 46f), new Vector2(CARD_WIDTH + 24f, 76f), "ui/panel_dark");
            localised(text("TxtTutHint" + i, band.GameObject, Middle, Vector2.Zero, new Vector2(CARD_WIDTH + 4f, 68f), "", 23f),
                TUTORIAL_HINT_KEYS[i]);
            lit.GameObject.SetActive(false);
            // The list follows the order of the cards, so entry 0 is the classic step.
            home.tutButtons.Add(lit.GameObject);
        }
        // Made after the lit cards so that it lies over them, and placed in the same row so that
        // its position uses the same coordinates as theirs. It starts both clear and switched off,
        // so showing it takes its alpha as well as its active state.
        var hand = image("TutorialHand", row, Middle, Vector2.Zero, new Vector2(110f, 110f), "fx/tutorial_hand");
        hand.Rect.Pivot = new Vector2(0.4f, 0.8f);
        hand.Color = new Color(1f, 1f, 1f, 0f);
        hand.GameObject.AddComponent<Animator>().WithState("idle").MapTrigger("start_anim", "tap");
        hand.GameObject.SetActive(false);
        home.focusEffect = hand.GameObject;
        home.focusOffset = new Vector2(10f, 40f);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Keeps a copy's text the same as the card's, in whatever language the card shows.</summary>
    private static void copyText(UIText from, UIText to) =>
        to.GameObject.AddComponent<TextMirror>().source = from;

    // ---- Loading window ----

    private static void loadingWindow(GameObject root, Func<UIText, string, UIText> localised)
    {
        // The holder with the component stays active and only the window inside it is hidden, so
        // the component is there to open the window when it is asked to.
        var holder = fill("ULoading", root);
        var loading = holder.AddComponent<ULoadingUI>();
        var window = fill("LoadingWindow", holder);
        backdrop("LoadingBackground", window, "bg/loading", raycast: true);
        image("LoadingLogo", window, Middle, new Vector2(0f, 120f), new Vector2(380f, 172f), "ui/logo");
        // The tips are stacked on the same spot and start hidden, so one should be shown at a
        // time. Each has its text tied to its key, so a tip is already translated when it appears.
        foreach (var key in TIP_KEYS)
        {
            var tip = image("Tip_" + key, window, Middle, new Vector2(0f, -70f), new Vector2(820f, 110f), "ui/panel_dark");
            localised(text("TxtTip", tip.GameObject, Middle, Vector2.Zero, new Vector2(780f, 96f), "", 28f), key);
            tip.GameObject.SetActive(false);
            loading.itemList.Add(tip.GameObject);
        }
        loading.loadingTxt = text("TxtLoading", window, Bottom, new Vector2(0f, 80f), new Vector2(400f, 50f), "", 30f);
        loading.loadingIcon = image("LoadingIcon", window, Bottom, new Vector2(0f, 80f), new Vector2(64f, 64f), "ui/loading_spinner").GameObject;
        // The state has the same name as the picture, unlike the "idle" state used by the other
        // animators here.
        loading.loadingIcon.AddComponent<Animator>().WithState("ui/loading_spinner");
        window.SetActive(false);
        loading.loadingWindow = window;
    }
}
