using PitLark.Game.Localisation;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Profile;

/// <summary>
/// The player's profile over the persistent store, plus the flags that outlive a screen.
/// Nothing is cached: every read goes to the store and every write goes straight to it.
/// The class is split by concern: Config.Progress, .Counters, .Account, .Screens and .Rules (progression rules).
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
    public const int MAX_LEVEL_CLASSIC = PitLark.Levels.LevelPlan.CLASSIC_FILE_COUNT;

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
    public static ref int gameMode => ref GameModeLocal.Ref;
    private static readonly EngineLocal<int> GameModeLocal = new(() => 1);
    public static ref string gameModePrefix => ref GameModePrefixLocal.Ref;
    private static readonly EngineLocal<string> GameModePrefixLocal = new(() => "mode_0_");

    public static ref bool isItemBoostGold => ref IsItemBoostGoldLocal.Ref;
    private static readonly EngineLocal<bool> IsItemBoostGoldLocal = new(() => false);
    public static ref bool isItemBoostRock => ref IsItemBoostRockLocal.Ref;
    private static readonly EngineLocal<bool> IsItemBoostRockLocal = new(() => false);
    public static ref bool isItemBoostDiamond => ref IsItemBoostDiamondLocal.Ref;
    private static readonly EngineLocal<bool> IsItemBoostDiamondLocal = new(() => false);
    public static ref bool isItemLucky => ref IsItemLuckyLocal.Ref;
    private static readonly EngineLocal<bool> IsItemLuckyLocal = new(() => false);
    public static ref bool isItemTimer => ref IsItemTimerLocal.Ref;
    private static readonly EngineLocal<bool> IsItemTimerLocal = new(() => false);
    public static ref bool isItemStrength => ref IsItemStrengthLocal.Ref;
    private static readonly EngineLocal<bool> IsItemStrengthLocal = new(() => false);

    public static ref bool isShowingAds => ref IsShowingAdsLocal.Ref;
    private static readonly EngineLocal<bool> IsShowingAdsLocal = new(() => true);
    public static ref bool isMapsBacktoLastPos => ref IsMapsBacktoLastPosLocal.Ref;
    private static readonly EngineLocal<bool> IsMapsBacktoLastPosLocal = new(() => false);
    public static ref bool isHomeTutorial => ref IsHomeTutorialLocal.Ref;
    private static readonly EngineLocal<bool> IsHomeTutorialLocal = new(() => false);
    public static ref bool isChallengeTutorial => ref IsChallengeTutorialLocal.Ref;
    private static readonly EngineLocal<bool> IsChallengeTutorialLocal = new(() => false);
    public static ref bool isAutoLoadingBattle => ref IsAutoLoadingBattleLocal.Ref;
    private static readonly EngineLocal<bool> IsAutoLoadingBattleLocal = new(() => false);

    public static ref bool isForceLanguage => ref IsForceLanguageLocal.Ref;
    private static readonly EngineLocal<bool> IsForceLanguageLocal = new(() => BuildLanguage.forcedCode is not null);
    public static ref string forceLanguageCode => ref ForceLanguageCodeLocal.Ref;
    private static readonly EngineLocal<string> ForceLanguageCodeLocal = new(() => BuildLanguage.forcedCode ?? "en");
    public static ref string forceLanguageName => ref ForceLanguageNameLocal.Ref;
    private static readonly EngineLocal<string> ForceLanguageNameLocal = new(() => BuildLanguage.forcedName);

    public static ref string pushID => ref PushIDLocal.Ref;
    private static readonly EngineLocal<string> PushIDLocal = new(() => "");

    // The store pages of the published game; the App Store number is assigned at first submission.
    public const string PACKAGE_ID = "com.pitlark.game";
    public static ref string rateiOSURL => ref RateiOSURLLocal.Ref;
    private static readonly EngineLocal<string> RateiOSURLLocal = new(() => "itms-apps://apps.apple.com/app/pit-lark/id0000000000");
    public static ref string rateAndroidURL => ref RateAndroidURLLocal.Ref;
    private static readonly EngineLocal<string> RateAndroidURLLocal = new(() => "market://details?id=" + PACKAGE_ID);
    public static ref string rateWebURL => ref RateWebURLLocal.Ref;
    private static readonly EngineLocal<string> RateWebURLLocal = new(() => "https://pitlark.com/");
    public static string facebookShareURL =
        "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3D" + PACKAGE_ID;


    // ---- Stored values ----

    /// <summary>Booleans are stored as 1/0 and only an exact 1 reads true.</summary>
    internal static bool getBool(string key, bool defaultValue = false) =>
        Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    internal static void setBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    // What a stored number may be; a file edited or damaged outside the game can hold anything.
    public const int MAX_STORED_LEVEL = 1_000_000;
    public const int MAX_STORED_AMOUNT = 2_000_000_000;
    public const int MAX_STORED_COUNT = 1_000_000;

    private static HashSet<string> reportedKeys => ReportedKeysLocal.Value;
    private static readonly EngineLocal<HashSet<string>> ReportedKeysLocal = new(() => new HashSet<string>(StringComparer.Ordinal));

    /// <summary>
    /// A stored int, clamped into <paramref name="min"/> to <paramref name="max"/> when the stored one lies outside
    /// (said once per key): a purse that overflowed is full, not reset.
    /// </summary>
    internal static int storedInt(string key, int defaultValue, int min, int max)
    {
        int value = Prefs.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        lock (reportedKeys)
        {
            if (reportedKeys.Add(key))
                PitLark.Platform.Diagnostics.Log.Warn($"Profile: the stored \"{key}\" is {value}, outside {min} to {max}; using {clamped}");
        }
        return clamped;
    }

    /// <summary>Stores <paramref name="value"/> saturated at <paramref name="min"/> and <paramref name="max"/>; sums are passed in 64 bits, so none wraps.</summary>
    internal static void storeInt(string key, long value, int min, int max) =>
        Prefs.SetInt(key, (int)Math.Clamp(value, min, max));

    /// <summary>A stored count moved by <paramref name="by"/>, saturated at 0 and <see cref="MAX_STORED_AMOUNT"/>.</summary>
    public static int countPlus(int held, int by) => (int)Math.Clamp((long)held + by, 0, MAX_STORED_AMOUNT);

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
}
