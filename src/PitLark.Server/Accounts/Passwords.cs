using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using PitLark.Server.Storage;

namespace PitLark.Server.Accounts;

/// <summary>
/// Password hashes (PBKDF2-HMAC-SHA512 at the work factor of the settings, OWASP's 210,000 iterations by
/// default), computed by at most a few requests at once, so a flood of sign-ins cannot take every core.
/// </summary>
public sealed class Passwords
{
    /// <summary>OWASP's current recommendation for PBKDF2-HMAC-SHA512.</summary>
    public const int OwaspIterations = 210_000;

    /// <summary>How long a request waits for its turn to hash before it is refused as too many.</summary>
    public static readonly TimeSpan Turn = TimeSpan.FromSeconds(10);

    private readonly PasswordHasher<Account> _hasher;
    private readonly SemaphoreSlim _gate;
    private readonly Lazy<string> _decoy;

    public Passwords(IOptions<GameServerOptions> options)
    {
        var o = options.Value;
        _hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = Math.Max(1, o.PasswordIterations),
        }));
        int concurrency = o.PasswordHashConcurrency > 0 ? o.PasswordHashConcurrency : Math.Max(1, Environment.ProcessorCount / 4);
        _gate = new SemaphoreSlim(concurrency, concurrency);
        // Verified against when the name is unknown, so both answers take the same time.
        _decoy = new(() => _hasher.HashPassword(null!, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))));
    }

    public enum Outcome
    {
        Wrong,
        Right,
        /// <summary>Right, and the hash is older than the current work factor: store <c>NewHash</c>.</summary>
        RightRehashed,
        /// <summary>No turn to hash came in time.</summary>
        Busy,
    }

    /// <summary>Checks <paramref name="password"/> against <paramref name="hash"/> (the decoy when null, which never matches).</summary>
    public async Task<(Outcome Outcome, string? NewHash)> VerifyAsync(string? hash, string password, CancellationToken ct)
    {
        if (!await _gate.WaitAsync(Turn, ct)) return (Outcome.Busy, null);
        try
        {
            var result = _hasher.VerifyHashedPassword(null!, hash ?? _decoy.Value, password);
            if (hash == null || result == PasswordVerificationResult.Failed) return (Outcome.Wrong, null);
            return result == PasswordVerificationResult.SuccessRehashNeeded
                ? (Outcome.RightRehashed, _hasher.HashPassword(null!, password))
                : (Outcome.Right, null);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A new hash; null when no turn to hash came in time.</summary>
    public async Task<string?> HashAsync(string password, CancellationToken ct)
    {
        if (!await _gate.WaitAsync(Turn, ct)) return null;
        try
        {
            return _hasher.HashPassword(null!, password);
        }
        finally
        {
            _gate.Release();
        }
    }
}
