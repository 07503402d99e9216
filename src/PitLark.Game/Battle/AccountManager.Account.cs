using System.Text;
using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

// Accounts: sign-in, registration, linking, sign-out, and the profile saved to and taken back from the server.
public partial class AccountManager
{
    private const string GENERATED_ID_CHARS = "abcdefghijklmnopqrstuvwxyz0123456789";

    private enum AccountRequest { Login, Register, Link }

    // ---- Sign-in, registration, linking ----

    public void login(string username, string user_pass)
    {
        if (_isSendingData) return;
        _isSendingData = true;
        post(WirePaths.Login + gameID, new Dictionary<string, string>
        {
            [FormFields.Username] = username ?? "",
            [FormFields.UserPass] = user_pass ?? "",
        }, r => _onAccountReply(r, AccountRequest.Login));
    }

    /// <summary>Registers an account; an empty <paramref name="user_id"/> is replaced by a generated one.</summary>
    public void register(string username, string user_pass, string user_id)
    {
        if (_isSendingData) return;
        _isSendingData = true;
        if (string.IsNullOrEmpty(user_id)) user_id = generateUserId();
        post(WirePaths.Register + gameID, new Dictionary<string, string>
        {
            [FormFields.Username] = username ?? "",
            [FormFields.UserPass] = user_pass ?? "",
            [FormFields.UserId] = user_id,
            [FormFields.AccountType] = number(FormFields.AccountTypeRegistered),
            [FormFields.Platform] = platformName(),
        }, r => _onAccountReply(r, AccountRequest.Register));
    }

    public void loginOrRegisterGoogle(string userid, string username, string avatarURL)
    {
        accountType = FormFields.AccountTypeOutside;
        if (_isSendingData) return;
        _isSendingData = true;
        post(WirePaths.LoginOrRegister + gameID, new Dictionary<string, string>
        {
            [FormFields.UserId] = userid ?? "",
            [FormFields.Username] = username ?? "",
            [FormFields.AvatarUrl] = avatarURL ?? "",
            [FormFields.AccountType] = number(FormFields.AccountTypeOutside),
            [FormFields.Platform] = platformName(),
        }, r => _onAccountReply(r, AccountRequest.Login));
    }

    /// <summary>
    /// Links the device to an account: signed out, the server makes a new account and it is signed in; signed in,
    /// the account is refreshed. Not held back by a running request.
    /// </summary>
    public void loginOrRegisterFacebook()
    {
        string path = WirePaths.FacebookLoginRegister + (isLogined ? UserData.user_id : "");
        post(path, new Dictionary<string, string>
        {
            [FormFields.AccountType] = number(FormFields.AccountTypeLinked),
            [FormFields.Platform] = platformName(),
        }, r => _onAccountReply(r, AccountRequest.Link));
    }

    private void _onAccountReply(HttpResponse response, AccountRequest request)
    {
        _isSendingData = false;
        var reply = readReply(response);
        void callback(bool isSuccess, JsonNode? data, string message)
        {
            if (request == AccountRequest.Register) onRegister?.Invoke(isSuccess, data, message);
            else onLogin?.Invoke(isSuccess, data, message);
        }

        if (reply.isTransportError)
        {
            if (request != AccountRequest.Link) callback(false, null, reply.message);
            else Log.Warn("game server: link failed: " + reply.message);
            return;
        }
        if (!reply.isSuccess)
        {
            callback(false, null, reply.message);
            return;
        }
        if (!isAccountObject(reply.data))
        {
            Log.Warn("game server: the account reply from " + response.Url + " has no account");
            if (request != AccountRequest.Link) callback(false, null, unreadableReplyText());
            return;
        }

        _takeOverAccount(response.Text, (JsonObject)reply.data!, fromStore: false);
        UserData.isLogined = true;
        callback(true, reply.data, "");
        updateUIUsername();
        if (request == AccountRequest.Register) saveDataToServer(true);
    }

    private static bool isAccountObject(JsonNode? data) =>
        data is JsonObject o && Served.userId(o[ReplyKeys.UserId], ReplyKeys.UserId, "").Length > 0;

