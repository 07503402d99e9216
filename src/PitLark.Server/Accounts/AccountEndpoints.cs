/*
 * Serves the game's account requests as minimal-API handlers, which MapAccountEndpoints binds to
 * their paths in two groups. Each handler reads the form first and returns the reader's refusal if
 * there is none, then checks its input, works through the store and answers in the reply envelope.
 * The sign-in handlers end by issuing a session, whose token goes out with the account; restore,
 * save and rename act only when the request's session belongs to the account id in the path. The
 * class holds no state of its own: accounts, failure counts and sessions are reached through the
 * injected services.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using PitLark.Protocol;
using PitLark.Server.Http;
using PitLark.Server.Storage;

namespace PitLark.Server.Accounts;

/// <summary>Sign-in, registration, linking, profile save and restore, rename.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// The same text answers an unknown name, a wrong password and input of unusable length, so the
    /// reply does not tell which names exist.
    /// </summary>
    public const string WrongCredentials = "Wrong user name or password.";
    public const string NameTaken = "This user name is taken. Please choose another.";
    public const string IdTaken = "This account id is taken.";
    public const string BadUserId = "The account id is not valid.";
    public const string TooManyGuesses = "Too many wrong passwords for this account. Please wait a few minutes and try again.";
    public const string Busy = "The server is busy. Please try again in a moment.";

    /// <summary>
    /// Used both for a name past its failure allowance and for a missed turn to hash; the body is
    /// still the failure envelope, so the game can show the message.
    /// </summary>
    private static IResult TooMany(string message) => Reply.Json(Envelope.Fail(message).ToJson(), StatusCodes.Status429TooManyRequests);

    /// <summary>
    /// The first group carries the sign-in rate limit because its handlers can be called without a
    /// session. Where the id is optional in the route, a request without one still reaches its
    /// handler, which answers it in the game's own reply format instead of routing turning it away.
    /// </summary>
    public static void MapAccountEndpoints(this IEndpointRouteBuilder app)
    {
        var signIn = app.MapGroup("").WithTags("Accounts").RequireRateLimiting(GameServerHost.SignInPolicy);
        signIn.MapPost("/" + WirePaths.Login + "{gameId}", Login).WithSummary("Sign in with a user name and password");
        signIn.MapPost("/" + WirePaths.Register + "{gameId}", Register).WithSummary("Register an account");
        signIn.MapPost("/" + WirePaths.LoginOrRegister + "{gameId}", LoginOrRegister).WithSummary("Sign in or register with an outside identity");
        signIn.MapPost("/" + WirePaths.FacebookLoginRegister + "{userId?}", Link).WithSummary("Link: a new account, or the signed-in one");

        var own = app.MapGroup("").WithTags("Accounts");
        own.MapPost("/" + WirePaths.GetUserData + "{userId?}", Restore).WithSummary("The account and its saved profile");
        own.MapPost("/" + WirePaths.SaveData + "{userId?}", Save).WithSummary("Save the profile");
        own.MapPost("/" + WirePaths.UpdateUsername + "{userId?}", Rename).WithSummary("Change the user name");
        own.MapPost("/" + WirePaths.Logout + "{userId?}", Logout).WithSummary("Sign out: the request's session ends");
    }

    /// <summary>
    /// Whole Unix seconds, the unit in which the sign-in window is subtracted and CreatedAt is
    /// stored.
    /// </summary>
    private static long Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Wrong passwords are counted per account name, whatever the address and the instance; past the allowance
    /// the name's sign-ins wait out the window. The name is compared in its one form (NFC, case-folded).
    /// </summary>
    private static async Task<IResult> Login(string gameId, HttpContext http, IGameStore store, Sessions sessions, Passwords passwords,
        TimeProvider clock, Microsoft.Extensions.Options.IOptions<GameServerOptions> options, ServerMetrics metrics)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var username = form.Text(FormFields.Username).Trim();
        var password = form.Text(FormFields.UserPass);
        var ct = http.RequestAborted;
        // Input outside these lengths skips the failure count, the account lookup and the failure
        // record, but still goes through password verification below and gets the ordinary
        // wrong-credentials answer.
        bool readable = username.Length is > 0 and <= AccountRules.MaxUsernameLength && password.Length <= AccountRules.MaxPasswordLength;
        var key = SqlGameStore.NameKey(username);
        var o = options.Value;
        long now = Now(clock);
        // Runs before any hashing, so a name past its allowance costs no hash turn. With an
        // allowance of 5 and a window of 600 seconds, a sign-in at 10000 asks for failures since
        // 9400 and is refused once there are 5. An allowance of 0 or less turns the check off, and
        // the window is at least one second.
        if (readable && o.SignInFailuresPerAccount > 0
            && await store.SignInFailuresAsync(key, now - Math.Max(1, o.SignInAccountWindowSeconds), ct) >= o.SignInFailuresPerAccount)
            return TooMany(TooManyGuesses);
        var account = readable ? await store.FindAccountByNameAsync(username, ct) : null;
        // A null hash, from an unknown name or an account that holds none, is verified against the
        // decoy and always comes back Wrong, after the work of a real check.
        var (outcome, newHash) = await passwords.VerifyAsync(account?.PasswordHash, password, ct);
        // Must come before the test for a missing account or wrong password: no password was
        // checked here, so nothing may be counted against the name.
        if (outcome == Passwords.Outcome.Busy) return TooMany(Busy);
        if (account == null || outcome == Passwords.Outcome.Wrong)
        {
            // Counted under the name key even when no such account exists, so unknown names reach
            // the allowance just as real ones do.
            if (readable) await store.AddSignInFailureAsync(key, now, ct);
            metrics.SignInFailed("player");
            return Reply.Fail(WrongCredentials);
        }
        // Asked only after the password proved right, so the ban is told to someone who knows the
        // password and not to a guesser. A missing player row does not match the pattern and lets
        // the sign-in go on.
        if (await store.PlayerAsync(account.Id, ct) is { BannedAt: not null }) return Reply.Fail(Sessions.Banned);
        // Set only when the stored hash was weaker than the current settings; the plain password
        // is at hand during sign-in, so the hash is renewed here.
        if (newHash != null) await store.SetPasswordHashAsync(account.Id, newHash, ct);
        return Reply.Ok(AccountJson.For(account, await sessions.IssueAsync(account.Id, ct)));
    }

    private static async Task<IResult> Register(string gameId, HttpContext http, IGameStore store, Sessions sessions, Passwords passwords,
        TimeProvider clock)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var username = AccountRules.CleanUsername(form.Text(FormFields.Username), out var problem);
        if (username == null) return Reply.Fail(problem!);
        var password = form.Text(FormFields.UserPass);
        if (AccountRules.PasswordProblem(password) is { } weak) return Reply.Fail(weak);
        var userId = form.Text(FormFields.UserId).Trim();
        // The generated id includes gameId from the path, so the check below has to cover
        // generated ids as well as sent ones.
        if (userId.Length == 0) userId = GeneratedId("r" + gameId);
        if (!AccountRules.IsUserId(userId)) return Reply.Fail(BadUserId);
        var ct = http.RequestAborted;
        // An early answer that spares a hash turn. It reserves nothing: another request may take
        // the name while this one hashes, and CreateAccountAsync has the final say.
        if (await store.FindAccountByNameAsync(username, ct) != null) return Reply.Fail(NameTaken);
        if (await passwords.HashAsync(password, ct) is not { } hash) return TooMany(Busy);
        var account = NewAccount(userId, username, FormFields.AccountTypeRegistered, clock) with { PasswordHash = hash };
        // The store answers only false for a clash, so a lookup by id tells which value was in the
        // way: found means the id, otherwise the name.
        if (!await store.CreateAccountAsync(account, ct))
            return Reply.Fail(await store.FindAccountAsync(userId, ct) != null ? IdTaken : NameTaken);
        return Reply.Ok(AccountJson.For(account, await sessions.IssueAsync(account.Id, ct)));
    }

    /// <summary>
    /// The game sends no proof of an outside identity, so naming an existing id signs in only with that
    /// account's own session; an unknown id becomes a new account of this kind.
    /// </summary>
    private static async Task<IResult> LoginOrRegister(string gameId, HttpContext http, IGameStore store, Sessions sessions, TimeProvider clock)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var userId = form.Text(FormFields.UserId).Trim();
        if (!AccountRules.IsUserId(userId)) return Reply.Fail(BadUserId);
        var ct = http.RequestAborted;
        var existing = await store.FindAccountAsync(userId, ct);
        if (existing != null)
        {
            // Answers that the id is taken, not that the player is signed out, since the caller
            // may simply have picked an id that is in use.
            if (!await sessions.IsAsync(http, userId, ct)) return Reply.Fail(IdTaken);
            return Reply.Ok(AccountJson.For(existing, await sessions.IssueAsync(userId, ct)));
        }
        var username = AccountRules.CleanUsername(form.Text(FormFields.Username), out var problem);
        if (username == null) return Reply.Fail(problem!);
        var avatar = form.Text(FormFields.AvatarUrl);
        // An avatar that fails the check does not stop the sign-up; "0" is stored in its place.
        // Save refuses such an avatar instead.
        var account = NewAccount(userId, username, FormFields.AccountTypeOutside, clock) with
        {
            AvatarUrl = AccountRules.IsAvatar(avatar) ? avatar : "0",
        };
        if (!await store.CreateAccountAsync(account, ct)) return Reply.Fail(NameTaken);
        return Reply.Ok(AccountJson.For(account, await sessions.IssueAsync(userId, ct)));
    }

    /// <summary>Without an id: a new account with a generated name. With one: that account, for its own session only.</summary>
    private static async Task<IResult> Link(string? userId, HttpContext http, IGameStore store, Sessions sessions, TimeProvider clock)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (!string.IsNullOrEmpty(userId))
        {
            if (!await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
            var account = await store.FindAccountAsync(userId, ct);
            return account == null ? Reply.SignedOut() : Reply.Ok(AccountJson.For(account, await sessions.IssueAsync(userId, ct)));
        }
        // Each attempt draws a new id and a new name, from Miner100000 to Miner999999 as the upper
        // bound is exclusive, so a clash is met by trying again, up to eight times.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var name = "Miner" + RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
            var account = NewAccount(GeneratedId("f"), name, FormFields.AccountTypeLinked, clock);
            if (await store.CreateAccountAsync(account, ct))
                return Reply.Ok(AccountJson.For(account, await sessions.IssueAsync(account.Id, ct)));
        }
        return Reply.Fail("No account could be made just now. Please try again.");
    }

    private static async Task<IResult> Restore(string? userId, HttpContext http, IGameStore store, Sessions sessions)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (string.IsNullOrEmpty(userId) || !await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        var account = await store.FindAccountAsync(userId, ct);
        // Hands back the token the request came with; unlike the sign-in handlers, restoring
        // issues no new session.
        return account == null ? Reply.SignedOut() : Reply.Ok(AccountJson.For(account, Sessions.BearerToken(http)));
    }

    private static async Task<IResult> Save(string? userId, HttpContext http, IGameStore store, Sessions sessions, WriteLimits limits)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (string.IsNullOrEmpty(userId) || !await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        // Taken after the session check, so requests from others cannot use up this account's save
        // allowance.
        if (!limits.TryTake(WriteKind.Save, userId)) return WriteLimits.Refusal();
        // The order matters: the values are passed to ProfileSave by position below, and as all
        // are integers the compiler would not notice a swap.
        int?[] values =
        [
            form.Int(FormFields.TotalRuby), form.Int(FormFields.MaxLevelChallenge), form.Int(FormFields.HighscoreClassic),
            form.Int(FormFields.UserExp), form.Int(FormFields.SkillRock), form.Int(FormFields.SkillGold), form.Int(FormFields.SkillDiamond),
        ];
        // One null or negative value refuses the whole save before anything is written; 0 is
        // accepted.
        if (values.Any(v => v is null or < 0)) return Reply.Fail("The profile could not be read.");
        // Null means the field was not sent, which is kept apart from an empty text: only a sent
        // avatar is checked. The push id below follows the same rule.
        string? avatar = form.Has(FormFields.AvatarUrl) ? form.Text(FormFields.AvatarUrl) : null;
        if (avatar != null && !AccountRules.IsAvatar(avatar)) return Reply.Fail("The avatar is not valid.");
        string? push = form.Has(FormFields.PushId) ? form.Text(FormFields.PushId) : null;
        if (push != null && push.Length > AccountRules.MaxPushIdLength) return Reply.Fail("The push id is too long.");
        await store.SaveProfileAsync(userId, new ProfileSave(values[0]!.Value, values[1]!.Value, values[2]!.Value, values[3]!.Value,
            values[4]!.Value, values[5]!.Value, values[6]!.Value, avatar, push), ct);
        return Reply.Ok(null, "Saved.");
    }

    /// <summary>The game takes "data" as the new name whatever the code, so a refusal answers the name kept.</summary>
    private static async Task<IResult> Rename(string? userId, HttpContext http, IGameStore store, Sessions sessions)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        if (form == null) return refusal!;
        var ct = http.RequestAborted;
        if (string.IsNullOrEmpty(userId) || !await sessions.IsAsync(http, userId, ct)) return Reply.SignedOut();
        // Loaded before the new name is checked, because each refusal below has to carry the
        // current name.
        var account = await store.FindAccountAsync(userId, ct);
        if (account == null) return Reply.SignedOut();
        var username = AccountRules.CleanUsername(form.Text(FormFields.Username), out var problem);
        if (username == null) return Reply.Fail(problem!, account.Username);
        if (!await store.RenameAsync(userId, username, ct)) return Reply.Fail(NameTaken, account.Username);
        return Reply.Ok(username);
    }

    /// <summary>Always answers success: a session that is not live is ended already.</summary>
    private static async Task<IResult> Logout(string? userId, HttpContext http, Sessions sessions)
    {
        var (form, refusal) = await FormReader.ReadAsync(http);
        // An unreadable form still gets its refusal; past this point the answer is the same with
        // or without a user id.
        if (form == null) return refusal!;
        if (!string.IsNullOrEmpty(userId)) await sessions.EndAsync(http, userId, http.RequestAborted);
        return Reply.Ok(null, "Signed out.");
    }

    /// <summary>
    /// The starting state shared by every way of making an account: stage 1 and each skill at 2. No
    /// password hash is set here; Register adds its own to the result.
    /// </summary>
    private static Account NewAccount(string id, string username, int type, TimeProvider clock) => new()
    {
        Id = id,
        Username = username,
        AccountType = type.ToString(CultureInfo.InvariantCulture),
        MaxLevelChallenge = 1,
        SkillRock = 2,
        SkillGold = 2,
        SkillDiamond = 2,
        CreatedAt = Now(clock),
    };

    /// <summary>
    /// Joins prefix, "_", the Unix seconds and 12 random characters: prefix "f" at 1700000000 gives
    /// "f_1700000000" plus the tail, 24 characters. The random tail keeps ids made within the same
    /// second apart.
    /// </summary>
    private static string GeneratedId(string prefix)
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        var tail = RandomNumberGenerator.GetString(alphabet, 12);
        return prefix + "_" + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + tail;
    }
}
