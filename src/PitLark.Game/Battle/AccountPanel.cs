using System.Text.Json.Nodes;
using PitLark.Game.Audio;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;
using PitLark.Platform.UI;
using PitLark.Protocol;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

/// <summary>
/// The account panel: the profile block, and the ways to an account a desktop player has: "Play online" (the
/// link request, a new account in one press), sign-in and registration with a user name and password, rename,
/// and sign-out after a confirmation (it erases the device's profile). Every failure is told in the player's
/// language. After a sign-in whose server copy of the progress differs from the device's it offers the choice.
/// </summary>
public class AccountPanel : Component
{
    public static ref AccountPanel? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<AccountPanel?> InstanceLocal = new();

    /// <summary>Longest user name and password the fields take.</summary>
    public const int NAME_LIMIT = 24;
    public const int PASSWORD_LIMIT = 64;

    /// <summary>A request the client answers with no callback (dropped while busy, a failed link) is given up after this.</summary>
    public static readonly float GIVE_UP_SECONDS = (float)Http.DefaultTimeout.TotalSeconds + 2f;

    public GameObject? signedOutGroup;
    public GameObject? signedInGroup;
    public InputField? usernameField;
    public InputField? passwordField;
    public InputField? renameField;
    public UIText? messageTxt;
    public UIText? signedInTxt;
    public List<Button> requestButtons = new();
    public GameObject? logoutConfirm;
    public AccountAvatarUI? avatarUI;
    public AccountRestoreUI? restoreUI;
    public AccountGUI? achievementsUI;

    /// <summary>What closing the panel does besides hiding it (a screen of its own goes back).</summary>
    public Action? onClosed;
    /// <summary>The panel's own close button (screen data).</summary>
    public GameObject? closeButton;

    public enum Request { NONE, LINK, LOGIN, REGISTER, RENAME, SAVE }

    private Request _waiting = Request.NONE;
    private DateTime _waitingSince;

    public Request waiting => _waiting;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void OnEnable()
    {
        // Signing in, the profile and its restore are online play: the server starts now if it waits to be.
        GameServerStatus.Need();
        _refresh();
    }

    public override void Update()
    {
        if (Input.BackPressed) _back();
        _sendWhenFree();
        // Network time is real time, whatever the frames do.
        if (_waiting != Request.NONE && (Clock.UtcNow - _waitingSince).TotalSeconds > GIVE_UP_SECONDS)
        {
            Log.Warn($"Account panel: no answer to the {_waiting} request; given up.");
            _finish(text("network_error_please_check"));
        }
        bool idle = _waiting == Request.NONE;
        foreach (var b in requestButtons)
            if (b) b.Interactable = idle;
        // One way out at a time: with a sub-panel over it, the panel's own close button steps aside.
        if (closeButton)
        {
            bool covered = (avatarUI && avatarUI!.GameObject.ActiveSelf) || (achievementsUI && achievementsUI!.GameObject.ActiveSelf)
                || (restoreUI && restoreUI!.GameObject.ActiveSelf);
            if (closeButton!.ActiveSelf == covered) closeButton.SetActive(!covered);
        }
    }

    /// <summary>The back key closes what lies on top: the sign-out question, a sub-panel, then the panel. The server-or-device choice must be made.</summary>
    private long _backKeyFrame = -1;

    /// <summary>The panel took this frame's back key (so the screen under it does not act on it too).</summary>
    public static bool backKeyTakenThisFrame => instance && instance!._backKeyFrame == GameTime.FrameCount;

    private void _back()
    {
        _backKeyFrame = GameTime.FrameCount;
        if (restoreUI && restoreUI!.GameObject.ActiveSelf) return;
        if (logoutConfirm && logoutConfirm!.ActiveSelf) ClickCancelLogout();
        else if (avatarUI && avatarUI!.GameObject.ActiveSelf) avatarUI.ClickCloseMe();
        else if (achievementsUI && achievementsUI!.GameObject.ActiveSelf) achievementsUI.ClickCloseMe();
        else ClickCloseMe();
    }

    /// <summary>Opens the panel (on whatever screen holds it).</summary>
    public void show()
    {
        GameObject.SetActive(true);
        _refresh();
    }

    public void ClickCloseMe()
    {
        InputField.Blur();
        GameObject.SetActive(false);
        playTouch();
        onClosed?.Invoke();
    }

    public void ClickPlayOnline()
    {
        playTouch();
        if (!_canSend(out var client)) return;
        _start(Request.LINK, () =>
        {
            client.onLogin = _onLogin;
            client.loginOrRegisterFacebook();
        });
    }

    public void ClickLogin()
    {
        playTouch();
        if (!_readCredentials(out var name, out var password) || !_canSend(out var client)) return;
        _start(Request.LOGIN, () =>
        {
            client.onLogin = _onLogin;
            client.login(name, password);
        });
    }

