using PitLark.Game.Localisation;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

/// <summary>
/// The player's profile over the persistent store, plus the flags that outlive a screen.
/// Nothing is cached: every read goes to the store and every write goes straight to it.
/// The progression rules built on these keys live in Config.Rules.cs (same class).
/// </summary>
public static partial class Config
{
    // Item kinds, carried as object tags; the only way play recognises an item.
    public const string TAG_GOLD = "gold";
    public const string TAG_ROCK = "rock";
    public const string TAG_DIAMOND = "diamond";
    public const string TAG_MOUSE = "mouse";
    public const string TAG_MOUSE_DIAMOND = "mousediamond";
    public const string TAG_MYSTERYBOX = "mysterybox";
    public const string TAG_BOOM = "boom";
    public const string TAG_BOOM_FLY = "boom_fly";

    public const int STAGE_TIME_SECONDS = 60;
    public const int ITEM_EXTRA_TIME = 15;
    public const int MAX_LEVEL_CLASSIC = 250;

    // Stored keys. The (mode) ones are read through the current gameModePrefix.
    internal const string KEY_CURRENT_LEVEL = "current_level";
    internal const string KEY_CURRENT_DOLLAR = "current_dollar";
    internal const string KEY_MAX_LEVEL = "max_level";
    internal const string KEY_HIGH_SCORE = "high_score";
    internal const string KEY_CHALLENGE_STAR = "challenge_star_";
    internal const string KEY_EXP = "gm_exp";
    internal const string KEY_RUBY = "ruby_total";
    internal const string KEY_ITEM_BOMB = "item_bomb_num";
    internal const string KEY_SKILL_ROCK = "skill_rock_amount";
    internal const string KEY_SKILL_GOLD = "skill_gold_amount";
    internal const string KEY_SKILL_DIAMOND = "skill_diamond_amount";
    internal const string KEY_NUMBER_OF_PLAY = "number_of_play";
    internal const string KEY_WATCH_VIDEO_COUNT = "Watch_Video_count";
    internal const string KEY_SAVE_ME_COUNT = "save_me_count";
    internal const string KEY_CONTINUE = "Continue";
    internal const string KEY_HOME_TUT_INDEX = "home_tut_index";
    internal const string KEY_NUM_OF_BATTLE = "num_of_battle";
    internal const string KEY_NUM_OF_WIN = "num_of_win";
    internal const string KEY_NUM_OF_LOSE = "num_of_lose";
    internal const string KEY_WEEKLY_CUPS = "weekly_cups";
    internal const string KEY_LIFETIME_CUPS = "lifetime_cups";
    internal const string KEY_TMP_WEEKLY_CUPS = "tmp_weekly_cups";
    internal const string KEY_LAST_REWARD_VIDEO = "last_reward_video";
    internal const string KEY_IS_SHOULD_UPDATE = "is_should_update";
    internal const string KEY_NEED_UPDATE_AVATAR = "need_update_avatar";
    internal const string KEY_IS_SHOWING_ADS = "is_showing_ads";
    internal const string KEY_ALLOW_PUSH = "allow_push_notification";
    internal const string KEY_RATE_FOR_GIFT = "rate_for_gift";
    internal const string KEY_RATED_FOR_GIFTBOX = "rated_for_giftbox";
    internal const string KEY_IS_USER_EXIST = "is_user_exist";
    internal const string KEY_USER_ID = "u_userid";
    internal const string KEY_USERNAME = "u_username";
    internal const string KEY_AVATAR_URL = "u_avatar_url";
    internal const string KEY_EMAIL = "u_email";

    // Run-time switchboard: starts afresh with every run of the game, survives screen changes.
    public static int gameMode = 1;
    public static string gameModePrefix = "mode_0_";

    public static bool isItemBoostGold = false;
    public static bool isItemBoostRock = false;
    public static bool isItemBoostDiamond = false;
    public static bool isItemLucky = false;
    public static bool isItemTimer = false;
    public static bool isItemStrength = false;

    public static bool isShowingAds = true;
    public static bool isMapsBacktoLastPos = false;
    public static bool isHomeTutorial = false;
    public static bool isChallengeTutorial = false;
    public static bool isAutoLoadingBattle = false;

