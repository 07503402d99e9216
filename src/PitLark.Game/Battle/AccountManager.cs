using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Localisation;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Protocol;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

public delegate void OnLogin(bool isSuccess, JsonNode? jsonData, string message);
public delegate void OnRegister(bool isSuccess, JsonNode? jsonData, string message);
public delegate void OnRestoreData(bool isSuccess, JsonNode? jsonData, string message);
public delegate void OnSaveData(bool isSuccess, string message);
public delegate void OnGetBattleInfo(bool isSuccess, string message);
public delegate void OnGetWeeklyList(string json);
public delegate void OnGetBattleResult(bool needUpdate, string json);
public delegate void OnUpdateUsername(bool isSuccess, string message);

/// <summary>
/// The game's one client of the game server: the signed-in account, profile save and restore, battle
/// opponents, the weekly cups and the classic target table. Lives from the first screen to the end of the
/// run. Results reach the screens through one callback field per kind of request; each screen sets its
/// handler right before it starts a request.
/// </summary>
public partial class AccountManager : Component
{
    public static ref AccountManager? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<AccountManager?> InstanceLocal = new();

    /// <summary>Base address of the game server; each request path is appended to it directly.</summary>
    public string apiURL = "";
    public string gameID = "1";

    public OnLogin? onLogin;
    public OnRegister? onRegister;
    public OnSaveData? onSaveData;
    public OnRestoreData? onRestoreData;
    public OnGetBattleInfo? onGetBattleInfo;
    public OnGetWeeklyList? onGetWeeklyList;
    public OnGetBattleResult? onGetBattleResult;
    /// <summary>Result of a rename: success, or the transport error or the server's message.</summary>
    public OnUpdateUsername? onUpdateUsername;

    /// <summary>The running save or restore is silent: its success is reported to nobody.</summary>
    private bool _isBackgroundSave;
    internal OpponentInfo _opponent = OpponentInfo.Empty;
    /// <summary>The one busy flag of the client (see the request operations for who sets and clears it).</summary>
    internal bool _isSendingData;
    private JsonObject? _user_data;

    /// <summary>The "user_data" of the last account reply taken over: the server's copy of the progress.</summary>
    internal JsonObject? serverUserData => _user_data;

    internal const string KEY_ACCOUNT_TYPE = "account_type";
    internal const string KEY_ACCOUNT_JSON = "account_json";
    internal const string KEY_WEEKLY_CUPS_ID = "weekly_cups_id";
    internal const string KEY_LAST_WEEKLY_CUPS_INFO = "last_weekly_cups_info";
    internal const string KEY_LAST_SEND_BATTLE = "last_send_battle";

    public const float BATTLE_RETRY_SECONDS = 2f;
    public const float AUTO_SAVE_FIRST_SECONDS = 5f;
    public const float AUTO_SAVE_EVERY_SECONDS = 30f;
    public const int WEEKLY_RESULT_EVERY_SECONDS = 3600;

    // ---- Stored values ----

    /// <summary>Kind of the last link: 1 after an outside-identity sign-in.</summary>
    public static int accountType
    {
        get => Prefs.GetInt(KEY_ACCOUNT_TYPE, 0);
        set => Prefs.SetInt(KEY_ACCOUNT_TYPE, value);
    }

    /// <summary>The whole reply text of the last sign-in, registration or restore that succeeded.</summary>
    public static string userInfoJSONString
    {
        get => Prefs.GetString(KEY_ACCOUNT_JSON, "");
        set => Prefs.SetString(KEY_ACCOUNT_JSON, value ?? "");
    }

    public static string currentWeeklyCupsId
    {
        get => Prefs.GetString(KEY_WEEKLY_CUPS_ID, "0");
        set => Prefs.SetString(KEY_WEEKLY_CUPS_ID, value ?? "0");
    }

    /// <summary>The whole reply text of the last weekly result that succeeded.</summary>
    public static string lastWeeklyCupsInfo
    {
        get => Prefs.GetString(KEY_LAST_WEEKLY_CUPS_INFO, "");
        set => Prefs.SetString(KEY_LAST_WEEKLY_CUPS_INFO, value ?? "");
    }

    /// <summary>When the weekly result was last asked for, in seconds since 1970-01-01 UTC.</summary>
    public static int lastSendingBattleResultTime
    {
        get => Prefs.GetInt(KEY_LAST_SEND_BATTLE, 0);
        set => Prefs.SetInt(KEY_LAST_SEND_BATTLE, value);
    }

