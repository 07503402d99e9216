using System.Text.Json.Nodes;
using PitLark.Protocol;

namespace PitLark.Server.Http;

/// <summary>Envelope replies. A refusal is a normal reply with "errorcode" 0 and a message a player can read.</summary>
public static class Reply
{
    public static IResult Ok(JsonNode? data, string message = "") => Json(Envelope.Ok(data, message).ToJson());

    public static IResult Fail(string message, JsonNode? data = null) =>
        Json(new Envelope(Envelope.Failure, message, data).ToJson());

    /// <summary>The refusal of a session the server does not know for the account: the client signs in again.</summary>
    public static IResult SignedOut() => Json(Envelope.SignedOut(Sessions.NotSignedIn).ToJson());

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8", statusCode: status);
}