    public void ClickRegister()
    {
        playTouch();
        if (!_readCredentials(out var name, out var password) || !_canSend(out var client)) return;
        _start(Request.REGISTER, () =>
        {
            client.onRegister = _onRegister;
            client.register(name, password, "");
        });
    }

    public void ClickRename()
    {
        playTouch();
        string name = renameField ? renameField!.Text.Trim() : "";
        if (name.Length == 0)
        {
            _say(text("fill_new_name"));
            return;
        }
        if (!AccountManager.isLogined || !_canSend(out var client)) return;
        _start(Request.RENAME, () =>
        {
            client.onUpdateUsername = _onRenamed;
            client.updateUsernameToServer(name);
        });
    }

    /// <summary>Sign-out erases the device's profile, so it is asked first.</summary>
    public void ClickLogout()
    {
        playTouch();
        if (logoutConfirm) logoutConfirm!.SetActive(true);
    }

    public void ClickConfirmLogout()
    {
        playTouch();
        if (logoutConfirm) logoutConfirm!.SetActive(false);
        var client = AccountManager.instance;
        if (!client) return;
        client!.logout();
        if (usernameField) usernameField!.Text = "";
        if (passwordField) passwordField!.Text = "";
        _refresh();
        refreshProfileDisplays();
        _say("");
    }

    public void ClickCancelLogout()
    {
        playTouch();
        if (logoutConfirm) logoutConfirm!.SetActive(false);
    }

    public void ClickAvatars()
    {
        playTouch();
        if (avatarUI) avatarUI!.GameObject.SetActive(true);
    }

    public void ClickAchievements()
    {
        playTouch();
        if (achievementsUI) achievementsUI!.GameObject.SetActive(true);
    }

    // ---- Replies ----

    internal void _onLogin(bool isSuccess, JsonNode? jsonData, string message)
    {
        var request = _waiting == Request.LINK ? Request.LINK : Request.LOGIN;
        if (!isSuccess)
        {
            _finish(_failureText(request, message));
            return;
        }
        if (passwordField) passwordField!.Text = "";
        if (request == Request.LINK) _keepChosenAvatar();
        // The panel's own line says who is signed in; the message line says nothing more.
        _finish("");
        if (request == Request.LOGIN) _offerServerCopy();
    }

    internal void _onRegister(bool isSuccess, JsonNode? jsonData, string message)
    {
        if (!isSuccess)
        {
            _finish(_failureText(Request.REGISTER, message));
            return;
        }
        if (passwordField) passwordField!.Text = "";
        _keepChosenAvatar();
        _finish("");
    }

    /// <summary>
    /// A new account (registration, or a link while signed out) takes the avatar the player chose before he had one,
    /// instead of the server's default; it goes out with the next save.
    /// </summary>
    private void _keepChosenAvatar()
    {
        var chosen = _avatarChosenSignedOut;
        _avatarChosenSignedOut = null;
        if (string.IsNullOrEmpty(chosen) || chosen == "0" || UserData.avatar_url != "0") return;
        UserData.avatar_url = chosen;
        Config.needUpdateAvatar = true;
        refreshProfileDisplays();
    }

    private string? _avatarChosenSignedOut;

    internal void _onRenamed(bool isSuccess, string message)
    {
        if (!isSuccess)
        {
            _finish(_failureText(Request.RENAME, message));
            return;
        }
        if (renameField) renameField!.Text = "";
        _finish(text("renamed_to").Replace("{0}", AccountManager.instance ? AccountManager.instance!.getUsername() : UserData.username,
            StringComparison.Ordinal));
    }

    internal void _onSaveData(bool isSuccess, string message)
    {
        if (_waiting == Request.SAVE) _finish(isSuccess ? "" : _failureText(Request.SAVE, message));
        else if (!isSuccess) _say(_failureText(Request.SAVE, message));
    }

    /// <summary>
    /// When the account's server copy holds progress that differs from the device's, the player chooses which to
    /// keep. Until he does, no automatic save may send the device's copy over the server's.
    /// </summary>
    private void _offerServerCopy()
    {
        var client = AccountManager.instance;
        if (!client || !restoreUI || client!.serverUserData is not JsonObject server) return;
        if (!hasProgress(server) || sameAsDevice(server)) return;
        Config.isShouldUpdate = false;
        restoreUI!.GameObject.SetActive(true);
    }

    /// <summary>A copy that came from play: a stage beyond the first or a classic score (a new account only has its starting rubies and skills).</summary>
    internal static bool hasProgress(JsonObject server) =>
        number(server, ReplyKeys.MaxLevelChallenge) > 1 || number(server, ReplyKeys.HighscoreClassic) > 0;