    // ---- Life ----

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        GameObject.DontDestroyOnLoad(GameObject);
        if (UserData.isLogined && string.IsNullOrEmpty(UserData.user_id)) _retakeStoredAccount();
    }

    public override void Start()
    {
        updateUIUsername();
        InvokeRepeating(nameof(autoUpdateToServer), AUTO_SAVE_FIRST_SECONDS, AUTO_SAVE_EVERY_SECONDS);
        _loadClassicTarget();
    }

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    // ---- Account queries ----

    public static bool isLogined
    {
        get => UserData.isLogined;
        set => UserData.isLogined = value;
    }

    public string getUsername() => isLogined ? UserData.username : text("guest");

    public string getAvatarURL() => isLogined ? UserData.avatar_url : "0";

    public string getUserID() => isLogined ? UserData.user_id : "";

    /// <summary>The opponent of the last successful battle request (a value: changing it changes no one else's).</summary>
    public OpponentInfo getOpponentInfo() => _opponent;

    public void updateAvatarURL(string url) => UserData.avatar_url = url;

    /// <summary>Refreshes the profile panel when one is open.</summary>
    public void updateUIUsername()
    {
        AccountPanel.refreshProfileDisplays();
    }

    // ---- Requests ----

    /// <summary>"ios", "android" or "other", as the server's "platform" field.</summary>
    internal static string platformName() => DeviceInfo.Platform switch
    {
        PlatformKind.IPhone => FormFields.PlatformIos,
        PlatformKind.Android => FormFields.PlatformAndroid,
        _ => FormFields.PlatformOther,
    };

    internal static string number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// POSTs a form to the server; the completion runs on the frame loop, and only while this client lives.
    /// Requests of the signed-in account carry its session token. <paramref name="readData"/>, when given, reads the
    /// envelope's "data" on the request's thread too; its answer is <see cref="contentOf"/> the response.
    /// </summary>
    private void post(string path, Dictionary<string, string> form, Action<HttpResponse> done, Func<JsonNode?, object?>? readData = null)
    {
        var token = isLogined ? UserData.session_token : "";
        GameServerStatus.Need();
        // The envelope is read on the request's own thread; the frame loop gets it ready-made.
        Http.PostForm(apiURL + path, form, response =>
        {
            GameServerStatus.Report(response);
            if (!this) return;
            if (token.Length > 0 && isSignedOutReply(response)) _forgetServerSession(token);
            done(response);
        }, token, parse: readData == null
            ? static text => Envelope.TryParse(text)
            : text => Envelope.TryParse(text) is { } envelope ? new ReadReply(envelope, envelope.IsSuccess ? readData(envelope.Data) : null) : null);
    }

    /// <summary>An envelope with what a request's own reader made of its "data".</summary>
    private sealed record ReadReply(Envelope envelope, object? content);

    private static Envelope? envelopeOf(HttpResponse response) => response.Parsed as Envelope ?? (response.Parsed as ReadReply)?.envelope;

    /// <summary>What the request's reader made of the reply's "data" (see <see cref="post"/>), or null.</summary>
    private static object? contentOf(HttpResponse response) => (response.Parsed as ReadReply)?.content;

    /// <summary>
    /// Asks the server whether it is there (its health), for the status the dashboard shows; the answer goes to
    /// <see cref="GameServerStatus"/>. Sent only once online play has been asked for.
    /// </summary>
    public void checkServer()
    {
        if (!GameServerStatus.Started || string.IsNullOrEmpty(apiURL)) return;
        Http.GetText(apiURL + WirePaths.Health, GameServerStatus.Report, maxBytes: 64 << 10);
    }

    private static bool isSignedOutReply(HttpResponse response) =>
        (envelopeOf(response) ?? Envelope.TryParse(response.Text))?.IsSignedOut == true;

    /// <summary>
    /// The server does not know the session <paramref name="token"/> for the account (its data was reset, or this is
    /// another server): the account is signed out of this device, its progress, rubies and battles kept, so the
    /// player can sign in again. A reply to an older session, after a new sign-in, changes nothing.
    /// </summary>
    private void _forgetServerSession(string token)
    {
        if (!isLogined || UserData.session_token != token) return;
        Log.Warn("game server: the server does not know this session; the account is signed out, the profile kept");
        UserData.isLogined = false;
        _user_data = null;
        _opponent = OpponentInfo.Empty;
        Config.isShouldUpdate = true;
        updateUIUsername();
    }

    /// <summary>What a request's reply amounts to: a transport error, a failure from the server, or success.</summary>
    private readonly record struct Reply(string? error, Envelope? envelope)
    {
        public bool isTransportError => error != null;
        public bool isSuccess => error == null && envelope!.IsSuccess;
        public string message => error ?? envelope!.Message;
        public JsonNode? data => envelope?.Data;
    }

    /// <summary>
    /// Reads an enveloped reply. A reply that is no envelope counts as a transport error with a text a player
    /// can read; a refusal that came with an error status still passes the server's own message on.
    /// </summary>
    private static Reply readReply(HttpResponse response)
    {
        var reply = readReplyOf(response);
        lastReplyWasTransportError = reply.isTransportError;
        return reply;
    }

    /// <summary>Whether the last reply read was a transport error rather than the server's answer (what a panel tells the player).</summary>
    internal static ref bool lastReplyWasTransportError => ref LastReplyWasTransportErrorLocal.Ref;
    private static readonly EngineLocal<bool> LastReplyWasTransportErrorLocal = new();

    private static Reply readReplyOf(HttpResponse response)
    {
        var envelope = response.IsSuccess ? envelopeOf(response) : Envelope.TryParse(response.Text);
        if (response.Error != null)
            return envelope != null && response.StatusCode != 0 ? new Reply(null, envelope) : new Reply(response.Error, null);
        if (envelope == null)
        {
            Log.Warn("game server: unreadable reply from " + response.Url);
            return new Reply(unreadableReplyText(), null);
        }
        return new Reply(null, envelope);
    }

    internal static string unreadableReplyText() => text("network_error_please_check");

    /// <summary>A text of the current language, also on a screen without a language service.</summary>
    internal static string text(string key)
    {
        if (Lang.instance) return Lang.instance!.getText(key);
        var table = Lang.createTable(Lang.storedLanguageCode);
        table.initLang();
        if (table.words.TryGetValue(key, out var value)) return value;
        var english = new LangEn();
        english.initLang();
        return english.words.TryGetValue(key, out value) ? value : key;
    }
}
