using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using PitLark.Server.Storage;

namespace PitLark.Server.Http;

/// <summary>
/// Session tokens: random, handed to the client once, sent back as "Authorization: Bearer". Only their
/// SHA-256 is stored, so the database does not hold anything that signs a player in. A session ends when it
/// has been unused for the idle time, when it reaches its maximum age, at sign-out, at a password reset and
/// while its account is banned. Every request reads the session from the database, so an ended session is
/// refused at once by every instance; use renews it, written at most once a <see cref="RenewEvery"/>.
/// </summary>
public sealed class Sessions(IGameStore store, TimeProvider clock, IOptions<GameServerOptions> options)
{
    public const string NotSignedIn = "Please sign in again.";
    public const string Banned = "This account has been suspended.";
    public static readonly TimeSpan RenewEvery = TimeSpan.FromMinutes(10);

    public async Task<string> IssueAsync(string userId, CancellationToken ct)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.CreateSessionAsync(Hash(token), userId, clock.GetUtcNow().ToUnixTimeSeconds(), ct);
        return token;
    }

    public static string? BearerToken(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    /// <summary>True only when the request's token is a live session of <paramref name="userId"/>, whose account is not banned.</summary>
    public async Task<bool> IsAsync(HttpContext http, string userId, CancellationToken ct) =>
        await CheckAsync(http, userId, ct) == SessionCheck.Live;

    /// <summary>What the request's token is for <paramref name="userId"/>; a live one is renewed.</summary>
    public async Task<SessionCheck> CheckAsync(HttpContext http, string userId, CancellationToken ct)
    {
        var gate = Gate(http, userId);
        return gate == null ? SessionCheck.None : await JudgeAsync(gate, await store.FindSessionAsync(gate.TokenHash, ct), ct);
    }

    /// <summary>
    /// What the request's session must be, now, for <paramref name="userId"/>; null when it carries no token. A store
    /// checks it with the work it guards, and <see cref="JudgeAsync"/> then reads the session row it answers.
    /// </summary>
    public SessionGate? Gate(HttpContext http, string userId)
    {
        var token = BearerToken(http);
        if (token == null || string.IsNullOrEmpty(userId)) return null;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        var o = options.Value;
        return new SessionGate(Hash(token), userId, now - (long)TimeSpan.FromDays(o.SessionIdleDays).TotalSeconds,
            now - (long)TimeSpan.FromDays(o.SessionMaxAgeDays).TotalSeconds);
    }

    /// <summary>What the session row read for <paramref name="gate"/> makes of the request; a live session is renewed.</summary>
    public async Task<SessionCheck> JudgeAsync(SessionGate gate, SessionRow? row, CancellationToken ct)
    {
        if (row == null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(row.UserId), Encoding.UTF8.GetBytes(gate.UserId))
            || row.LastUsedAt <= gate.UnusedSince || row.CreatedAt <= gate.BegunSince)
            return SessionCheck.None;
        if (row.BannedAt != null) return SessionCheck.Banned;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (now - row.LastUsedAt >= (long)RenewEvery.TotalSeconds) await store.TouchSessionAsync(gate.TokenHash, now, ct);
        return SessionCheck.Live;
    }

    /// <summary>Ends the request's own session, when it is one of <paramref name="userId"/>.</summary>
    public async Task EndAsync(HttpContext http, string userId, CancellationToken ct)
    {
        var token = BearerToken(http);
        if (token == null) return;
        var hash = Hash(token);
        if (await store.FindSessionAsync(hash, ct) is { } row && row.UserId == userId) await store.DeleteSessionAsync(hash, ct);
    }

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

public enum SessionCheck
{
    /// <summary>No token, an unknown one, another account's, or one that has ended.</summary>
    None,
    Live,
    /// <summary>A live session of a banned account.</summary>
    Banned,
}

/// <summary>Deletes ended sessions now and then, so the table holds only live ones.</summary>
public sealed class SessionSweepWorker(IGameStore store, TimeProvider clock, IOptions<GameServerOptions> options, ILogger<SessionSweepWorker> log)
    : BackgroundService
{
    public static readonly TimeSpan Period = TimeSpan.FromHours(1);

    public Task<int> SweepAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow();
        var o = options.Value;
        return store.SweepSessionsAsync((now - TimeSpan.FromDays(o.SessionIdleDays)).ToUnixTimeSeconds(),
            (now - TimeSpan.FromDays(o.SessionMaxAgeDays)).ToUnixTimeSeconds(),
            (now - TimeSpan.FromMinutes(o.OperatorSessionIdleMinutes)).ToUnixTimeSeconds(), ct);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        QuietFailures.RepeatAsync(log, clock, "Sweeping ended sessions", Period,
            async ct =>
            {
                int swept = await SweepAsync(ct);
                if (swept > 0) log.LogInformation("Swept {Count} ended sessions", swept);
            }, stoppingToken, afterFailure: TimeSpan.FromMinutes(1));
}