    internal static bool sameAsDevice(JsonObject server) =>
        number(server, ReplyKeys.TotalRuby) == Config.getRuby()
        && Math.Max(1, number(server, ReplyKeys.MaxLevelChallenge)) == Config.maxLevel
        && number(server, ReplyKeys.HighscoreClassic) == Config.getHighScore()
        && number(server, ReplyKeys.SkillRock) == Config.skillRockAmount
        && number(server, ReplyKeys.SkillGold) == Config.skillGoldAmount
        && number(server, ReplyKeys.SkillDiamond) == Config.skillDiamondAmount;

    private static int number(JsonObject o, string key) => WireJson.IntOr(o[key], 0);

    /// <summary>A failure in words the player reads: no network, wrong password, name taken, or the server's refusal.</summary>
    internal static string _failureText(Request request, string message)
    {
        if (AccountManager.lastReplyWasTransportError)
            return text(Config.isConnectedInternet() ? "network_error_please_check" : "netowrk_not_found");
        if (request == Request.LOGIN) return text("login_failed");
        if (request is Request.REGISTER or Request.RENAME && isNameTaken(message)) return text("username_taken");
        string said = string.IsNullOrWhiteSpace(message) ? "-" : message.Trim();
        return text("server_refused").Replace("{0}", said, StringComparison.Ordinal);
    }

    /// <summary>The server's refusal of a user name someone else holds (not of an account id, which the client makes).</summary>
    internal static bool isNameTaken(string message) =>
        message.Contains("name", StringComparison.OrdinalIgnoreCase)
        && (message.Contains("taken", StringComparison.OrdinalIgnoreCase)
            || message.Contains("exist", StringComparison.OrdinalIgnoreCase)
            || message.Contains("in use", StringComparison.OrdinalIgnoreCase));

    // ---- State ----

    private bool _readCredentials(out string name, out string password)
    {
        name = usernameField ? usernameField!.Text.Trim() : "";
        password = passwordField ? passwordField!.Text : "";
        if (name.Length > 0 && password.Length > 0) return true;
        _say(text("fill_name_and_password"));
        if (usernameField && name.Length == 0) usernameField!.Focus();
        else if (passwordField) passwordField!.Focus();
        return false;
    }

    private bool _canSend(out AccountManager client)
    {
        client = AccountManager.instance!;
        if (_waiting != Request.NONE) return false;
        if (!client)
        {
            _say(text("network_error_please_check"));
            return false;
        }
        if (!Config.isConnectedInternet())
        {
            _say(text("netowrk_not_found"));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sends a request as soon as the client is free: it drops sign-in and registration while another request runs
    /// (the save after a registration, a periodic save), and a dropped request would never be answered.
    /// </summary>
    private void _start(Request request, Action send)
    {
        InputField.Blur();
        _avatarChosenSignedOut = !AccountManager.isLogined && Config.needUpdateAvatar ? Config.getUserAvatarURL() : null;
        _waiting = request;
        _waitingSince = Clock.UtcNow;
        _say(text("sending_information"));
        foreach (var b in requestButtons)
            if (b) b.Interactable = false;
        _send = send;
        _sendWhenFree();
    }

    private Action? _send;

    private void _sendWhenFree()
    {
        var client = AccountManager.instance;
        if (_send is null || !client || client!._isSendingData) return;
        var send = _send;
        _send = null;
        send();
    }

    private void _finish(string message)
    {
        _waiting = Request.NONE;
        _send = null;
        _say(message);
        _refresh();
    }

    private void _say(string message)
    {
        if (messageTxt) messageTxt!.Text = message;
    }

    private void _refresh()
    {
        bool signedIn = AccountManager.isLogined;
        if (signedOutGroup) signedOutGroup!.SetActive(!signedIn);
        if (signedInGroup) signedInGroup!.SetActive(signedIn);
        if (signedInTxt) signedInTxt!.Text = signedIn ? signedInText() : "";
        if (ProfileInfoUI.instance) ProfileInfoUI.instance!.updateUI();
    }

    private static string signedInText()
    {
        var client = AccountManager.instance;
        string name = client ? client!.getUsername() : UserData.username;
        return text("signed_in_as").Replace("{0}", name, StringComparison.Ordinal);
    }

    /// <summary>After the account or the profile changed (sign-in, restore, sign-out): every display that shows them.</summary>
    public static void refreshProfileDisplays()
    {
        if (instance) instance!._refresh();
        else if (ProfileInfoUI.instance) ProfileInfoUI.instance!.updateUI();
        if (Menus.TitleCanvasHandler.instance) Menus.TitleCanvasHandler.instance!.updatePlayerCorner();
        refreshTitleNumbers();
    }

    /// <summary>The title screen's ruby and best-score displays, when the title screen is there.</summary>
    public static void refreshTitleNumbers()
    {
        var title = Menus.TitleCanvasHandler.instance;
        if (!title) return;
        title!.updateUIRuby();
        title.updateHighScoreUI();
    }

    private static void playTouch()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    internal static string text(string key) => PlayServices.getText(key);
}