    /// <summary>
    /// Takes an account reply over: the reply text kept under "account_json", the account's fields into
    /// <see cref="UserData"/>, its "user_data" kept for <see cref="restoreUserData"/>, its experience into the
    /// profile. Taken again from the store at start, the text is not rewritten and the experience not copied.
    /// </summary>
    private void _takeOverAccount(string replyText, JsonObject data, bool fromStore)
    {
        if (!fromStore) userInfoJSONString = replyText;
        UserData.user_id = Served.userId(data[ReplyKeys.UserId], ReplyKeys.UserId, "");
        UserData.username = Served.username(data[ReplyKeys.Username], ReplyKeys.Username, UserData.GUEST_NAME);
        UserData.user_email = Served.plain(data[ReplyKeys.UserEmail], ReplyKeys.UserEmail, "", Served.MAX_EMAIL_LENGTH);
        UserData.account_type = Served.plain(data[ReplyKeys.AccountType], ReplyKeys.AccountType, "", Served.MAX_LABEL_LENGTH);
        UserData.avatar_url = Served.avatar(data[ReplyKeys.AvatarUrl], ReplyKeys.AvatarUrl);
        _user_data = data[ReplyKeys.UserData] is JsonObject userData ? (JsonObject)userData.DeepClone() : null;
        UserData.user_exp = Served.count(data[ReplyKeys.UserExp], ReplyKeys.UserExp, Config.MAX_STORED_AMOUNT, 0);
        if (data[ReplyKeys.SessionToken] is { } sent
            && Served.sessionToken(sent, ReplyKeys.SessionToken, "") is { Length: > 0 } token) UserData.session_token = token;
        if (!fromStore) Config.exp = UserData.user_exp;
    }

    /// <summary>Signed in without an account id (an interrupted take-over): the account comes back from "account_json".</summary>
    private void _retakeStoredAccount()
    {
        var envelope = Envelope.TryParse(userInfoJSONString);
        if (envelope?.Data is JsonObject data && isAccountObject(data)) _takeOverAccount("", data, fromStore: true);
        else Log.Warn("game server: the stored account cannot be read; signed in without an account id");
    }

    /// <summary>"r" + game id + "_" + seconds since 1970 + 8 to 14 random lower-case letters and digits.</summary>
    internal string generateUserId()
    {
        var id = new StringBuilder("r").Append(gameID).Append('_').Append(number(Config.getCurrentTimeStamp()));
        int length = GameRandom.Range(8, 15);
        for (int i = 0; i < length; i++) id.Append(GENERATED_ID_CHARS[GameRandom.Range(0, GENERATED_ID_CHARS.Length)]);
        return id.ToString();
    }

    /// <summary>
    /// Signs out and erases every stored value of the game: the player starts again from the defaults. The device's
    /// own settings (the window, the volumes) are the machine's, not the player's, and stay.
    /// </summary>
    public void logout()
    {
        // The server ends the session too, so the token left on this device signs no one in; the answer is not awaited.
        if (isLogined && UserData.session_token.Length > 0) post(WirePaths.Logout + UserData.user_id, new Dictionary<string, string>(), static _ => { });
        UserData.isLogined = false;
        updateUIUsername();
        Prefs.DeleteAllButDeviceSettings();
        Prefs.Flush();
        _user_data = null;
        _opponent = OpponentInfo.Empty;
    }

    // ---- Profile save and restore ----

    /// <summary>Sends the profile to the signed-in account; dropped while busy and when no account is signed in.</summary>
    public void saveDataToServer(bool isSilence)
    {
        if (_isSendingData) return;
        if (!isLogined)
        {
            Log.Debug("game server: no account signed in, the profile is not saved");
            return;
        }
        _isBackgroundSave = isSilence;
        _isSendingData = true;
        var form = new Dictionary<string, string>
        {
            [FormFields.TotalRuby] = number(Config.getRuby()),
            [FormFields.MaxLevelChallenge] = number(Config.maxLevel),
            [FormFields.HighscoreClassic] = number(Config.getHighScore()),
            [FormFields.UserExp] = number(Config.exp),
            [FormFields.SkillRock] = number(Config.skillRockAmount),
            [FormFields.SkillGold] = number(Config.skillGoldAmount),
            [FormFields.SkillDiamond] = number(Config.skillDiamondAmount),
        };
        if (Config.needUpdateAvatar) form[FormFields.AvatarUrl] = UserData.avatar_url;
        if (!string.IsNullOrEmpty(Config.pushID)) form[FormFields.PushId] = Config.pushID;

        post(WirePaths.SaveData + UserData.user_id, form, response =>
        {
            _isSendingData = false;
            var reply = readReply(response);
            if (reply.isTransportError) onSaveData?.Invoke(false, reply.message);
            else
            {
                Config.needUpdateAvatar = false;
                if (!_isBackgroundSave) onSaveData?.Invoke(reply.isSuccess, reply.message);
            }
            _isBackgroundSave = false;
        });
    }

