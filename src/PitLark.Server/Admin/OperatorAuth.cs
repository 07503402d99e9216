using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using PitLark.Server.Accounts;
using PitLark.Server.Http;
using PitLark.Server.Storage;

namespace PitLark.Server.Admin;

/// <summary>The operator a console request is signed in as, with the token his forms must carry.</summary>
public sealed record OperatorContext(string Name, string CsrfToken, string TokenHash);

/// <summary>
/// Operators' console sessions: a random token in an HttpOnly, SameSite=Strict cookie (Secure when the request
/// came over HTTPS), stored only as its hash, with a CSRF token of its own that every form sends back. Player
/// sessions never open the console: it reads only its own cookie.
/// </summary>
public sealed class OperatorAuth(IGameStore store, TimeProvider clock, IOptions<GameServerOptions> options, Passwords passwords)
{
    public const string CookieName = "pitlark_admin";
    public const string LoginCookieName = "pitlark_admin_login";
    public const string CsrfField = "csrf";
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(12);
    public async Task<bool> CheckPasswordAsync(string name, string password, CancellationToken ct)
    {
        var hash = OperatorCommand.IsName(name) && password.Length <= 256 ? await store.OperatorPasswordHashAsync(name, ct) : null;
        var (outcome, renewed) = await passwords.VerifyAsync(hash, password, ct);
        if (hash == null || outcome is not (Passwords.Outcome.Right or Passwords.Outcome.RightRehashed)) return false;
        if (renewed != null) await store.RenewOperatorHashAsync(name, renewed, ct);
        return true;
    }

    public async Task SignInAsync(HttpContext http, string name, CancellationToken ct)
    {
        var token = Sessions.Base64Url(RandomNumberGenerator.GetBytes(32));
        var csrf = Sessions.Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.CreateOperatorSessionAsync(Sessions.Hash(token), name, csrf, clock.GetUtcNow().ToUnixTimeSeconds(), ct);
        http.Response.Cookies.Append(CookieName, token, Cookie(http));
    }

    public async Task SignOutAsync(HttpContext http, OperatorContext op, CancellationToken ct)
    {
        await store.DeleteOperatorSessionAsync(op.TokenHash, ct);
        http.Response.Cookies.Delete(CookieName, Cookie(http));
    }

    public static CookieOptions Cookie(HttpContext http) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/admin",
        IsEssential = true,
    };

    /// <summary>The signed-in operator, or null; a live session is renewed.</summary>
    public async Task<OperatorContext?> CurrentAsync(HttpContext http, CancellationToken ct)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var token) || token.Length is 0 or > 128) return null;
        var hash = Sessions.Hash(token);
        var session = await store.FindOperatorSessionAsync(hash, ct);
        if (session == null) return null;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (now - session.LastUsedAt >= options.Value.OperatorSessionIdleMinutes * 60L || now - session.CreatedAt >= (long)MaxAge.TotalSeconds)
        {
            await store.DeleteOperatorSessionAsync(hash, ct);
            return null;
        }
        if (now - session.LastUsedAt >= 60) await store.TouchOperatorSessionAsync(hash, now, ct);
        return new OperatorContext(session.Operator, session.CsrfToken, hash);
    }

    /// <summary>True when the form carries the session's CSRF token.</summary>
    public static bool CsrfMatches(IFormCollection form, string expected) =>
        form.TryGetValue(CsrfField, out var sent) && sent.ToString() is { Length: > 0 } s
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(s), Encoding.ASCII.GetBytes(expected));
}
