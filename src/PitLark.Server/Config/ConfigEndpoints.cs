/*
 * Maps three routes: two serve settings held by the server, and one writes a score log to the
 * store. A log goes through form reading, the write limit and the value checks in that order, and
 * the first to fail ends the request with its own reply. No state is kept here between requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;

namespace PitLark.Server.Config;

/// <summary>The classic target table, the score log and the publisher configuration.</summary>
public static class ConfigEndpoints
{
    /// <summary>
    /// A longer id gets the whole log refused; it is not cut to fit.
    /// </summary>
    public const int MaxDeviceIdLength = 128;
    public const int MaxVersionLength = 32;

    public static void MapConfigEndpoints(this IEndpointRouteBuilder app)
    {
        var config = app.MapGroup("").WithTags("Configuration");
        config.MapPost("/" + WirePaths.GetConfigClassic, (ClassicTargets targets) =>
            Results.Text(targets.Json, "application/json; charset=utf-8")).WithSummary("The classic money targets, a JSON array");
        config.MapGet(WirePaths.PublisherConfig, PublisherConfig).WithSummary("The publisher's remote configuration");
        config.MapPost("/" + WirePaths.LogScore, LogScore).WithTags("Logs").WithSummary("Store the end-of-game log");
    }

    /// <summary>Every value that reads as a whole number is served as one, the rest as text.</summary>
    private static IResult PublisherConfig(IOptions<GameServerOptions> options)
    {
        var info = new JsonObject();
        // "42" goes out as 42 and "007" as 7, while "1.5", " 7" or a number beyond the range of
        // long stays text.
        foreach (var (key, value) in options.Value.PublisherConfig)
            info[key] = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? JsonValue.Create(n) : JsonValue.Create(value);
        return Reply.Json(new JsonObject { [ReplyKeys.Errno] = ReplyKeys.ErrnoSuccess, [ReplyKeys.Info] = info });
    }

    private static async Task<IResult> LogScore(HttpContext http, IGameStore store, TimeProvider clock, WriteLimits limits)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        // Taken before the values are checked, so a log refused below still uses up a permit,
        // while an unreadable form does not.
        if (!limits.TryTake(WriteKind.ScoreLog, WriteLimits.Address(http))) return WriteLimits.Refusal();
        var device = form.Text(FormFields.DeviceId);
        var version = form.Text(FormFields.GameVersion);
        int? level = form.Int(FormFields.ChallengeId), earned = form.Int(FormFields.EarnCoin), target = form.Int(FormFields.TargetCoin),
            win = form.Int(FormFields.WinStatus), mode = form.Int(FormFields.Mode);
        // Null also matches "is not (0 or 1)", so a missing win or mode is refused too and the
        // .Value reads below cannot throw.
        if (device.Length > MaxDeviceIdLength || version.Length > MaxVersionLength || level is null or < 0 || earned is null or < 0
            || target is null or < 0 || win is not (0 or 1) || mode is not (0 or 1))
            return Reply.Fail("The log could not be read.");
        // The time is the server's, in Unix seconds, and a client that disconnects cancels the
        // write.
        await store.AddScoreLogAsync(new ScoreLog(device, level.Value, earned.Value, target.Value, win == 1, version, mode.Value,
            clock.GetUtcNow().ToUnixTimeSeconds()), http.RequestAborted);
        return Reply.Ok(null);
    }
}
