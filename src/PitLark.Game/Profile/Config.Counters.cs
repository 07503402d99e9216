/*
 * Exposes the profile's plain counters and yes/no flags as properties that read and write the
 * persistent store directly. A counter never written reads 0 and a flag never written reads false.
 * Numbers here pass through without a range check, in contrast to the storedInt reads used for
 * levels and rubies. The progression rules build on them: experience gives the player level, and
 * the cup totals are raised together by addWeeklyCups.
 */
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// Stored counters and flags.
public static partial class Config
{
    // ---- Counters and flags ----

    public static int exp
    {
        // levelExp and calculateNextLevel derive from this value: 100 points give level 5 (half
        // the square root), and the next level begins at 144.
        get => Prefs.GetInt(KEY_EXP, 0);
        set => Prefs.SetInt(KEY_EXP, value);
    }

    public static int getNumOfPlay() => Prefs.GetInt(KEY_NUMBER_OF_PLAY, 0);
    /// <summary>
    /// Adds to the stored total, so 7 plays and a num of 1 store 8. updateRewardedVideoNum copies
    /// this total as the mark of the last rewarded video.
    /// </summary>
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

    /// <summary>
    /// addWeeklyCups adds the same amount here and to lifetimeCups, but assigning this property
    /// leaves the lifetime total alone. With 30 weekly and 200 lifetime cups, adding 5 gives 35 and
    /// 205.
    /// </summary>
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

    /// <summary>
    /// Raised by setRuby, addRuby, removeRuby (even when refused), a higher maxLevel and a new high
    /// score. Being stored, it outlasts the current run.
    /// </summary>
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
}
