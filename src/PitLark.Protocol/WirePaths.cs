namespace PitLark.Protocol;

/// <summary>
/// The request paths of the game server, appended directly to its base address. Paths that carry ids
/// end with "/" and take them after it, without a separator (e.g. "savedata/" + user id).
/// </summary>
public static class WirePaths
{
    public const string Login = "login/";
    public const string Register = "register/";
    public const string LoginOrRegister = "loginorregister/";
    public const string FacebookLoginRegister = "facebook_login_register/";
    public const string GetUserData = "getuserdata/";
    public const string SaveData = "savedata/";
    public const string UpdateUsername = "update_username/";
    public const string GetRecord = "getrecord/";
    public const string SaveRecord = "saverecord/";
    public const string GetWeeklyCups = "getweeklycups/";
    public const string GetWeeklyBattleResult = "getweekly_battle_result/";
    public const string GetConfigClassic = "get_config_classic/";
    public const string LogScore = "logscore/";
    /// <summary>Sign-out: "logout/" + user id, with the session to end.</summary>
    public const string Logout = "logout/";
    /// <summary>Answers whether the server and its database are up (GET).</summary>
    public const string Health = "health";

    /// <summary>The publisher configuration endpoint, a GET with the query keys below.</summary>
    public const string PublisherConfig = "/capi/config";
    public const string PublisherConfigGameId = "gameid";
    public const string PublisherConfigType = "type";

    /// <summary>"getrecord/" + user id + "/" + highest stage.</summary>
    public static string GetRecordFor(string userId, int maxLevel) =>
        GetRecord + userId + "/" + maxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"getweeklycups/" + weekly cups + "/" + user id.</summary>
    public static string GetWeeklyCupsFor(int weeklyCups, string userId) =>
        GetWeeklyCups + weeklyCups.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + userId;

    /// <summary>"getweekly_battle_result/" + user id + "/" + contest id.</summary>
    public static string GetWeeklyBattleResultFor(string userId, string weeklyCupsId) =>
        GetWeeklyBattleResult + userId + "/" + weeklyCupsId;
}