    public static bool isForceLanguage = BuildLanguage.forcedCode is not null;
    public static string forceLanguageCode = BuildLanguage.forcedCode ?? "en";
    public static string forceLanguageName = BuildLanguage.forcedName;

    public static string pushID = "";

    // The store pages of the published game; the App Store number is assigned at first submission.
    public const string PACKAGE_ID = "com.pitlark.game";
    public static string rateiOSURL = "itms-apps://apps.apple.com/app/pit-lark/id0000000000";
    public static string rateAndroidURL = "market://details?id=" + PACKAGE_ID;
    public static string rateWebURL = "https://pitlark.com/";
    public static string facebookShareURL =
        "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3D" + PACKAGE_ID;

    // ---- Calls into screen components that may not exist ----
    // The profile is below every screen, so it cannot name the play controller or the battle display.
    // Those components fill these slots while they are the live instance and empty them when they end.

    /// <summary>The game controller's <c>gameRecorderUpdate</c>; set while a play screen's controller lives.</summary>
    public static Action? gameRecorderUpdateHook;

    /// <summary>The battle display's <c>setMyRuby</c>; set while a battle status display lives.</summary>
    public static Action<int>? battleSetMyRubyHook;

    /// <summary>
    /// A slot counts as filled only while its owner lives: a component that ended without emptying its
    /// slot must not be called.
    /// </summary>
    internal static bool isLiveHook(Delegate? hook) =>
        hook != null && !(hook.Target is PitLark.Platform.Objects.Component owner && owner.IsDestroyed);

    // ---- Stored values ----

    /// <summary>Booleans are stored as 1/0 and only an exact 1 reads true.</summary>
    internal static bool getBool(string key, bool defaultValue = false) =>
        Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    internal static void setBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    private static string modeKey(string key) => gameModePrefix + key;

    // ---- Game mode ----

    public static void setGameMode(int modeInt)
    {
        gameMode = modeInt;
        gameModePrefix = "mode_" + modeInt.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_";
    }

    public static void setClassicMode() => setGameMode(0);
    public static void setChallengeMode() => setGameMode(1);
    public static void setBattleMode() => setGameMode(2);
    public static int getGameMode() => gameMode;
    public static bool isChallengeMode() => gameMode == 1;
    public static bool isBattleMode() => gameMode == 2;

    // ---- Level and money of the current mode ----

    public static int getCurrentLevel() => Prefs.GetInt(modeKey(KEY_CURRENT_LEVEL), 1);
    public static void setCurrentLevel(int l) => Prefs.SetInt(modeKey(KEY_CURRENT_LEVEL), l);
    public static void resetCurrentLevel() => setCurrentLevel(1);

    public static int getCurrentDollar() => Prefs.GetInt(modeKey(KEY_CURRENT_DOLLAR), 0);
    public static void setCurrentDollar(int dollarNum) => Prefs.SetInt(modeKey(KEY_CURRENT_DOLLAR), dollarNum);
    public static void resetCurrentDollar() => setCurrentDollar(0);

    /// <summary>The highest unlocked challenge stage; it only ever grows.</summary>
    public static int maxLevel
    {
        get => Prefs.GetInt(KEY_MAX_LEVEL, 1);
        set
        {
            if (value <= maxLevel) return;
            Prefs.SetInt(KEY_MAX_LEVEL, value);
            isShouldUpdate = true;
        }
    }

    // ---- Rubies ----

    public static int getRuby() => Prefs.GetInt(KEY_RUBY, 50);

    public static void setRuby(int num)
    {
        Prefs.SetInt(KEY_RUBY, num);
        isShouldUpdate = true;
    }

    public static void addRuby(int num)
    {
        setRuby(getRuby() + num);
        isShouldUpdate = true;
    }

