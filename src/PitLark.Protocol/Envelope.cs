using System.Text.Json;
using System.Text.Json.Nodes;

namespace PitLark.Protocol;

/// <summary>
/// The reply envelope: "errorcode" (any value but 0 is success), "message" (readable by a player when the
/// request failed) and "data".
/// </summary>
public sealed record Envelope(int ErrorCode, string Message, JsonNode? Data)
{
    public const int Success = 1;
    public const int Failure = 0;

    public bool IsSuccess => ErrorCode != Failure;

    /// <summary>
    /// Why a request failed, when the client must act on it (see <see cref="ReplyKeys.ReasonSignedOut"/>); empty
    /// otherwise, and then absent from the reply.
    /// </summary>
    public string Reason { get; init; } = "";

    /// <summary>The server does not know the request's session for its account: the client must sign in again.</summary>
    public bool IsSignedOut => !IsSuccess && Reason == ReplyKeys.ReasonSignedOut;

    public static Envelope Ok(JsonNode? data, string message = "") => new(Success, message, data);

    public static Envelope Fail(string message) => new(Failure, message, null);

    public static Envelope SignedOut(string message) => new(Failure, message, null) { Reason = ReplyKeys.ReasonSignedOut };

    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            [ReplyKeys.ErrorCode] = ErrorCode,
            [ReplyKeys.Message] = Message,
            [ReplyKeys.Data] = Data?.DeepClone(),
        };
        if (Reason.Length > 0) json[ReplyKeys.Reason] = Reason;
        return json;
    }

    public override string ToString() => ToJson().ToJsonString();

    /// <summary>
    /// Reads a reply text. Answers null when it is not a JSON object with an integer "errorcode"; a missing
    /// "message" reads as empty, a missing "data" as null and a missing "reason" as empty.
    /// </summary>
    public static Envelope? TryParse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
        if (root is not JsonObject obj) return null;
        if (!WireJson.TryInt(obj[ReplyKeys.ErrorCode], out int code)) return null;
        var message = obj[ReplyKeys.Message] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "";
        var reason = obj[ReplyKeys.Reason] is JsonValue r && r.TryGetValue<string>(out var t) ? t : "";
        var data = obj[ReplyKeys.Data];
        obj.Remove(ReplyKeys.Data);
        return new Envelope(code, message, data) { Reason = reason };
    }
}
