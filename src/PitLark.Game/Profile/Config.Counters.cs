/*
 * Exposes the profile's tallies and yes/no flags as properties that hold no state themselves: each
 * access goes through storedInt/storeInt or getBool/setBool to the persistent store. The keys here
 * carry no mode prefix, so classic, challenge and battle play share one value. Writing a counter
 * does not raise isShouldUpdate; a caller that needs it sets it separately.
 */
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// Stored counters and flags.
public static partial class Config
{
    // ---- Counters and flags ----
    // Each count saturates at its range: a write past it stores the bound, a stored value past it reads as the bound.

    public static int exp
    {
        get => storedInt(KEY_EXP, 0, -MAX_STORED_AMOUNT, MAX_STORED_AMOUNT);
        set => storeInt(KEY_EXP, value, -MAX_STORED_AMOUNT, MAX_STORED_AMOUNT);
    }

    public static int getNumOfPlay() => storedInt(KEY_NUMBER_OF_PLAY, 0, 0, MAX_STORED_AMOUNT);
    /// <summary>
    /// Widened to long before adding so the sum reaches the clamp unwrapped: 1,999,999,999 + 5
    /// stores 2,000,000,000.
    /// </summary>
    public static void addNumberOfPlay(int num) => storeInt(KEY_NUMBER_OF_PLAY, (long)getNumOfPlay() + num, 0, MAX_STORED_AMOUNT);

    public static int WatchVideocount
    {
        get => storedInt(KEY_WATCH_VIDEO_COUNT, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_WATCH_VIDEO_COUNT, value, 0, MAX_STORED_AMOUNT);
    }

    /// <summary>
    /// Sets the price of the next paid continue, 10 × 2^n rubies, so 3 here means 80. SaveMeUI
    /// raises it only after the rubies were taken.
    /// </summary>
    public static int saveMeCount
    {
        get => storedInt(KEY_SAVE_ME_COUNT, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_SAVE_ME_COUNT, value, 0, MAX_STORED_AMOUNT);
    }

    /// <summary>
    /// True once the free video continue was used, which hides that button when the offer starts;
    /// the first press on giving up already clears it.
    /// </summary>
    public static bool isContinue
    {
        get => getBool(KEY_CONTINUE);
        set => setBool(KEY_CONTINUE, value);
    }

    public static int homeTutIndex
    {
        get => storedInt(KEY_HOME_TUT_INDEX, 0, 0, MAX_STORED_COUNT);
        set => storeInt(KEY_HOME_TUT_INDEX, value, 0, MAX_STORED_COUNT);
    }

    public static int numOfBattle
    {
        get => storedInt(KEY_NUM_OF_BATTLE, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_NUM_OF_BATTLE, value, 0, MAX_STORED_AMOUNT);
    }

    public static int numOfWin
    {
        get => storedInt(KEY_NUM_OF_WIN, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_NUM_OF_WIN, value, 0, MAX_STORED_AMOUNT);
    }

    public static int numOfLose
    {
        get => storedInt(KEY_NUM_OF_LOSE, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_NUM_OF_LOSE, value, 0, MAX_STORED_AMOUNT);
    }

    /// <summary>
    /// The setter takes an int, so a sum made by the caller can overflow before the clamp;
    /// addWeeklyCups adds in 64 bits instead.
    /// </summary>
    public static int weeklyCups
    {
        get => storedInt(KEY_WEEKLY_CUPS, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_WEEKLY_CUPS, value, 0, MAX_STORED_AMOUNT);
    }

    public static int lifetimeCups
    {
        get => storedInt(KEY_LIFETIME_CUPS, 0, 0, MAX_STORED_AMOUNT);
        set => storeInt(KEY_LIFETIME_CUPS, value, 0, MAX_STORED_AMOUNT);
    }

    /// <summary>
    /// May go below zero, unlike the two cup totals: -5 is kept here but would be stored as 0
    /// there.
    /// </summary>
    public static int weeklyTmpCupsToSubmit
    {
        get => storedInt(KEY_TMP_WEEKLY_CUPS, 0, -MAX_STORED_AMOUNT, MAX_STORED_AMOUNT);
        set => storeInt(KEY_TMP_WEEKLY_CUPS, value, -MAX_STORED_AMOUNT, MAX_STORED_AMOUNT);
    }

    /// <summary>
    /// Raised by ruby, max level and high score changes, and by a refused ruby purchase too.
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