    /// <summary>
    /// Spends rubies when enough are held. The profile is marked changed and the play screen is told
    /// either way, so a refused purchase still refreshes what the battle recorder and display hold.
    /// </summary>
    public static bool removeRuby(int num)
    {
        int held = getRuby();
        bool removed = held >= num;
        if (removed) setRuby(held - num);
        isShouldUpdate = true;

        var recorderUpdate = gameRecorderUpdateHook;
        if (isLiveHook(recorderUpdate))
        {
            recorderUpdate!();
            var battleDisplay = battleSetMyRubyHook;
            if (isLiveHook(battleDisplay)) battleDisplay!(removed ? held - num : held);
        }
        return removed;
    }

    // ---- Dynamite and skills ----

    public static int getItemQuantityBomb() => Prefs.GetInt(KEY_ITEM_BOMB, 2);
    public static void setItemQuantityBomb(int quantityNum) => Prefs.SetInt(KEY_ITEM_BOMB, quantityNum);
    public static void addItemQuantityBomb(int num) => setItemQuantityBomb(getItemQuantityBomb() + num);

    public static void removeItemQuantityBomb(int num)
    {
        int held = getItemQuantityBomb();
        if (held >= num) setItemQuantityBomb(held - num);
    }

    public static int skillRockAmount
    {
        get => Prefs.GetInt(KEY_SKILL_ROCK, 2);
        set => Prefs.SetInt(KEY_SKILL_ROCK, value);
    }

    public static int skillGoldAmount
    {
        get => Prefs.GetInt(KEY_SKILL_GOLD, 2);
        set => Prefs.SetInt(KEY_SKILL_GOLD, value);
    }

    public static int skillDiamondAmount
    {
        get => Prefs.GetInt(KEY_SKILL_DIAMOND, 2);
        set => Prefs.SetInt(KEY_SKILL_DIAMOND, value);
    }

    // ---- Challenge stars ----

    public static int getChallengeStar(int stageNum) =>
        Prefs.GetInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

    public static void setChallengeStar(int stageNum, int numOfStar) =>
        Prefs.SetInt(KEY_CHALLENGE_STAR + stageNum.ToString(System.Globalization.CultureInfo.InvariantCulture), numOfStar);

    // ---- Counters and flags ----

    public static int exp
    {
        get => Prefs.GetInt(KEY_EXP, 0);
        set => Prefs.SetInt(KEY_EXP, value);
    }

    public static int getNumOfPlay() => Prefs.GetInt(KEY_NUMBER_OF_PLAY, 0);
    public static void addNumberOfPlay(int num) => Prefs.SetInt(KEY_NUMBER_OF_PLAY, getNumOfPlay() + num);

    public static int WatchVideocount
    {
        get => Prefs.GetInt(KEY_WATCH_VIDEO_COUNT, 0);
        set => Prefs.SetInt(KEY_WATCH_VIDEO_COUNT, value);
    }

    public static int saveMeCount
    {
        get => Prefs.GetInt(KEY_SAVE_ME_COUNT, 0);
        set => Prefs.SetInt(KEY_SAVE_ME_COUNT, value);
    }

    public static bool isContinue
    {
        get => getBool(KEY_CONTINUE);
        set => setBool(KEY_CONTINUE, value);
    }

    public static int homeTutIndex
    {
        get => Prefs.GetInt(KEY_HOME_TUT_INDEX, 0);
        set => Prefs.SetInt(KEY_HOME_TUT_INDEX, value);
    }

    public static int numOfBattle
    {
        get => Prefs.GetInt(KEY_NUM_OF_BATTLE, 0);
        set => Prefs.SetInt(KEY_NUM_OF_BATTLE, value);
    }

    public static int numOfWin
    {
        get => Prefs.GetInt(KEY_NUM_OF_WIN, 0);
        set => Prefs.SetInt(KEY_NUM_OF_WIN, value);
    }

    public static int numOfLose
    {
        get => Prefs.GetInt(KEY_NUM_OF_LOSE, 0);
        set => Prefs.SetInt(KEY_NUM_OF_LOSE, value);
    }

    public static int weeklyCups
    {
        get => Prefs.GetInt(KEY_WEEKLY_CUPS, 0);
        set => Prefs.SetInt(KEY_WEEKLY_CUPS, value);
    }

    public static int lifetimeCups
    {
        get => Prefs.GetInt(KEY_LIFETIME_CUPS, 0);
        set => Prefs.SetInt(KEY_LIFETIME_CUPS, value);
    }