    /// <summary>Takes the account and its profile back from the server; only when signed in, dropped while busy.</summary>
    public void restoreDataFromServer(bool isSilence)
    {
        if (!isLogined || _isSendingData) return;
        _isSendingData = true;
        _isBackgroundSave = isSilence;
        post(WirePaths.GetUserData + UserData.user_id, new Dictionary<string, string>
        {
            [FormFields.UserId] = UserData.user_id,
        }, response =>
        {
            _isSendingData = false;
            var reply = readReply(response);
            bool silent = _isBackgroundSave;
            _isBackgroundSave = false;
            if (reply.isTransportError)
            {
                onRestoreData?.Invoke(false, null, reply.message);
                return;
            }
            if (!reply.isSuccess)
            {
                if (!silent) onRestoreData?.Invoke(false, null, reply.message);
                return;
            }
            if (!isAccountObject(reply.data))
            {
                onRestoreData?.Invoke(false, null, unreadableReplyText());
                return;
            }
            _takeOverAccount(response.Text, (JsonObject)reply.data!, fromStore: false);
            restoreUserData();
            if (!silent) onRestoreData?.Invoke(true, reply.data, reply.message);
        });
    }

    /// <summary>The server's rubies, highest stage, best classic score and skills replace the device's.</summary>
    public void restoreUserData()
    {
        var data = _user_data;
        if (data == null) return;
        Config.setRuby(served(data, ReplyKeys.TotalRuby, Config.MAX_STORED_AMOUNT, Config.getRuby()));
        Config.maxLevel = served(data, ReplyKeys.MaxLevelChallenge, Config.MAX_STORED_LEVEL, Config.maxLevel);
        Config.setHighScore(served(data, ReplyKeys.HighscoreClassic, Config.MAX_STORED_AMOUNT, Config.getHighScore()));
        Config.skillRockAmount = served(data, ReplyKeys.SkillRock, Config.MAX_STORED_COUNT, Config.skillRockAmount);
        Config.skillGoldAmount = served(data, ReplyKeys.SkillGold, Config.MAX_STORED_COUNT, Config.skillGoldAmount);
        Config.skillDiamondAmount = served(data, ReplyKeys.SkillDiamond, Config.MAX_STORED_COUNT, Config.skillDiamondAmount);
    }

    /// <summary>A count the server sent (absent or unreadable is 0, as before); outside 0 to <paramref name="max"/> the device keeps its own, with one log line.</summary>
    private static int served(JsonObject data, string key, int max, int keep)
    {
        int value = WireJson.IntOr(data[key], 0);
        if (value >= 0 && value <= max) return value;
        Log.Warn($"game server: \"{key}\" is {value}, outside 0 to {max}; keeping {keep}");
        return keep;
    }

    /// <summary>Renames the account; not held back by a running request.</summary>
    public void updateUsernameToServer(string username)
    {
        post(WirePaths.UpdateUsername + UserData.user_id, new Dictionary<string, string>
        {
            [FormFields.Username] = username ?? "",
        }, response =>
        {
            _isSendingData = false;
            var reply = readReply(response);
            bool renamed = !reply.isTransportError && reply.data is JsonValue name
                && Served.username(name, ReplyKeys.Data, "") is { Length: > 0 };
            if (renamed)
            {
                UserData.username = WireJson.Text(reply.data)!;
                updateUIUsername();
            }
            // A refused rename answers the name kept, so only the envelope tells whether it changed.
            onUpdateUsername?.Invoke(renamed && reply.isSuccess, renamed && reply.isSuccess ? "" : reply.message);
            _isBackgroundSave = false;
        });
    }

    /// <summary>The periodic silent save, while the profile has changed, a player is signed in and a network is there.</summary>
    public void autoUpdateToServer()
    {
        if (!Config.isShouldUpdate || !isLogined || !Config.isConnectedInternet()) return;
        saveDataToServer(true);
        Config.isShouldUpdate = false;
    }
}
