namespace PitLark.Server.Storage;

/// <summary>A player's session as stored: whose, when it began, when last used, and whether the account is banned.</summary>
public sealed record SessionRow(string UserId, long CreatedAt, long LastUsedAt, long? BannedAt);

/// <summary>
/// What a request's session must be for a write to go ahead: the token's hash, the account it must belong to, used
/// after <see cref="UnusedSince"/> and begun after <see cref="BegunSince"/> (unix seconds), its account not banned.
/// A store may check it in the same statement as the write it guards.
/// </summary>
public sealed record SessionGate(string TokenHash, string UserId, long UnusedSince, long BegunSince)
{
    public bool Admits(SessionRow? row) =>
        row != null && row.UserId == UserId && row.LastUsedAt > UnusedSince && row.CreatedAt > BegunSince && row.BannedAt == null;
}

/// <summary>An operator's console session; <see cref="CsrfToken"/> must come back with every form it sends.</summary>
public sealed record OperatorSession(string Operator, string CsrfToken, long CreatedAt, long LastUsedAt);

public sealed record AuditEntry(long Id, long At, string Operator, string Action, string Target, string Detail);

/// <summary>An account as the console lists it.</summary>
public sealed record PlayerSummary(string Id, string Username, string AccountType, long CreatedAt, long? BannedAt, string BanReason,
    int LifetimeCups, int Sessions, int Plays);

/// <summary>A line of a week's table: rank, player, cups and the rubies the rank pays (paid, once settled).</summary>
public sealed record WeekLine(int Rank, string UserId, string Username, int Cups, int Rubies, bool Claimed);

/// <summary>Counts for the console's summary.</summary>
public sealed record StoreFigures(int SchemaVersion, long Accounts, long Banned, long Sessions, long Plays, long ScoreLogs,
    long? LastSettledContest);

/// <summary>Sessions, moderation and the operators' console.</summary>
public interface IAdminStore
{
    // ---- Player sessions ----
    Task CreateSessionAsync(string tokenHash, string userId, long now, CancellationToken ct = default);
    Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken ct = default);
    Task TouchSessionAsync(string tokenHash, long now, CancellationToken ct = default);
    Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default);
    /// <summary>Ends every session of the account; answers how many.</summary>
    Task<int> DeleteSessionsOfAsync(string userId, CancellationToken ct = default);
    /// <summary>Deletes player sessions unused since <paramref name="unusedSince"/> or begun before <paramref name="begunBefore"/>, and operator sessions unused since <paramref name="operatorUnusedSince"/>.</summary>
    Task<int> SweepSessionsAsync(long unusedSince, long begunBefore, long operatorUnusedSince, CancellationToken ct = default);

    // ---- Moderation ----
    Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string query, int limit, CancellationToken ct = default);
    Task<PlayerSummary?> PlayerAsync(string userId, CancellationToken ct = default);
    /// <summary>Bans (or with null unbans) the account: its sessions stay but are refused, and it leaves every open week's ranking.</summary>
    Task<bool> SetBannedAsync(string userId, long? bannedAt, string reason, CancellationToken ct = default);
    /// <summary>Sets a new password hash and ends every session of the account.</summary>
    Task<bool> ResetPasswordAsync(string userId, string passwordHash, CancellationToken ct = default);
    /// <summary>Deletes the account with its plays, cups, rewards and sessions.</summary>
    Task<bool> DeleteAccountAsync(string userId, CancellationToken ct = default);
    Task<IReadOnlyList<WeekLine>> WeekTableAsync(long contestId, Weekly.RewardTable rewards, int rows, CancellationToken ct = default);
    Task<bool> IsSettledAsync(long contestId, CancellationToken ct = default);
    Task<StoreFigures> FiguresAsync(CancellationToken ct = default);

    // ---- Operators ----
    /// <summary>False when the name is taken.</summary>
    Task<bool> AddOperatorAsync(string name, string passwordHash, long now, CancellationToken ct = default);
    Task<bool> SetOperatorPasswordAsync(string name, string passwordHash, CancellationToken ct = default);
    /// <summary>The same password, hashed anew at the current work factor; his sessions stay.</summary>
    Task RenewOperatorHashAsync(string name, string passwordHash, CancellationToken ct = default);
    Task<bool> RemoveOperatorAsync(string name, CancellationToken ct = default);
    Task<IReadOnlyList<string>> OperatorsAsync(CancellationToken ct = default);
    Task<string?> OperatorPasswordHashAsync(string name, CancellationToken ct = default);
    Task CreateOperatorSessionAsync(string tokenHash, string name, string csrfToken, long now, CancellationToken ct = default);
    Task<OperatorSession?> FindOperatorSessionAsync(string tokenHash, CancellationToken ct = default);
    Task TouchOperatorSessionAsync(string tokenHash, long now, CancellationToken ct = default);
    Task DeleteOperatorSessionAsync(string tokenHash, CancellationToken ct = default);
    Task AuditAsync(long at, string operatorName, string action, string target, string detail, CancellationToken ct = default);
    Task<IReadOnlyList<AuditEntry>> AuditLogAsync(int limit, CancellationToken ct = default);
}
