using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace PitLark.Server.Http;

/// <summary>What a limit counts: each kind has its own allowance per hour.</summary>
public enum WriteKind
{
    /// <summary>A stored play (battle report or not), per account.</summary>
    Play,
    /// <summary>A profile save, per account.</summary>
    Save,
    /// <summary>An end-of-game log, per client address (the request is anonymous).</summary>
    ScoreLog,
}

/// <summary>
/// Hourly allowances of the writes a client can make, counted by this instance in fixed windows of an hour.
/// Every allowance is a setting; a request beyond one is answered 429 with the protocol's envelope.
/// </summary>
public sealed class WriteLimits(IOptions<GameServerOptions> options, TimeProvider clock)
{
    public const string TooMany = "Too many requests. Please wait a while and try again.";
    /// <summary>Distinct keys counted at most; past that the counts start again (an attacker gains a fresh hour at best).</summary>
    public const int MaxKeys = 200_000;

    private sealed class Counter
    {
        public int Count;
    }

    private readonly ConcurrentDictionary<(WriteKind, string), Counter> _counts = new();
    private long _window = -1;

    /// <summary>Counts one write of <paramref name="kind"/> by <paramref name="who"/>; false when it is beyond the allowance.</summary>
    public bool TryTake(WriteKind kind, string who)
    {
        int allowance = Allowance(kind);
        if (allowance <= 0) return true; // 0: no limit
        long window = clock.GetUtcNow().ToUnixTimeSeconds() / 3600;
        if (Interlocked.Exchange(ref _window, window) != window || _counts.Count >= MaxKeys) _counts.Clear();
        var counter = _counts.GetOrAdd((kind, who), _ => new Counter());
        return Interlocked.Increment(ref counter.Count) <= allowance;
    }

    private int Allowance(WriteKind kind)
    {
        var o = options.Value;
        return kind switch
        {
            WriteKind.Play => o.PlaysPerAccountPerHour,
            WriteKind.Save => o.SavesPerAccountPerHour,
            _ => o.ScoreLogsPerAddressPerHour,
        };
    }

    /// <summary>The refusal of a write beyond its allowance.</summary>
    public static IResult Refusal() => Reply.Json(PitLark.Protocol.Envelope.Fail(TooMany).ToJson(), StatusCodes.Status429TooManyRequests);

    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
