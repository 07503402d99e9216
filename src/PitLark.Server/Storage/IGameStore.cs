namespace PitLark.Server.Storage;

/// <summary>
/// Everything the server keeps. Every write is committed before its call returns, so a reply that was
/// sent never describes something a crash can take back.
/// </summary>
public interface IGameStore : IAdminStore, IAsyncDisposable
{
    /// <summary>
    /// Brings the schema to the current version and answers the versions before and after; safe to run from
    /// several instances at once. A schema newer than this build's is a <see cref="SchemaTooNewException"/>.
    /// </summary>
    Task<(int Before, int After)> MigrateAsync(CancellationToken ct = default);

    Task<bool> PingAsync(CancellationToken ct = default);

    Task<Account?> FindAccountAsync(string userId, CancellationToken ct = default);
    Task<Account?> FindAccountByNameAsync(string username, CancellationToken ct = default);

    /// <summary>False when the id or the name (ignoring case) is taken, or another name looks like it.</summary>
    Task<bool> CreateAccountAsync(Account account, CancellationToken ct = default);

    Task SaveProfileAsync(string userId, ProfileSave save, CancellationToken ct = default);

    /// <summary>False when another account has the name (ignoring case) or one that looks like it.</summary>
    Task<bool> RenameAsync(string userId, string username, CancellationToken ct = default);

    Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default);

    /// <summary>Gives up to <paramref name="batch"/> accounts made before names had skeletons theirs; answers how many.</summary>
    Task<int> FillNameSkeletonsAsync(Func<string, string> skeletonOf, int batch, CancellationToken ct = default);

    /// <summary>Wrong passwords given for the name since <paramref name="since"/>, by any client of any instance.</summary>
    Task<int> SignInFailuresAsync(string nameKey, long since, CancellationToken ct = default);
    Task AddSignInFailureAsync(string nameKey, long at, CancellationToken ct = default);


    Task<long> AddRecordAsync(NewRecord record, CancellationToken ct = default);

    Task<bool> HasRecordAsync(long recordId, CancellationToken ct = default);

    /// <summary>Recent human battle plays of a stage by others, newest first.</summary>
    Task<IReadOnlyList<RecordSummary>> RecentRecordsAsync(int stage, string excludeUserId, int limit, CancellationToken ct = default);

    Task<StoredRecord?> FindRecordAsync(long recordId, CancellationToken ct = default);

    Task<IReadOnlyList<long>> GhostIdsAsync(int stage, CancellationToken ct = default);
    Task<int> CountGhostsAsync(CancellationToken ct = default);
    Task AddGhostsAsync(IReadOnlyList<NewRecord> ghosts, CancellationToken ct = default);

    /// <summary>The secret of this name, made from <paramref name="candidate"/> by the first instance that asks.</summary>
    Task<string> GetOrAddSecretAsync(string name, string candidate, CancellationToken ct = default);

    /// <summary>
    /// Opens a handed-out battle. The player's battles still open are lost first (each moves
    /// <paramref name="lossCups"/>), all in one transaction; answers how many were.
    /// </summary>
    Task<int> OpenTicketAsync(NewTicket ticket, long contestId, int lossCups, CancellationToken ct = default);

    /// <summary>
    /// <see cref="OpenTicketAsync(NewTicket, long, int, CancellationToken)"/> only when <paramref name="gate"/> admits the
    /// request's session, checked with the write (one round trip on PostgreSQL). Answers the session as read (null when
    /// there is none), whether the ticket was stored and how many open battles were lost.
    /// </summary>
    Task<(SessionRow? Session, bool Opened, int Lost)> OpenTicketAsync(NewTicket ticket, long contestId, int lossCups, SessionGate gate,
        CancellationToken ct = default);

    /// <summary>Loses open battles that expired by <paramref name="now"/> (unix seconds), at most <paramref name="limit"/>; answers how many.</summary>
    Task<int> ExpireTicketsAsync(long now, long contestId, int lossCups, int limit, CancellationToken ct = default);

    Task<TicketState> TicketStateAsync(string nonce, string userId, CancellationToken ct = default);

    /// <summary>The account and the state of its battle <paramref name="nonce"/>, in one read.</summary>
    Task<(Account? Account, TicketState Ticket)> FindAccountAndTicketAsync(string userId, string nonce, CancellationToken ct = default);

    /// <summary>
    /// The session of <paramref name="tokenHash"/>, its account and the state of that account's battle
    /// <paramref name="nonce"/> (none asked when null), in one read. The account is the session's: null without a session.
    /// </summary>
    Task<(SessionRow? Session, Account? Account, TicketState Ticket)> FindSessionAccountAndTicketAsync(string tokenHash, string? nonce,
        CancellationToken ct = default);

    /// <summary>
    /// Counts a battle once: when the player's battle <paramref name="nonce"/> is still open, closes it, stores the
    /// play and adds the cups <paramref name="cupsFor"/> gives (player's money, opponent's money from the ticket)
    /// to the contest and the lifetime total, all in one transaction. A battle already reported or lost stores
    /// nothing and moves no cups; the outcome's state says which. <paramref name="opponentMoney"/> is the sealed
    /// ticket's: a stored battle with other money is not this one (its state reads unknown).
    /// </summary>
    Task<BattleOutcome> ReportBattleAsync(NewRecord record, string nonce, int opponentMoney, long contestId, Func<int, int, int> cupsFor,
        CancellationToken ct = default);

    Task AddFlaggedPlayAsync(string userId, int stage, string reason, string detail, long now, CancellationToken ct = default);

    /// <summary>Refused plays, newest first; <paramref name="beforeId"/> pages back.</summary>
    Task<IReadOnlyList<FlaggedPlay>> FlaggedPlaysAsync(int limit, long? beforeId = null, CancellationToken ct = default);

    /// <summary>Per stage, the verified human battle plays and ghosts with a record stored since <paramref name="since"/> (unix seconds).</summary>
    Task<IReadOnlyDictionary<int, int>> FreshOpponentsAsync(long since, CancellationToken ct = default);

    Task<(int Weekly, int Lifetime)> GetCupsAsync(string userId, long contestId, CancellationToken ct = default);

    /// <summary>Folds the histogram moves that reports appended into the histogram; answers how many.</summary>
    Task<int> FoldHistogramAsync(CancellationToken ct = default);

    Task<Ranking> GetRankingAsync(long contestId, string? userId, int rows, CancellationToken ct = default);

    /// <summary>Contests before <paramref name="currentContestId"/> that have cups and are not settled.</summary>
    Task<IReadOnlyList<long>> UnsettledContestsAsync(long currentContestId, CancellationToken ct = default);

    /// <summary>
    /// Settles a contest once: ranks its players, grants the rewards, records the legend and the leaders,
    /// in one transaction under a lock shared by every instance. False when it was settled already.
    /// <paramref name="beforeCommit"/> lets a test interrupt it.
    /// </summary>
    Task<bool> SettleAsync(long contestId, Weekly.RewardTable rewards, int leaders, long now, Func<Task>? beforeCommit = null,
        CancellationToken ct = default);

    /// <summary>Hands the player his not yet handed rewards (once) with the last contest's legends and leaders.</summary>
    Task<WeeklyResult> ClaimWeeklyResultAsync(string userId, int legends, long now, CancellationToken ct = default);

    Task AddScoreLogAsync(ScoreLog log, CancellationToken ct = default);

    /// <summary>
    /// Deletes up to <paramref name="batch"/> score logs made before <paramref name="logsBefore"/>, as many plays
    /// that are neither battles nor ghosts made before <paramref name="playsBefore"/> (seconds since 1970; 0 deletes
    /// none of that kind) and as many wrong passwords counted before <paramref name="failuresBefore"/>; answers how
    /// many rows went.
    /// </summary>
    Task<int> SweepAsync(long logsBefore, long playsBefore, long failuresBefore, int batch, CancellationToken ct = default);
}
