/*
 * Keeps the signed-in player's identity in the persistent store and wipes the account's progress
 * when asked. setUserInfo writes the four identity values and then raises isUserExist, while the
 * getters read each value back or give a fixed fallback text. resetUserInfo deletes keys instead
 * of writing defaults, so the next read of each deleted value supplies its own default.
 */
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;

namespace PitLark.Game.Profile;

// The signed-in account stored in the profile.
public static partial class Config
{
    // ---- Account details ----

    /// <summary>Once set, only clearing the whole store (logout) clears it again.</summary>
    public static bool isUserExist
    {
        get => getBool(KEY_IS_USER_EXIST);
        set
        {
            // Assigning false is a no-op, so code that signs a player out cannot rely on this
            // setter.
            if (value) setBool(KEY_IS_USER_EXIST, true);
        }
    }

    public static void setUserInfo(string userid, string username, string avatarURL, string email)
    {
        Prefs.SetString(KEY_USER_ID, userid);
        Prefs.SetString(KEY_USERNAME, username);
        Prefs.SetString(KEY_AVATAR_URL, avatarURL);
        Prefs.SetString(KEY_EMAIL, email);
        // Raised last, once all four identity values are in the store.
        isUserExist = true;
    }

    public static string getUserID() => Prefs.GetString(KEY_USER_ID, "unknown");
    public static string getUsername() => Prefs.GetString(KEY_USERNAME, "[ Guest ]");
    public static string getUserAvatarURL() => Prefs.GetString(KEY_AVATAR_URL, "0");
    public static string getUserEmail() => Prefs.GetString(KEY_EMAIL, "unknown");

    /// <summary>Forgets the account's progress so that a fresh account starts from the defaults.</summary>
    public static void resetUserInfo()
    {
        // With the key gone, getRuby gives its default of 50, not 0.
        Prefs.DeleteKey(KEY_RUBY);
        Prefs.DeleteKey(KEY_HIGH_SCORE);
        // Only the stored flag goes; the run-time isShowingAds keeps its value until
        // setupShowingAds reads the store again, where a missing key means true.
        Prefs.DeleteKey(KEY_IS_SHOWING_ADS);
        Prefs.DeleteKey(KEY_SKILL_ROCK);
        Prefs.DeleteKey(KEY_SKILL_GOLD);
        Prefs.DeleteKey(KEY_SKILL_DIAMOND);
        // Unlike its neighbours this writes a 1, and only under the key of the current
        // gameModePrefix, so other modes keep their level.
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
