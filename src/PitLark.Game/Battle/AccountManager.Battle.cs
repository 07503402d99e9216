using System.Globalization;
using System.Text.Json.Nodes;
using PitLark.Game.Profile;
using PitLark.Levels;
using PitLark.Platform.Resources;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Storage;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

// Battles and the weekly cups.
public partial class AccountManager
{
    /// <summary>Asks the server for an opponent; while the client is busy, the whole request is tried again 2 s later.</summary>
    public void sendBattleRequest()
    {
        if (_isSendingData)
        {
            Invoke(nameof(sendBattleRequest), BATTLE_RETRY_SECONDS);
            return;
        }
        _isSendingData = true;
        post(WirePaths.GetRecordFor(UserData.user_id, Config.maxLevel), new Dictionary<string, string>
        {
            [FormFields.Ruby] = number(Config.getRuby()),
        }, response =>
        {
            _isSendingData = false;
            var reply = readReply(response);
            if (!reply.isSuccess)
            {
                onGetBattleInfo?.Invoke(false, reply.message);
                return;
            }
            var opponent = OpponentInfo.FromJson(reply.data);
            string? problem = opponent == null ? "no opponent record with a trace and a stage" : checkOpponent(opponent);
            if (problem != null)
            {
                Log.Warn("game server: battle refused: " + problem);
                onGetBattleInfo?.Invoke(false, unreadableReplyText());
                return;
            }
            _opponent = shownOpponent(opponent!);
            onGetBattleInfo?.Invoke(true, "");
        });
    }

    /// <summary>
    /// Null for an opponent a battle can be played against, else why not: the stage must be a stage the game has and
    /// the trace must follow the format, its times never going back.
    /// </summary>
    internal static string? checkOpponent(OpponentInfo opponent)
    {
        if (!int.TryParse(opponent.chall_index, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1)
            return "the stage \"" + opponent.chall_index + "\" is not a stage number";
        if (!TextResources.Exists(LevelPlan.challengeResourceName(stage)))
            return "the game has no stage " + number(stage);
        if (!ReplayTraceReader.TryRead(opponent.replay_data, out var entries, out var problem)) return "the trace: " + problem;
        for (int i = 1; i < entries.Count; i++)
            if (entries[i].Time < entries[i - 1].Time) return "the trace: entry " + number(i + 1) + ": the time goes back";
        return null;
    }

    /// <summary>The opponent with the name, face and experience the battle screens show checked; the trace and ticket as sent.</summary>
    internal static OpponentInfo shownOpponent(OpponentInfo o) => o with
    {
        username = Served.username(JsonValue.Create(o.username), ReplyKeys.Username, UserData.GUEST_NAME),
        avatar_url = Served.avatar(JsonValue.Create(o.avatar_url), ReplyKeys.AvatarUrl),
        user_exp = Served.count(JsonValue.Create(o.user_exp), ReplyKeys.UserExp, Config.MAX_STORED_AMOUNT, 0),
    };

    /// <summary>
    /// Sends a play's report ("saverecord/" and the signed-in id). <paramref name="onData"/> gets the reply's "data"
    /// (also of a refusal, which carries the cups the server holds) however long ago the play screen was left; a
    /// transport error calls nothing. A "signed_out" refusal signs the player out, as with every request.
    /// </summary>
    public void sendRecord(Dictionary<string, string> form, Action<JsonNode?> onData)
    {
        if (apiURL.Length == 0) return;
        post(WirePaths.SaveRecord + UserData.user_id, form, response =>
        {
            var envelope = response.IsSuccess ? envelopeOf(response) : Envelope.TryParse(response.Text);
            if (envelope == null)
            {
                if (response.Error == null) Log.Warn("game server: the play report's reply cannot be read");
                return;
            }
            onData(envelope.Data);
        });
    }

    /// <summary>Sends the end-of-game score log ("logscore/"); its reply is not read.</summary>
    public void sendLogScore(Dictionary<string, string> form)
    {
        if (apiURL.Length == 0) return;
        post(WirePaths.LogScore, form, static _ => { });
    }

    /// <summary>Fetches the weekly ranking; dropped while busy. The whole reply goes to <see cref="onGetWeeklyList"/>.</summary>
    public void sendWeeklyCupsRequest()
    {
        if (_isSendingData) return;
        _isSendingData = true;
        post(WirePaths.GetWeeklyCupsFor(Config.weeklyCups, UserData.user_id), new Dictionary<string, string>
        {
            [FormFields.UserId] = UserData.user_id,
        }, response =>
        {
            _isSendingData = false;
            if (response.Error != null)
            {
                Log.Warn("game server: weekly ranking: " + response.Error);
                return;
            }
            onGetWeeklyList?.Invoke(response.Text);
        });
    }

    private (string text, WeeklyRewards? rewards) _freshWeeklyResult;

    /// <summary>How far ahead of the clock a kept time may lie before it counts as written by a wrong clock.</summary>
    public const int CLOCK_ERROR_SECONDS = 24 * 3600;

    /// <summary>
    /// The rewards of a weekly result text: those read with the reply when it is the one that just came fresh from the
    /// server, else read now.
    /// </summary>
    public static WeeklyRewards? rewardsOf(string json)
    {
        var fresh = instance ? instance!._freshWeeklyResult : default;
        return fresh.text != null && ReferenceEquals(fresh.text, json) ? fresh.rewards : WeeklyRewards.readReply(json);
    }

    /// <summary>
    /// The result of the last weekly contest: asked of the server at most once an hour (the time is kept before
    /// the request, so a failed one also waits), otherwise the copy kept from the last success.
    /// </summary>
    public void sendBattleWeeklyCupsResultRequest()
    {
        int now = Config.getCurrentTimeStamp();
        long since = (long)now - lastSendingBattleResultTime;
        // A time more than a day ahead was kept under a wrong clock; waiting for it would stop the weekly results.
        if (Config.isConnectedInternet() && (since > WEEKLY_RESULT_EVERY_SECONDS || since < -CLOCK_ERROR_SECONDS))
        {
            lastSendingBattleResultTime = now;
            post(WirePaths.GetWeeklyBattleResultFor(UserData.user_id, currentWeeklyCupsId), new Dictionary<string, string>
            {
                [FormFields.UserExp] = number(Config.exp),
            }, response =>
            {
                _isSendingData = false;
                var reply = readReply(response);
                if (!reply.isSuccess) return;
                // The kept copy and whatever the dashboard credits from it reach the disk together.
                using var batch = Prefs.Batch();
                lastWeeklyCupsInfo = response.Text;
                _freshWeeklyResult = (response.Text, contentOf(response) as WeeklyRewards);
                onGetBattleResult?.Invoke(true, response.Text);
            }, readData: static data => WeeklyRewards.read(data));
            return;
        }
        var kept = lastWeeklyCupsInfo;
        if (!string.IsNullOrEmpty(kept)) onGetBattleResult?.Invoke(false, kept);
    }
}
