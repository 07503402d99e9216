using System.Text.Json.Nodes;

namespace PitLark.Protocol;

/// <summary>The matched opponent's record, as the battle request's "data" carries it. A value record.</summary>
public sealed record OpponentInfo
{
    public string record_id { get; init; } = "";
    public string replay_data { get; init; } = "";
    public string user_id { get; init; } = "";
    public string chall_index { get; init; } = "";
    public string username { get; init; } = "";
    public string avatar_url { get; init; } = "";
    public int user_exp { get; init; }
    /// <summary>The opponent's play record; empty when the play has none (then only its money is shown).</summary>
    public string play_record { get; init; } = "";

    public static readonly OpponentInfo Empty = new();

    public JsonObject ToJson()
    {
        var o = new JsonObject
        {
            [ReplyKeys.RecordId] = record_id,
            [ReplyKeys.ReplayData] = replay_data,
            [ReplyKeys.UserId] = user_id,
            [ReplyKeys.ChallIndex] = chall_index,
            [ReplyKeys.Username] = username,
            [ReplyKeys.AvatarUrl] = avatar_url,
            [ReplyKeys.UserExp] = user_exp,
        };
        if (play_record.Length > 0) o[ReplyKeys.PlayRecord] = play_record;
        return o;
    }

    /// <summary>
    /// Copies the opponent object one to one: the text keys read as text (numbers as written), "user_exp"
    /// as an integer. Answers null when <paramref name="data"/> is not an object or lacks the trace or stage.
    /// </summary>
    public static OpponentInfo? FromJson(JsonNode? data)
    {
        if (data is not JsonObject o) return null;
        var trace = WireJson.Text(o[ReplyKeys.ReplayData]);
        var stage = WireJson.Text(o[ReplyKeys.ChallIndex]);
        if (string.IsNullOrEmpty(trace) || string.IsNullOrEmpty(stage)) return null;
        return new OpponentInfo
        {
            record_id = WireJson.Text(o[ReplyKeys.RecordId]) ?? "",
            replay_data = trace,
            user_id = WireJson.Text(o[ReplyKeys.UserId]) ?? "",
            chall_index = stage,
            username = WireJson.Text(o[ReplyKeys.Username]) ?? "",
            avatar_url = WireJson.Text(o[ReplyKeys.AvatarUrl]) ?? "",
            user_exp = WireJson.IntOr(o[ReplyKeys.UserExp], 0),
            play_record = WireJson.Text(o[ReplyKeys.PlayRecord]) ?? "",
        };
    }
}
