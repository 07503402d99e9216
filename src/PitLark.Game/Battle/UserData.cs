using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>The signed-in account, kept in the store.</summary>
public static class UserData
{
    internal const string KEY_IS_LOGINED = "account_logined";
    internal const string KEY_USER_ID = "u_user_id";
    internal const string KEY_USERNAME = "u_username";
    internal const string KEY_USER_EMAIL = "u_user_email";
    internal const string KEY_ACCOUNT_TYPE = "u_account_type";
    internal const string KEY_AVATAR_URL = "u_avatar_url";
    internal const string KEY_USER_EXP = "user_exp";
    internal const string KEY_SESSION_TOKEN = "u_session_token";

    /// <summary>
    /// The account this device is signed in to, read straight from <paramref name="store"/> (any thread): the game's
    /// own server re-admits it when it had to start a fresh database. None when signed out.
    /// </summary>
    public static (string userId, string username, string accountType, string avatarUrl, string sessionToken)? storedLink(IKeyValueStore store)
    {
        if (store.GetInt(KEY_IS_LOGINED, 0) != 1) return null;
        var id = store.GetString(KEY_USER_ID, "");
        var token = store.GetString(KEY_SESSION_TOKEN, "");
        if (id.Length == 0 || token.Length == 0) return null;
        return (id, store.GetString(KEY_USERNAME, GUEST_NAME), store.GetString(KEY_ACCOUNT_TYPE, ""), store.GetString(KEY_AVATAR_URL, "0"), token);
    }

    public const string GUEST_NAME = "[ GUEST ]";
    public const string PLACEHOLDER_EMAIL = "guest@pitlark.invalid";

    /// <summary>True only when the stored value is 1. Writing false signs the account out of this device.</summary>
    public static bool isLogined
    {
        get => Prefs.GetInt(KEY_IS_LOGINED, 0) == 1;
        set
        {
            Prefs.SetInt(KEY_IS_LOGINED, value ? 1 : 0);
            if (value) return;
            user_id = "";
            username = GUEST_NAME;
            account_type = "";
            avatar_url = "0";
            session_token = "";
        }
    }

    public static string user_id
    {
        get => Prefs.GetString(KEY_USER_ID, "");
        set => Prefs.SetString(KEY_USER_ID, value ?? "");
    }

    public static string username
    {
        get => Prefs.GetString(KEY_USERNAME, GUEST_NAME);
        set => Prefs.SetString(KEY_USERNAME, value ?? "");
    }

    public static string user_email
    {
        get => Prefs.GetString(KEY_USER_EMAIL, PLACEHOLDER_EMAIL);
        set => Prefs.SetString(KEY_USER_EMAIL, value ?? "");
    }

    public static string account_type
    {
        get => Prefs.GetString(KEY_ACCOUNT_TYPE, "");
        set => Prefs.SetString(KEY_ACCOUNT_TYPE, value ?? "");
    }

    /// <summary>A write marks the profile as changed, so the next automatic save sends it.</summary>
    public static string avatar_url
    {
        get => Prefs.GetString(KEY_AVATAR_URL, "0");
        set
        {
            Prefs.SetString(KEY_AVATAR_URL, value ?? "0");
            Config.isShouldUpdate = true;
        }
    }

    /// <summary>A write marks the profile as changed, so the next automatic save sends it.</summary>
    public static int user_exp
    {
        get => Prefs.GetInt(KEY_USER_EXP, 0);
        set
        {
            Prefs.SetInt(KEY_USER_EXP, value);
            Config.isShouldUpdate = true;
        }
    }

    /// <summary>The server's session token for the signed-in account, sent as a bearer token; empty when none.</summary>
    public static string session_token
    {
        get => Prefs.GetString(KEY_SESSION_TOKEN, "");
        set => Prefs.SetString(KEY_SESSION_TOKEN, value ?? "");
    }

    /// <summary>Copies "user_id", "username", "account_type" and "avatar_url" of <paramref name="node"/>.</summary>
    public static void setDataFromJsonNode(JsonNode? node)
    {
        if (node is not JsonObject o) return;
        user_id = Served.userId(o[ReplyKeys.UserId], ReplyKeys.UserId, "");
        username = Served.username(o[ReplyKeys.Username], ReplyKeys.Username, GUEST_NAME);
        account_type = Served.plain(o[ReplyKeys.AccountType], ReplyKeys.AccountType, "", Served.MAX_LABEL_LENGTH);
        avatar_url = Served.avatar(o[ReplyKeys.AvatarUrl], ReplyKeys.AvatarUrl);
    }
}