    public static int weeklyTmpCupsToSubmit
    {
        get => Prefs.GetInt(KEY_TMP_WEEKLY_CUPS, 0);
        set => Prefs.SetInt(KEY_TMP_WEEKLY_CUPS, value);
    }

    public static bool isShouldUpdate
    {
        get => getBool(KEY_IS_SHOULD_UPDATE);
        set => setBool(KEY_IS_SHOULD_UPDATE, value);
    }

    public static bool needUpdateAvatar
    {
        get => getBool(KEY_NEED_UPDATE_AVATAR);
        set => setBool(KEY_NEED_UPDATE_AVATAR, value);
    }

    public static bool allowPushNotification
    {
        get => getBool(KEY_ALLOW_PUSH);
        set => setBool(KEY_ALLOW_PUSH, value);
    }

    // ---- Screens ----

    public static void loadScene(string sceneString) => ScreenManager.Load(sceneString);

    /// <summary>Plays level (or stage) <paramref name="levelNum"/> of the current mode on its play screen.</summary>
    public static void loadLevel(int levelNum)
    {
        switch (gameMode)
        {
            case 0:
                setCurrentLevel(levelNum);
                loadScene("Classic");
                break;
            case 1:
            case 2:
                setCurrentLevel(levelNum);
                loadScene("Challenge");
                break;
        }
    }

    public static void reloadLevel() => loadLevel(getCurrentLevel());

    public static void loadCurrentLevel() => loadLevel(getCurrentLevel());

    // ---- Platform queries ----

    public static bool isConnectedInternet() => DeviceInfo.InternetReachable;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero.</summary>
    public static int getCurrentTimeStamp()
    {
        var utc = Clock.UtcNow;
        if (utc.Kind == DateTimeKind.Local) utc = utc.ToUniversalTime();
        return (int)((utc.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond);
    }

    public static bool isIOS() => DeviceInfo.Platform == PlatformKind.IPhone;

    public static bool isAndroid() => DeviceInfo.Platform == PlatformKind.Android;

    // ---- Account details ----

    /// <summary>Once set, only clearing the whole store (logout) clears it again.</summary>
    public static bool isUserExist
    {
        get => getBool(KEY_IS_USER_EXIST);
        set
        {
            if (value) setBool(KEY_IS_USER_EXIST, true);
        }
    }

    public static void setUserInfo(string userid, string username, string avatarURL, string email)
    {
        Prefs.SetString(KEY_USER_ID, userid);
        Prefs.SetString(KEY_USERNAME, username);
        Prefs.SetString(KEY_AVATAR_URL, avatarURL);
        Prefs.SetString(KEY_EMAIL, email);
        isUserExist = true;
    }

    public static string getUserID() => Prefs.GetString(KEY_USER_ID, "unknown");
    public static string getUsername() => Prefs.GetString(KEY_USERNAME, "[ Guest ]");
    public static string getUserAvatarURL() => Prefs.GetString(KEY_AVATAR_URL, "0");
    public static string getUserEmail() => Prefs.GetString(KEY_EMAIL, "unknown");

    /// <summary>Forgets the account's progress so that a fresh account starts from the defaults.</summary>
    public static void resetUserInfo()
    {
        Prefs.DeleteKey(KEY_RUBY);
        Prefs.DeleteKey(KEY_HIGH_SCORE);
        Prefs.DeleteKey(KEY_IS_SHOWING_ADS);
        Prefs.DeleteKey(KEY_SKILL_ROCK);
        Prefs.DeleteKey(KEY_SKILL_GOLD);
        Prefs.DeleteKey(KEY_SKILL_DIAMOND);
        resetCurrentLevel();
        Prefs.DeleteKey(KEY_MAX_LEVEL);
        Prefs.DeleteKey(KEY_ITEM_BOMB);
        Prefs.DeleteKey(KEY_EXP);
        Prefs.DeleteKey(KEY_USER_ID);
        Prefs.DeleteKey(KEY_USERNAME);
        Prefs.DeleteKey(KEY_AVATAR_URL);
        Prefs.DeleteKey(KEY_EMAIL);
    }
}
