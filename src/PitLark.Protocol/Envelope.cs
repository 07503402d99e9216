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

    public static Envelope Ok(JsonNode? data, string message = "") => new(Success, message, data);

    public static Envelope Fail(string message) => new(Failure, message, null);

    public JsonObject ToJson() => new()
    {
        [ReplyKeys.ErrorCode] = ErrorCode,
        [ReplyKeys.Message] = Message,
        [ReplyKeys.Data] = Data?.DeepClone(),
    };

    public override string ToString() => ToJson().ToJsonString();

    /// <summary>
    /// Reads a reply text. Answers null when it is not a JSON object with an integer "errorcode"; a missing
    /// "message" reads as empty and a missing "data" as null.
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
        var data = obj[ReplyKeys.Data];
        obj.Remove(ReplyKeys.Data);
        return new Envelope(code, message, data);
    }
}
