using System.Security.Cryptography;
using System.Text;
using PitLark.Server.Storage;

namespace PitLark.Server.Http;

/// <summary>
/// Session tokens: random, handed to the client once, sent back as "Authorization: Bearer". Only their
/// SHA-256 is stored, so the database does not hold anything that signs a player in.
/// </summary>
public sealed class Sessions(IGameStore store, TimeProvider clock)
{
    public const string NotSignedIn = "Please sign in again.";
    private const int CacheLimit = 200_000;

    // A session never changes owner and is never withdrawn, so a known one needs no second look-up.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _known = new(StringComparer.Ordinal);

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

    /// <summary>True only when the request's token belongs to <paramref name="userId"/>.</summary>
    public async Task<bool> IsAsync(HttpContext http, string userId, CancellationToken ct)
    {
        var token = BearerToken(http);
        if (token == null || string.IsNullOrEmpty(userId)) return false;
        var hash = Hash(token);
        if (!_known.TryGetValue(hash, out var owner))
        {
            owner = await store.FindSessionUserAsync(hash, ct);
            if (owner != null)
            {
                if (_known.Count >= CacheLimit) _known.Clear();
                _known[hash] = owner;
            }
        }
        return owner != null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(owner), Encoding.UTF8.GetBytes(userId));
    }

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
