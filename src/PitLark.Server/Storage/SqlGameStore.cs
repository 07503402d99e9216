/*
 * Keeps accounts, play records, battle tickets, weekly cups, rankings and rewards in SQL. Public
 * methods hand their work to the dialect through ReadAsync, WriteAsync or WriteOneAsync, and the
 * work builds its commands in Cmd by way of ExecAsync, ScalarAsync and QueryAsync. A battle goes
 * from an open ticket to a report, a loss or an expiry, and each of these closes the ticket and
 * moves cups with it. Cups live in three places that must change together: the account's lifetime
 * total, the weekly line, and the histogram moves from which ranks are counted. Settling a week
 * freezes its ranking into rewards, leaders and a legend.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;
using PitLark.Server.Weekly;

namespace PitLark.Server.Storage;

/// <summary>The store's statements, shared by SQLite and PostgreSQL; <see cref="SqlDialect"/> holds the differences.</summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// Decides how work is run and which SQL variants are used; code that depends on there being
    /// one writer asks its SingleWriter.
    /// </summary>
    private readonly SqlDialect _d;

    protected SqlGameStore(SqlDialect dialect) => _d = dialect;

    protected SqlDialect Dialect => _d;

    /// <summary>
    /// The store owns its dialect: disposing the one disposes the other.
    /// </summary>
    public virtual ValueTask DisposeAsync() => _d.DisposeAsync();

    // ---- Plumbing ----

    private Task<T> ReadAsync<T>(CancellationToken ct, Func<DbConnection, CancellationToken, Task<T>> work) => _d.ReadAsync(work, ct);

    // A write's kind is the operation that makes it: SQLite's one writer shares its groups among kinds.
    private Task<T> WriteAsync<T>(CancellationToken ct, Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey = null,
        [CallerMemberName] string kind = "") =>
        _d.WriteAsync(work, exclusiveKey, kind, ct);

    /// <summary>A write of one statement, which needs no transaction of its own (PostgreSQL spares the round trips).</summary>
    private Task<T> WriteOneAsync<T>(CancellationToken ct, Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement,
        [CallerMemberName] string kind = "") =>
        _d.WriteOneAsync(statement, kind, ct);

    /// <summary>
    /// <see cref="WriteOneAsync"/> for a statement that may make the player's first weekly line: when another of his
    /// writes made it meanwhile the statement fails as a duplicate, keeps nothing, and runs again (at most 3 times).
    /// </summary>
    private async Task<T> WriteOneMovingCupsAsync<T>(CancellationToken ct, Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement,
        [CallerMemberName] string kind = "")
    {
        // Attempts 1 and 2 swallow a duplicate and go round again; on the third the filter no
        // longer matches, so the exception reaches the caller.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // The kind is passed on by hand, or the compiler would fill in this helper's name
                // in place of the operation's.
                return await WriteOneAsync(ct, statement, kind);
            }
            catch (DbException e) when (IsUniqueViolation(e) && attempt < 3)
            {
            }
        }
    }

    /// <summary>
    /// The form for work without a result. The dialect's method needs one, so a dummy true is
    /// returned and dropped.
    /// </summary>
    private Task WriteAsync(CancellationToken ct, Func<DbConnection, DbTransaction, CancellationToken, Task> work, long? exclusiveKey = null,
        [CallerMemberName] string kind = "") =>
        _d.WriteAsync(async (c, tx, ct) =>
        {
            await work(c, tx, ct);
            return true;
        }, exclusiveKey, kind, ct);

    /// <summary>A command for <paramref name="sql"/>: on a connection that keeps its commands, the one prepared before.</summary>
    private static Command Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        // Null on a connection that does not keep its commands; the command then belongs to the
        // caller and is disposed after use.
        var kept = PreparedCommands.Of(c);
        if (kept != null && kept.TryGetValue(sql, out var cmd))
        {
            // A kept command still carries the transaction of its last use, so it must be set at
            // each call, to null for a read.
            cmd.Transaction = tx;
            // The same statement again: its parameters keep their names, only their values change.
            var ps = cmd.Parameters;
            // Names are compared in order and not just counted, because the values below are
            // assigned by position.
            bool same = ps.Count == args.Length;
            for (int i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
            if (same)
            {
                // ADO.NET wants DBNull for a database NULL; a plain null would not be sent as one.
                for (int i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
                return new Command(cmd, Owned: false);
            }
            // The same SQL came with other parameters, so they are rebuilt below on the kept
            // command.
            ps.Clear();
        }
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // When the connection already keeps its maximum, the command is not stored. Clearing
            // the variable then marks it as owned, so it is disposed and does not leak.
            if (kept != null && !PreparedCommands.TryAdd(kept, sql, cmd)) kept = null;
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        // Still non-null here means the connection holds the command and will use it again;
        // disposing it after this call would break the next one.
        return new Command(cmd, Owned: kept == null);
    }

    /// <summary>Disposes the command unless its connection keeps it.</summary>
    private readonly record struct Command(DbCommand Db, bool Owned) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Owned ? Db.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>
    /// Answers the number of rows affected, which callers use as a test: 1 means that their
    /// condition held and the row was changed.
    /// </summary>
    private static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        return await cmd.Db.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Null both when there is no row and when the value is NULL; callers that must tell the two
    /// apart use QueryAsync.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        var v = await cmd.Db.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Reads the whole result before returning, so no reader stays open while the caller runs its
    /// next statement on the same connection. This also frees a kept command for its next use.
    /// </summary>
    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, CancellationToken ct, Func<DbDataReader, T> read,
        string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        // Declared after the command, so it is disposed before it: the reader closes first.
        await using var r = await cmd.Db.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct)) list.Add(read(r));
        return list;
    }

    /// <summary>
    /// The databases deliver integers in different widths, so the value is converted and not cast.
    /// A NULL fails here; nullable columns are tested with IsDBNull first.
    /// </summary>
    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// As L, but a value outside the range of int throws an OverflowException and is not cut off.
    /// </summary>
    private static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// NULL reads as empty text. Where null has a meaning of its own, as for the password hash and
    /// the play record, the caller tests for it instead.
    /// </summary>
    private static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    /// <summary>
    /// 23505 is PostgreSQL's state for a unique violation, and 19 is SQLite's primary code for a
    /// failed constraint.
    /// </summary>
    private static bool IsUniqueViolation(DbException e) =>
        e.SqlState == "23505" || (e is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode == 19);

    // ---- Schema ----

    public Task<(int Before, int After)> MigrateAsync(CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // Comes first, since a new database has no table to read the version from.
        await ExecAsync(c, tx, ct, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY)");
        var current = Convert.ToInt32(await ScalarAsync(c, tx, ct, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        var steps = Migrations.Steps(_d);
        // A database ahead of this program is refused before any step runs, as its tables may no
        // longer fit these statements.
        if (current > steps.Count) throw new SchemaTooNewException(current, steps.Count);
        // The step at index v leads to version v + 1. With version 3 stored and 5 steps known,
        // steps[3] and steps[4] run, 4 and 5 are recorded, and the answer is (3, 5). All of it is
        // one write under the migration lock, so a failing step undoes the earlier ones too.
        for (int v = current; v < steps.Count; v++)
        {
            await ExecAsync(c, tx, ct, steps[v]);
            await ExecAsync(c, tx, ct, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
        return (current, Math.Max(current, steps.Count));
    }, Migrations.MigrationLock);

    /// <summary>
    /// Only a database error turns into false; a cancellation or any other exception still reaches
    /// the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            return await ReadAsync(ct, async (c, ct) => Convert.ToInt32(await ScalarAsync(c, null, ct, "SELECT 1")) == 1);
        }
        catch (DbException)
        {
            return false;
        }
    }

    // ---- Accounts ----

    private const string AccountColumns =
        "id, username, password_hash, email, account_type, avatar_url, user_exp, total_ruby, max_level_challenge, highscore_classic, " +
        "skill_rock, skill_gold, skill_diamond, push_id, lifetime_cups, created_at";

    /// <summary>
    /// Reads by position in the order of AccountColumns, 0 to 15. Queries that append columns of
    /// their own start at 16, so a new column has to be added at the end of both and those
    /// positions moved.
    /// </summary>
    private static Account ReadAccount(DbDataReader r) => new()
    {
        Id = S(r, 0), Username = S(r, 1), PasswordHash = r.IsDBNull(2) ? null : r.GetString(2), Email = S(r, 3),
        AccountType = S(r, 4), AvatarUrl = S(r, 5), UserExp = I(r, 6), TotalRuby = I(r, 7), MaxLevelChallenge = I(r, 8),
        HighscoreClassic = I(r, 9), SkillRock = I(r, 10), SkillGold = I(r, 11), SkillDiamond = I(r, 12), PushId = S(r, 13),
        LifetimeCups = I(r, 14), CreatedAt = L(r, 15),
    };

    /// <summary>
    /// The key by which a name is looked up and searched. It is stored beside the skeleton, which
    /// serves to find look-alikes.
    /// </summary>
    public static string NameKey(string username) => Accounts.NameSkeleton.Key(username);

    /// <summary>Writes that claim a name take this lock, so two look-alikes registered at once cannot both win.</summary>
    private static long NameLock(string skeleton)
    {
        // Folds the skeleton, character by character, into one number, so equal skeletons always
        // get the same lock. Two different skeletons may share one, which only makes one writer
        // wait for the other.
        ulong h = 14695981039346656037;
        foreach (char ch in skeleton) h = (h ^ ch) * 1099511628211;
        // The shift clears the sign bit, and setting bit 60 (the shift binds before the "or") puts
        // each result at 2^60 or above. A lock with a smaller number can therefore never be equal
        // to a name's.
        return (long)(h >> 1) | 0x1L << 60;
    }

    /// <summary>
    /// Whether another account has the same skeleton. Renaming passes the player's own id, so he
    /// may change to a name that looks like his present one; a new account passes null, as there is
    /// none to leave out. It must run under NameLock, or two writers could both find the name free.
    /// </summary>
    private static async Task<bool> LookAlikeTakenAsync(DbConnection c, DbTransaction tx, string skeleton, string? exceptUserId, CancellationToken ct) =>
        await ScalarAsync(c, tx, ct, "SELECT 1 FROM accounts WHERE name_skeleton = @s AND id <> @u LIMIT 1",
            ("s", skeleton), ("u", exceptUserId ?? "")) != null;

    public Task<Account?> FindAccountAsync(string userId, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, ReadAccount, $"SELECT {AccountColumns} FROM accounts WHERE id = @id", ("id", userId));
        return found.Count == 0 ? null : found[0];
    });

    /// <summary>
    /// Account and ticket state in one query. Without the account the ticket is Unknown as well,
    /// and a ticket of another player counts as Unknown too.
    /// </summary>
    public Task<(Account? Account, TicketState Ticket)> FindAccountAndTicketAsync(string userId, string nonce, CancellationToken ct = default) =>
        ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, r => (ReadAccount(r), r.IsDBNull(16) ? TicketState.Unknown : (TicketState)I(r, 16)),
            $"SELECT {AccountColumns}, (SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = @id) FROM accounts WHERE id = @id",
            ("id", userId), ("n", nonce));
        // Two nothings in one tuple: no account was found, so no ticket was looked for either.
        return found.Count == 0 ? ((Account?)null, TicketState.Unknown) : found[0];
    });

    /// <summary>
    /// Compares name keys, not names as typed, so each spelling that yields the same key finds the
    /// account.
    /// </summary>
    public Task<Account?> FindAccountByNameAsync(string username, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, ReadAccount, $"SELECT {AccountColumns} FROM accounts WHERE username_key = @k", ("k", NameKey(username)));
        return found.Count == 0 ? null : found[0];
    });

    /// <summary>
    /// False when a look-alike exists or the insert breaks a unique key; no account is stored in
    /// either case. The duplicate is caught outside WriteAsync, after the transaction has been
    /// undone, since PostgreSQL accepts no further statements in one that failed.
    /// </summary>
    public async Task<bool> CreateAccountAsync(Account a, CancellationToken ct = default)
    {
        // Worked out before the write because it also chooses the lock the write runs under.
        var skeleton = Accounts.NameSkeleton.Of(a.Username);
        try
        {
            return await WriteAsync(ct, async (c, tx, ct) => !await LookAlikeTakenAsync(c, tx, skeleton, null, ct) && await ExecAsync(c, tx, ct,
                $"INSERT INTO accounts ({AccountColumns}, username_key, name_skeleton) VALUES (@id, @name, @hash, @email, @type, @avatar, @exp, @ruby, " +
                "@maxl, @high, @sr, @sg, @sd, @push, @life, @at, @key, @skeleton)",
                ("id", a.Id), ("name", a.Username), ("hash", a.PasswordHash), ("email", a.Email), ("type", a.AccountType),
                ("avatar", a.AvatarUrl), ("exp", a.UserExp), ("ruby", a.TotalRuby), ("maxl", a.MaxLevelChallenge),
                ("high", a.HighscoreClassic), ("sr", a.SkillRock), ("sg", a.SkillGold), ("sd", a.SkillDiamond), ("push", a.PushId),
                ("life", a.LifetimeCups), ("at", a.CreatedAt), ("key", NameKey(a.Username)), ("skeleton", skeleton)) == 1, NameLock(skeleton));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    /// <summary>
    /// The figures are overwritten with what is passed. The avatar and push id are different: null
    /// there means "not sent" and keeps the stored value.
    /// </summary>
    public Task SaveProfileAsync(string userId, ProfileSave s, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "UPDATE accounts SET total_ruby = @ruby, max_level_challenge = @maxl, highscore_classic = @high, user_exp = @exp, " +
            "skill_rock = @sr, skill_gold = @sg, skill_diamond = @sd, avatar_url = COALESCE(@avatar, avatar_url), " +
            "push_id = COALESCE(@push, push_id) WHERE id = @id",
            ("ruby", s.TotalRuby), ("maxl", s.MaxLevelChallenge), ("high", s.HighscoreClassic), ("exp", s.UserExp),
            ("sr", s.SkillRock), ("sg", s.SkillGold), ("sd", s.SkillDiamond), ("avatar", s.AvatarUrl), ("push", s.PushId), ("id", userId)));

    /// <summary>
    /// Stores name, key and skeleton together, since lookups and the look-alike check read the
    /// latter two. As for a new account, a look-alike or a duplicate key gives false, but the
    /// player's own row is left out of the comparison.
    /// </summary>
    public async Task<bool> RenameAsync(string userId, string username, CancellationToken ct = default)
    {
        var skeleton = Accounts.NameSkeleton.Of(username);
        try
        {
            return await WriteAsync(ct, async (c, tx, ct) => !await LookAlikeTakenAsync(c, tx, skeleton, userId, ct) && await ExecAsync(c, tx, ct,
                "UPDATE accounts SET username = @name, username_key = @key, name_skeleton = @skeleton WHERE id = @id",
                ("name", username), ("key", NameKey(username)), ("skeleton", skeleton), ("id", userId)) >= 0, NameLock(skeleton));
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "UPDATE accounts SET password_hash = @h WHERE id = @id", ("h", passwordHash), ("id", userId)));

    /// <summary>
    /// Handles up to batch accounts that have no skeleton yet and answers how many it took. Filled
    /// rows no longer match the query, so repeated calls work through the rest, and 0 means that
    /// none is left.
    /// </summary>
    public Task<int> FillNameSkeletonsAsync(Func<string, string> skeletonOf, int batch, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        var names = await QueryAsync(c, tx, ct, r => (Id: S(r, 0), Name: S(r, 1)),
            "SELECT id, username FROM accounts WHERE name_skeleton IS NULL LIMIT @n", ("n", batch));
        foreach (var (id, name) in names)
            await ExecAsync(c, tx, ct, "UPDATE accounts SET name_skeleton = @s WHERE id = @id", ("s", skeletonOf(name)), ("id", id));
        return names.Count;
    });

    /// <summary>
    /// Counts from since on, that moment included.
    /// </summary>
    public Task<int> SignInFailuresAsync(string nameKey, long since, CancellationToken ct = default) =>
        ReadAsync(ct, async (c, ct) => Convert.ToInt32(await ScalarAsync(c, null, ct,
            "SELECT COUNT(*) FROM sign_in_failures WHERE name_key = @k AND at >= @t", ("k", nameKey), ("t", since))));

    public Task AddSignInFailureAsync(string nameKey, long at, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "INSERT INTO sign_in_failures (name_key, at) VALUES (@k, @t)", ("k", nameKey), ("t", at)));

    // ---- Records and matching ----

    private const string RecordColumns = "id, user_id, username, avatar_url, user_exp, stage, trace, final_money, is_ghost, play_record";

    /// <summary>
    /// Reads by position in the order of RecordColumns. The play record at 9 stays null when there
    /// is none, which GhostIdsAsync's preference for ghosts with a record depends on.
    /// </summary>
    private static StoredRecord ReadRecord(DbDataReader r) =>
        new(L(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4), I(r, 5), S(r, 6), I(r, 7), I(r, 8) != 0, r.IsDBNull(9) ? null : r.GetString(9));

    /// <summary>
    /// Shared by plain plays, ghosts and stepwise battle reports. It answers the new row's id, and
    /// stores the flags as 1 or 0 because both databases keep them in integer columns.
    /// </summary>
    private static async Task<long> InsertRecordAsync(DbConnection c, DbTransaction? tx, NewRecord r, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(c, tx, ct,
            "INSERT INTO records (user_id, username, avatar_url, user_exp, stage, trace, final_money, rubies, is_battle, is_ghost, created_at, " +
            "verified, play_record) VALUES (@u, @name, @avatar, @exp, @stage, @trace, @money, @rubies, @battle, @ghost, @at, @verified, @record) RETURNING id",
            ("u", r.UserId), ("name", r.Username), ("avatar", r.AvatarUrl), ("exp", r.UserExp), ("stage", r.Stage), ("trace", r.Trace),
            ("money", r.FinalMoney), ("rubies", r.Rubies), ("battle", r.IsBattle ? 1 : 0), ("ghost", r.IsGhost ? 1 : 0), ("at", r.CreatedAt),
            ("verified", r.Verified ? 1 : 0), ("record", r.PlayRecord)));

    public Task<long> AddRecordAsync(NewRecord record, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => InsertRecordAsync(c, tx, record, ct));

    public Task<bool> HasRecordAsync(long recordId, CancellationToken ct = default) =>
        ReadAsync(ct, async (c, ct) => await ScalarAsync(c, null, ct, "SELECT 1 FROM records WHERE id = @id", ("id", recordId)) != null);

    /// <summary>
    /// Newest first, without banned players. An empty excludeUserId leaves nobody out; otherwise
    /// that player's own plays are skipped, so he does not meet himself.
    /// </summary>
    public Task<IReadOnlyList<RecordSummary>> RecentRecordsAsync(int stage, string excludeUserId, int limit, CancellationToken ct = default) =>
        // Only plays the server re-played become opponents.
        ReadAsync<IReadOnlyList<RecordSummary>>(ct, async (c, ct) => await QueryAsync(c, null, ct, r => new RecordSummary(L(r, 0), S(r, 1), I(r, 2)),
            "SELECT id, user_id, user_exp FROM records WHERE stage = @s AND is_ghost = 0 AND is_battle = 1 AND verified = 1 " +
            "AND (@u = '' OR user_id <> @u) AND user_id NOT IN (SELECT id FROM accounts WHERE banned_at >= 0) " +
            "ORDER BY id DESC LIMIT @n", ("s", stage), ("u", excludeUserId), ("n", limit)));

    public Task<StoredRecord?> FindRecordAsync(long recordId, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, ReadRecord, $"SELECT {RecordColumns} FROM records WHERE id = @id", ("id", recordId));
        return found.Count == 0 ? null : found[0];
    });

    /// <summary>
    /// With 5 ghosts that have a play record and 100 that do not, only the 5 are answered; with
    /// none that has one, the newest of the 100 are, up to GhostChoice.
    /// </summary>
    public Task<IReadOnlyList<long>> GhostIdsAsync(int stage, CancellationToken ct = default) =>
        // The newest, and those with a record (which the player's game replays beside him) when the stage has any.
        ReadAsync<IReadOnlyList<long>>(ct, async (c, ct) => await QueryAsync(c, null, ct, r => L(r, 0),
            "SELECT id FROM records WHERE stage = @s AND is_ghost = 1 AND (play_record IS NOT NULL OR NOT EXISTS " +
            "(SELECT 1 FROM records WHERE stage = @s AND is_ghost = 1 AND play_record IS NOT NULL)) ORDER BY id DESC LIMIT @n",
            ("s", stage), ("n", GhostChoice)));

    /// <summary>How many of a stage's newest ghosts an opponent is chosen among.</summary>
    public const int GhostChoice = 60;

    public Task<int> CountGhostsAsync(CancellationToken ct = default) =>
        ReadAsync(ct, async (c, ct) => Convert.ToInt32(await ScalarAsync(c, null, ct, "SELECT COUNT(*) FROM records WHERE is_ghost = 1")));

    /// <summary>
    /// Does nothing when any ghost exists. The count and the inserts are one transaction, so a
    /// failure midway leaves no half-filled pool that the next start would take for a full one.
    /// </summary>
    public Task AddGhostsAsync(IReadOnlyList<NewRecord> ghosts, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // Under the lock, so instances starting together seed the pool once.
        if (Convert.ToInt32(await ScalarAsync(c, tx, ct, "SELECT COUNT(*) FROM records WHERE is_ghost = 1")) == 0)
            foreach (var g in ghosts) await InsertRecordAsync(c, tx, g, ct);
    }, Migrations.MigrationLock);

    /// <summary>
    /// The first value stored under a name wins. Everyone reads back what is in the table, so
    /// instances that bring different candidates still end up with the same secret.
    /// </summary>
    public Task<string> GetOrAddSecretAsync(string name, string candidate, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // An existing row is left alone, so the candidate is then simply dropped.
        await ExecAsync(c, tx, ct, "INSERT INTO server_secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("n", name), ("v", candidate));
        return (string)(await ScalarAsync(c, tx, ct, "SELECT value FROM server_secrets WHERE name = @n", ("n", name)))!;
    });

    // ---- Battles ----

    private const int TicketOpen = (int)TicketState.Open, TicketReported = (int)TicketState.Reported, TicketAbandoned = (int)TicketState.Abandoned;

    /// <summary>
    /// Answers how many open battles the player lost by starting a new one. With a single writer
    /// the steps run in one transaction; elsewhere one statement does the same and may be repeated
    /// after a duplicate weekly line.
    /// </summary>
    public async Task<int> OpenTicketAsync(NewTicket t, long contestId, int lossCups, CancellationToken ct = default)
    {
        if (_d.SingleWriter) return await OpenTicketInStepsAsync(t, contestId, lossCups, ct);
        // Tickets are issued in milliseconds but closed in seconds, hence the division: 1500
        // becomes 1. lossCups is added, not subtracted, so a loss is a negative number.
        return await WriteOneMovingCupsAsync(ct, async (c, tx, ct) => Convert.ToInt32(await ScalarAsync(c, tx, ct, OpenTicketAtOnce,
            ("lost", TicketAbandoned), ("at", t.IssuedAtMs / 1000), ("u", t.UserId), ("open", TicketOpen), ("n", t.Nonce),
            ("r", t.RecordId), ("s", t.Stage), ("m", t.OpponentMoney), ("issued", t.IssuedAtMs), ("exp", t.ExpiresAt),
            ("d", lossCups), ("c", contestId)), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A new ticket in one statement: the player's open battles are lost (locked by the update, so a concurrent report
    /// of one waits and then finds it closed), each costing <c>@d</c> cups, and the new ticket stored.
    /// </summary>
    private static readonly string OpenTicketAtOnce =
        "WITH lost AS (UPDATE battle_tickets SET state = @lost, closed_at = @at WHERE user_id = @u AND state = @open RETURNING nonce), " +
        "claimed AS (SELECT COUNT(*) AS k FROM lost HAVING COUNT(*) > 0), " +
        "tick AS (INSERT INTO battle_tickets (nonce, user_id, record_id, stage, opponent_money, issued_at, expires_at, state) " +
        "VALUES (@n, @u, @r, @s, @m, @issued, @exp, @open) RETURNING nonce), " +
        WeeklyCupsAtOnce("@d * (SELECT k FROM claimed)") +
        "SELECT COUNT(*) FROM lost";

    private Task<int> OpenTicketInStepsAsync(NewTicket t, long contestId, int lossCups, CancellationToken ct) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // The rows are locked by the update itself, so a concurrent report or expiry of the same battle waits and then finds it closed.
        var lost = await QueryAsync(c, tx, ct, r => S(r, 0),
            "UPDATE battle_tickets SET state = @lost, closed_at = @at WHERE user_id = @u AND state = @open RETURNING nonce",
            ("lost", TicketAbandoned), ("at", t.IssuedAtMs / 1000), ("u", t.UserId), ("open", TicketOpen));
        // Charged one at a time, each stopping at 0. With 5 cups, two lost battles and a lossCups
        // of -3, the count goes 5, 2, 0; OpenTicketAtOnce reaches the same 0 from 5 - 6.
        foreach (var _ in lost) await AddCupsAsync(c, tx, t.UserId, contestId, lossCups, ct);
        // After the update above, or the new ticket would be closed at once with the old ones.
        await ExecAsync(c, tx, ct,
            "INSERT INTO battle_tickets (nonce, user_id, record_id, stage, opponent_money, issued_at, expires_at, state) " +
            "VALUES (@n, @u, @r, @s, @m, @at, @exp, @open)",
            ("n", t.Nonce), ("u", t.UserId), ("r", t.RecordId), ("s", t.Stage), ("m", t.OpponentMoney), ("at", t.IssuedAtMs),
            ("exp", t.ExpiresAt), ("open", TicketOpen));
        return lost.Count;
    });

    /// <summary>
    /// Closes at most limit overdue battles, longest overdue first, and answers how many this call
    /// closed itself. Each charges its player lossCups in the contest given, whichever week the
    /// battle began in.
    /// </summary>
    public async Task<int> ExpireTicketsAsync(long now, long contestId, int lossCups, int limit, CancellationToken ct = default)
    {
        // Read outside any write, so the list may be out of date by the time a ticket's turn
        // comes.
        var due = await ReadAsync(ct, (c, ct) => QueryAsync(c, null, ct, r => (Nonce: S(r, 0), User: S(r, 1)),
            "SELECT nonce, user_id FROM battle_tickets WHERE state = @open AND expires_at <= @now ORDER BY expires_at LIMIT @n",
            ("open", TicketOpen), ("now", now), ("n", limit)));
        int expired = 0;
        // One transaction for each ticket: locks are held briefly, and an error at one ticket
        // leaves those before it closed and paid for.
        foreach (var (nonce, user) in due)
        {
            // Closed only if still open: a report or another instance may have been first.
            if (await WriteAsync(ct, async (c, tx, ct) =>
                {
                    // Test and close are one statement, so of several callers just one sees a
                    // changed row and goes on to take the cups.
                    if (await ExecAsync(c, tx, ct, "UPDATE battle_tickets SET state = @lost, closed_at = @now WHERE nonce = @n AND state = @open",
                            ("lost", TicketAbandoned), ("now", now), ("n", nonce), ("open", TicketOpen)) != 1)
                        return false;
                    await AddCupsAsync(c, tx, user, contestId, lossCups, ct);
                    return true;
                }))
                expired++;
        }
        return expired;
    }

    /// <summary>
    /// Needs both nonce and player: someone else's ticket is answered as Unknown, the same as one
    /// that does not exist.
    /// </summary>
    public Task<TicketState> TicketStateAsync(string nonce, string userId, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var state = await ScalarAsync(c, null, ct, "SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = @u", ("n", nonce), ("u", userId));
        return state == null ? TicketState.Unknown : (TicketState)Convert.ToInt32(state, System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Closes the battle, stores its record and moves the cups, or does none of these when the
    /// ticket is not open. A repeated report therefore gets the present cups and the ticket's
    /// state, with record id 0 and null cups.
    /// </summary>
    public async Task<BattleOutcome> ReportBattleAsync(NewRecord record, string nonce, int opponentMoney, long contestId, Func<int, int, int> cupsFor,
        CancellationToken ct = default)
    {
        // This path reckons with the opponent's money stored in the ticket, so the opponentMoney
        // passed in is not needed.
        if (_d.SingleWriter) return await ReportBattleInStepsAsync(record, nonce, contestId, cupsFor, ct);
        // One statement cannot call back into C#, so the cups are worked out beforehand from the
        // caller's figure. The statement claims the ticket only if the stored money is the same,
        // so they never rest on another amount.
        int cups = cupsFor(record.FinalMoney, opponentMoney);
        return await WriteOneMovingCupsAsync(ct, (c, tx, ct) => ReportBattleAtOnceAsync(c, tx, record, nonce, opponentMoney, cups, contestId, ct));
    }

    private Task<BattleOutcome> ReportBattleInStepsAsync(NewRecord record, string nonce, long contestId, Func<int, int, int> cupsFor,
        CancellationToken ct) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // The update takes the battle's row, so a concurrent second report waits for the first and then finds it closed.
        var open = await QueryAsync(c, tx, ct, r => I(r, 0),
            "UPDATE battle_tickets SET state = @done, closed_at = @at WHERE nonce = @n AND user_id = @u AND state = @open RETURNING opponent_money",
            ("done", TicketReported), ("at", record.CreatedAt), ("n", nonce), ("u", record.UserId), ("open", TicketOpen));
        // One row means this call closed the ticket; no row means it was closed before, belongs to
        // another player or does not exist.
        if (open.Count == 1)
        {
            // From the ticket's own money, which RETURNING has just handed back.
            int cups = cupsFor(record.FinalMoney, open[0]);
            long recordId = await InsertRecordAsync(c, tx, record, ct);
            var (weeklyNow, lifetimeNow) = await AddCupsAsync(c, tx, record.UserId, contestId, cups, ct);
            return new BattleOutcome(recordId, cups, weeklyNow, lifetimeNow, TicketState.Reported);
        }
        // Nothing has been written on this way; the state is read just to tell the caller why.
        var known = await ScalarAsync(c, tx, ct, "SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = @u", ("n", nonce), ("u", record.UserId));
        var state = known == null ? TicketState.Unknown : (TicketState)Convert.ToInt32(known, System.Globalization.CultureInfo.InvariantCulture);
        var (weekly, lifetime) = await ReadCupsAsync(c, tx, record.UserId, contestId, ct);
        return new BattleOutcome(0, null, weekly, lifetime, state);
    });

    /// <summary>
    /// The whole report as one statement (one round trip, committed on its own). The ticket and the player's weekly
    /// line are locked by "FOR UPDATE", which reads their newest versions, so a concurrent report of the same battle
    /// finds it closed and concurrent cups of the same player add up. A first weekly line made meanwhile by another
    /// write of the player fails the statement as a duplicate key (nothing of it is kept) and the caller runs it again.
    /// </summary>
    private static readonly string ReportAtOnce =
        "WITH tk AS MATERIALIZED (SELECT state, opponent_money FROM battle_tickets WHERE nonce = @n AND user_id = @u FOR UPDATE), " +
        "claimed AS (UPDATE battle_tickets SET state = @done, closed_at = @at WHERE nonce = @n AND user_id = @u AND state = @open " +
        "AND opponent_money = @om RETURNING nonce), " +
        "rec AS (INSERT INTO records (user_id, username, avatar_url, user_exp, stage, trace, final_money, rubies, is_battle, is_ghost, created_at, " +
        "verified, play_record) SELECT @u, @name, @avatar, @exp, @stage, @trace, @money, @rubies, 1, 0, @at, @verified, @record FROM claimed RETURNING id), " +
        WeeklyCupsAtOnce("@d") +
        "SELECT (SELECT id FROM rec), (SELECT state FROM tk), " +
        "COALESCE((SELECT cups FROM nw), (SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u), 0), " +
        "COALESCE((SELECT lifetime_cups FROM life), (SELECT lifetime_cups FROM accounts WHERE id = @u), 0), " +
        "(SELECT COUNT(*) FROM upd) + (SELECT COUNT(*) FROM ins)";

    /// <summary>
    /// Common table expressions that move the player's cups by <paramref name="delta"/> when the "claimed" one has a
    /// row: "life" (lifetime total), "nw" (old and new weekly count), "moves" (histogram), "upd"/"ins" (weekly line).
    /// </summary>
    private static string WeeklyCupsAtOnce(string delta) =>
        "old AS MATERIALIZED (SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u AND EXISTS (SELECT 1 FROM claimed) FOR UPDATE), " +
        "nw AS MATERIALIZED (SELECT o.cups AS old, CAST(LEAST(GREATEST(CAST(COALESCE(o.cups, 0) AS BIGINT) + " + delta + ", 0), 2147483647) AS INTEGER) AS cups " +
        "FROM claimed LEFT JOIN old o ON true), " +
        // Through "nw", the weekly line is locked before the account, in the order every other move of cups takes them.
        "life AS (UPDATE accounts SET lifetime_cups = CASE WHEN lifetime_cups + " + delta + " < 0 THEN 0 ELSE lifetime_cups + " + delta + " END " +
        "WHERE id = @u AND EXISTS (SELECT 1 FROM nw) RETURNING lifetime_cups), " +
        "moves AS (INSERT INTO weekly_histogram_moves (contest_id, cups, delta) SELECT @c, m.cups, m.delta FROM nw " +
        "CROSS JOIN LATERAL (VALUES (nw.old, -1), (nw.cups, 1)) AS m (cups, delta) " +
        "WHERE m.cups IS NOT NULL AND (nw.old IS NULL OR nw.old <> nw.cups) RETURNING id), " +
        "upd AS (UPDATE weekly_cups w SET cups = nw.cups, reached_by = (SELECT MAX(id) FROM moves) FROM nw " +
        "WHERE w.contest_id = @c AND w.user_id = @u AND nw.old IS NOT NULL AND nw.old <> nw.cups RETURNING w.cups), " +
        "ins AS (INSERT INTO weekly_cups (contest_id, user_id, cups, reached_by) SELECT @c, @u, nw.cups, (SELECT MAX(id) FROM moves) FROM nw " +
        "WHERE nw.old IS NULL RETURNING cups) ";

    private static async Task<BattleOutcome> ReportBattleAtOnceAsync(DbConnection c, DbTransaction? tx, NewRecord r, string nonce, int opponentMoney,
        int cups, long contestId, CancellationToken ct)
    {
        // The statement's outer SELECT has no FROM, so it gives exactly one row. The id is null
        // when the ticket was not claimed, the state is null when there is no such ticket, and the
        // cups fall back to what is stored.
        var rows = await QueryAsync(c, tx, ct, x => (Id: x.IsDBNull(0) ? (long?)null : L(x, 0), State: x.IsDBNull(1) ? (int?)null : I(x, 1),
                Weekly: I(x, 2), Lifetime: I(x, 3)), ReportAtOnce,
            ("n", nonce), ("u", r.UserId), ("done", TicketReported), ("open", TicketOpen), ("at", r.CreatedAt), ("om", opponentMoney),
            ("name", r.Username), ("avatar", r.AvatarUrl), ("exp", r.UserExp), ("stage", r.Stage), ("trace", r.Trace), ("money", r.FinalMoney),
            ("rubies", r.Rubies), ("verified", r.Verified ? 1 : 0), ("record", r.PlayRecord), ("d", cups), ("c", contestId));
        var row = rows[0];
        // An id proves that the ticket was claimed, because the record is inserted from the
        // claimed row.
        if (row.Id is { } id) return new BattleOutcome(id, cups, row.Weekly, row.Lifetime, TicketState.Reported);
        // Not claimed: closed by someone else first, or not this battle at all.
        var state = row.State is { } s && s != TicketOpen ? (TicketState)s : TicketState.Unknown;
        // A ticket still open was refused for its opponent's money: stored 500 and passed 400
        // gives Unknown, while one closed earlier gives the state it was closed with.
        return new BattleOutcome(0, null, row.Weekly, row.Lifetime, state);
    }

    /// <summary>
    /// Details longer than 500 characters are cut to the first 500.
    /// </summary>
    public Task AddFlaggedPlayAsync(string userId, int stage, string reason, string detail, long now, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "INSERT INTO flagged_plays (user_id, stage, reason, detail, created_at) VALUES (@u, @s, @r, @d, @at)",
            ("u", userId), ("s", stage), ("r", reason), ("d", detail.Length > 500 ? detail[..500] : detail), ("at", now)));

    /// <summary>
    /// Pages backwards through the ids: pass the last id of one page as beforeId, which is itself
    /// left out, to get the next. Null starts at the newest.
    /// </summary>
    public Task<IReadOnlyList<FlaggedPlay>> FlaggedPlaysAsync(int limit, long? beforeId = null, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<FlaggedPlay>>(ct, async (c, ct) => await QueryAsync(c, null, ct,
            r => new FlaggedPlay(L(r, 0), S(r, 1), I(r, 2), S(r, 3), S(r, 4), L(r, 5)),
            "SELECT id, user_id, stage, reason, detail, created_at FROM flagged_plays WHERE id < @before ORDER BY id DESC LIMIT @n",
            ("before", beforeId ?? long.MaxValue), ("n", limit)));

    /// <summary>
    /// Counts per stage the battle plays since then that carry a play record, ghosts included even
    /// if not verified. A stage without any is missing from the dictionary, not present with 0.
    /// </summary>
    public Task<IReadOnlyDictionary<int, int>> FreshOpponentsAsync(long since, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyDictionary<int, int>>(ct, async (c, ct) =>
        {
            var rows = await QueryAsync(c, null, ct, r => (Stage: I(r, 0), Count: I(r, 1)),
                "SELECT stage, COUNT(*) FROM records WHERE created_at >= @since AND is_battle = 1 AND (is_ghost = 1 OR verified = 1) " +
                "AND play_record IS NOT NULL GROUP BY stage",
                ("since", since));
            return rows.ToDictionary(r => r.Stage, r => r.Count);
        });

    /// <summary>
    /// Cups never go below 0; the contest's histogram moves the player from his old count to the new, as
    /// move rows that concurrent reports append without touching each other's rows. A new count remembers the
    /// move that reached it (ids only grow), which orders equal counts by who reached them first.
    /// </summary>
    private async Task<(int Weekly, int Lifetime)> AddCupsAsync(DbConnection c, DbTransaction tx, string userId, long contestId, int cups,
        CancellationToken ct)
    {
        // The same floor of 0 as for weekly cups, applied in the database so that concurrent
        // changes add up. The new total comes back, and no row at all when the account does not
        // exist.
        const string AddLifetime =
            "UPDATE accounts SET lifetime_cups = CASE WHEN lifetime_cups + @d < 0 THEN 0 ELSE lifetime_cups + @d END WHERE id = @u RETURNING lifetime_cups";
        bool isNew;
        int old;
        object? lifetime;
        // ExpireTicketsAsync comes here on either database, the stepwise methods only with a
        // single writer, so both branches have to give the same result.
        if (_d.SingleWriter)
        {
            // Nobody else writes inside this transaction: the lifetime total's update also tells whether the player has a weekly line yet.
            var both = await QueryAsync(c, tx, ct, r => (Lifetime: L(r, 0), Weekly: r.IsDBNull(1) ? (long?)null : L(r, 1)),
                AddLifetime + ", (SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u)", ("d", cups), ("u", userId), ("c", contestId));
            // Without an account the update returned no row, and the weekly line has to be asked
            // for separately.
            var found = both.Count == 1 ? both[0].Weekly
                : await ScalarAsync(c, tx, ct, "SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u", ("c", contestId), ("u", userId));
            lifetime = both.Count == 1 ? both[0].Lifetime : null;
            // No line yet differs from a line with 0 cups: the first must be entered in the
            // histogram, the second is already counted there.
            isNew = found == null;
            old = isNew ? 0 : Convert.ToInt32(found);
        }
        else
        {
            // The line is made first, so a concurrent report of the same player waits on it and then reads the count after this one.
            isNew = (await QueryAsync(c, tx, ct, r => I(r, 0),
                "INSERT INTO weekly_cups (contest_id, user_id, cups) VALUES (@c, @u, 0) ON CONFLICT (contest_id, user_id) DO NOTHING RETURNING cups",
                ("c", contestId), ("u", userId))).Count == 1;
            // The line exists by now, made just above with 0 or by an earlier write. The lock
            // waits for whoever holds it and then reads the committed count, so two reports of the
            // same player do not overwrite each other.
            old = Convert.ToInt32(await ScalarAsync(c, tx, ct,
                "SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u" + _d.ForUpdate, ("c", contestId), ("u", userId)));
            // After the weekly line and not before it: WeeklyCupsAtOnce locks in this order too,
            // and the opposite one could make two writes wait for each other.
            lifetime = await ScalarAsync(c, tx, ct, AddLifetime, ("d", cups), ("u", userId));
        }
        // Added as long, so a large sum cannot wrap round before it is limited. A count of 3 with
        // -5 gives 0, not -2.
        int now = (int)Math.Clamp((long)old + cups, 0, int.MaxValue);
        var totals = (now, lifetime == null ? 0 : Convert.ToInt32(lifetime));
        // An unchanged count keeps its place among equals, so nothing is written and reached_by
        // stays. A new line goes on even at 0 cups, because the player has to be counted once.
        if (!isNew && now == old) return totals;
        // The player leaves his old bucket and enters the new one in one statement; the new move's id orders ties.
        long reached = isNew ? await AddToBucketAsync(c, tx, contestId, now, +1, ct)
            : (await QueryAsync(c, tx, ct, r => L(r, 0),
                "INSERT INTO weekly_histogram_moves (contest_id, cups, delta) VALUES (@c, @o, -1), (@c, @n, 1) RETURNING id",
                ("c", contestId), ("o", old), ("n", now))).Max();
        // With a single writer the line has not been made yet and is inserted complete; otherwise
        // the row made above, or an older one, is updated. From 3 to 0 cups the moves were -1 at 3
        // and +1 at 0, and the higher of their two ids is stored.
        if (isNew && _d.SingleWriter)
            await ExecAsync(c, tx, ct, "INSERT INTO weekly_cups (contest_id, user_id, cups, reached_by) VALUES (@c, @u, @n, @r)",
                ("c", contestId), ("u", userId), ("n", now), ("r", reached));
        else
            await ExecAsync(c, tx, ct, "UPDATE weekly_cups SET cups = @n, reached_by = @r WHERE contest_id = @c AND user_id = @u",
                ("n", now), ("r", reached), ("c", contestId), ("u", userId));
        return totals;
    }

    /// <summary>
    /// Appends a single move and answers its id. A delta of +1 brings a player into the count, -1
    /// takes him out.
    /// </summary>
    private static async Task<long> AddToBucketAsync(DbConnection c, DbTransaction tx, long contestId, int cups, int delta, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(c, tx, ct,
            "INSERT INTO weekly_histogram_moves (contest_id, cups, delta) VALUES (@c, @k, @d) RETURNING id", ("c", contestId), ("k", cups), ("d", delta)));

    /// <summary>
    /// Adds the pending moves to the histogram and removes them, which keeps the table of moves
    /// short. MyLineAsync sums both tables, so ranks are the same before and after.
    /// </summary>
    public Task<int> FoldHistogramAsync(CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        int moved;
        // SQLite would take ON CONFLICT after a plain SELECT for a join's ON, which is why the
        // statement has its "WHERE true". The sum must come before the delete.
        if (_d.SingleWriter)
        {
            // Nobody else writes inside this transaction, so what is summed is exactly what is deleted.
            await ExecAsync(c, tx, ct,
                "INSERT INTO weekly_histogram (contest_id, cups, players) SELECT contest_id, cups, SUM(delta) FROM weekly_histogram_moves " +
                "WHERE true GROUP BY contest_id, cups ON CONFLICT (contest_id, cups) DO UPDATE SET players = weekly_histogram.players + excluded.players", []);
            moved = await ExecAsync(c, tx, ct, "DELETE FROM weekly_histogram_moves", []);
        }
        else
        {
            // One statement: the rows deleted are the rows summed, whatever commits meanwhile.
            moved = await ExecAsync(c, tx, ct,
                "WITH moved AS (DELETE FROM weekly_histogram_moves RETURNING contest_id, cups, delta) " +
                "INSERT INTO weekly_histogram (contest_id, cups, players) SELECT contest_id, cups, SUM(delta) FROM moved GROUP BY contest_id, cups " +
                "ON CONFLICT (contest_id, cups) DO UPDATE SET players = weekly_histogram.players + excluded.players", []);
        }
        // The deleted moves with a single writer, the changed histogram rows otherwise; with
        // nothing to fold it is 0 in both.
        return moved;
    });

    /// <summary>
    /// A missing weekly line or account counts as 0 cups.
    /// </summary>
    private static async Task<(int, int)> ReadCupsAsync(DbConnection c, DbTransaction? tx, string userId, long contestId, CancellationToken ct)
    {
        var weekly = await ScalarAsync(c, tx, ct, "SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u", ("c", contestId), ("u", userId));
        var lifetime = await ScalarAsync(c, tx, ct, "SELECT lifetime_cups FROM accounts WHERE id = @u", ("u", userId));
        return (weekly == null ? 0 : Convert.ToInt32(weekly), lifetime == null ? 0 : Convert.ToInt32(lifetime));
    }

    public Task<(int Weekly, int Lifetime)> GetCupsAsync(string userId, long contestId, CancellationToken ct = default) =>
        ReadAsync(ct, (c, ct) => ReadCupsAsync(c, null, userId, contestId, ct));

    // ---- Weekly contest ----

    /// <summary>
    /// The order of the week, the same in the ranking and at settlement: more cups first; equal cups by who
    /// reached that count first; then by user id. Every place is held by one player.
    /// </summary>
    private const string RankOrder = "w.cups DESC, w.reached_by, w.user_id";

    /// <summary>
    /// Rank is the place in the list, so equal cups still get different ranks: 9, 7 and 7 cups are
    /// ranks 1, 2 and 3. Banned players are left out in the join, before the limit, so they use up
    /// no place.
    /// </summary>
    private static async Task<List<RankingLine>> TopAsync(DbConnection c, DbTransaction? tx, long contestId, int rows, bool positiveOnly, CancellationToken ct)
    {
        var raw = await QueryAsync(c, tx, ct, r => (User: S(r, 0), Cups: I(r, 1), Name: S(r, 2), Avatar: S(r, 3)),
            "SELECT w.user_id, w.cups, a.username, a.avatar_url FROM weekly_cups w JOIN accounts a ON a.id = w.user_id AND a.banned_at IS NULL " +
            "WHERE w.contest_id = @c" + (positiveOnly ? " AND w.cups > 0" : "") + " ORDER BY " + RankOrder + " LIMIT @n",
            ("c", contestId), ("n", rows));
        var lines = new List<RankingLine>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
            lines.Add(new RankingLine(i + 1, raw[i].User, raw[i].Name, raw[i].Avatar, raw[i].Cups));
        return lines;
    }

    /// <summary>
    /// The player's own line and the top of the list; without a user id the line is (0, 0).
    /// </summary>
    public Task<Ranking> GetRankingAsync(long contestId, string? userId, int rows, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var (myRank, myCups) = await MyLineAsync(c, contestId, userId, ct);
        // With 0 rows asked for, the list is not queried at all.
        return new Ranking(myRank, myCups, rows == 0 ? [] : await TopAsync(c, null, contestId, rows, positiveOnly: false, ct));
    });

    /// <summary>
    /// The player's cups and rank (1 + everyone with more cups + those who reached his count before him), in one
    /// round trip; (0, 0) when he has not played.
    /// </summary>
    // Banned accounts are looked up with "banned_at >= 0", a range of its index: SQLite reads "IS NOT NULL" by scanning every account.
    private static async Task<(int Rank, int Cups)> MyLineAsync(DbConnection c, long contestId, string? userId, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userId)) return (0, 0);
        // Players with more cups are summed from histogram and pending moves, without reading
        // their lines; only equal counts are compared one by one. With 3 in the histogram above, a
        // pending -1 above and 2 who reached the same count earlier, Above is 3 - 1 + 2 = 4.
        var line = await QueryAsync(c, null, ct, r => (Cups: I(r, 0), Above: L(r, 1)),
            "SELECT w.cups, COALESCE((SELECT SUM(h.players) FROM weekly_histogram h WHERE h.contest_id = @c AND h.cups > w.cups), 0) + " +
            "COALESCE((SELECT SUM(m.delta) FROM weekly_histogram_moves m WHERE m.contest_id = @c AND m.cups > w.cups), 0) + " +
            "(SELECT COUNT(*) FROM weekly_cups t WHERE t.contest_id = @c AND t.cups = w.cups AND " +
            "(t.reached_by, t.user_id) < (w.reached_by, w.user_id) " +
            "AND t.user_id NOT IN (SELECT id FROM accounts WHERE banned_at >= 0)) " +
            "FROM weekly_cups w WHERE w.contest_id = @c AND w.user_id = @u", ("c", contestId), ("u", userId));
        // One more than those above, so the 4 of the example give rank 5.
        return line.Count == 0 ? (0, 0) : ((int)(1 + line[0].Above), line[0].Cups);
    }

    /// <summary>
    /// Earlier contests in which someone played and which are not settled, oldest first. Both
    /// tables are needed: a week's moves may all be folded already, or none of them yet.
    /// </summary>
    public Task<IReadOnlyList<long>> UnsettledContestsAsync(long currentContestId, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<long>>(ct, async (c, ct) => await QueryAsync(c, null, ct, r => L(r, 0),
            "SELECT contest_id FROM (SELECT contest_id FROM weekly_histogram WHERE contest_id < @c " +
            "UNION SELECT contest_id FROM weekly_histogram_moves WHERE contest_id < @c) AS played " +
            "WHERE contest_id NOT IN (SELECT contest_id FROM settlements) ORDER BY contest_id", ("c", currentContestId)));

    /// <summary>
    /// True when this call settled the week, false when it had been settled before. The lock lets
    /// one instance at a time through, and the row in settlements stops the next.
    /// </summary>
    public Task<bool> SettleAsync(long contestId, RewardTable rewards, int leaders, long now, Func<Task>? beforeCommit = null,
        CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // Read under the lock, so a second instance sees what the first one committed and pays no
        // reward twice.
        if (await ScalarAsync(c, tx, ct, "SELECT 1 FROM settlements WHERE contest_id = @c", ("c", contestId)) != null)
            return false;
        // One list serves rewards and leaders, so it must reach as far as the longer of the two:
        // rewards down to rank 100 and 10 leaders need 100 lines. Players with 0 cups win nothing.
        var ranked = await TopAsync(c, tx, contestId, Math.Max(rewards.LastRewardedRank, leaders), positiveOnly: true, ct);
        foreach (var line in ranked)
        {
            int rubies = rewards.RubiesFor(line.Rank);
            // A rank can be in the list only for the leaders' sake and earn nothing; it gets no
            // reward row.
            if (rubies <= 0) continue;
            await ExecAsync(c, tx, ct, "INSERT INTO rewards (contest_id, user_id, rank, rubies) VALUES (@c, @u, @r, @n)",
                ("c", contestId), ("u", line.UserId), ("r", line.Rank), ("n", rubies));
        }
        // Name and avatar are copied, so the board keeps showing them as they were at settlement,
        // whatever the player changes later.
        foreach (var line in ranked.Take(leaders))
            await ExecAsync(c, tx, ct,
                "INSERT INTO leaders (contest_id, rank, user_id, username, avatar_url, weekly_cups) VALUES (@c, @r, @u, @name, @avatar, @cups)",
                ("c", contestId), ("r", line.Rank), ("u", line.UserId), ("name", line.Username), ("avatar", line.AvatarUrl), ("cups", line.WeeklyCups));
        // A week in which nobody has cups gets no legend.
        if (ranked.Count > 0)
        {
            var best = ranked[0];
            await ExecAsync(c, tx, ct,
                "INSERT INTO legends (contest_id, user_id, username, avatar_url, weekly_cups) VALUES (@c, @u, @name, @avatar, @cups)",
                ("c", contestId), ("u", best.UserId), ("name", best.Username), ("avatar", best.AvatarUrl), ("cups", best.WeeklyCups));
        }
        // Written even for a week without winners, or UnsettledContestsAsync would name it again
        // for ever.
        await ExecAsync(c, tx, ct, "INSERT INTO settlements (contest_id, settled_at) VALUES (@c, @at)", ("c", contestId), ("at", now));
        // Runs inside the transaction: if it throws, the whole settlement is undone. It may run
        // again when the dialect repeats the work after a transient failure.
        if (beforeCommit != null) await beforeCommit();
        return true;
    }, Migrations.SettlementLock);

    /// <summary>
    /// Hands out all rewards the player has not claimed yet, with the newest legends and the
    /// leaders of the last settled week. Claiming again gives an empty list of rewards but the same
    /// boards.
    /// </summary>
    public Task<WeeklyResult> ClaimWeeklyResultAsync(string userId, int legends, long now, CancellationToken ct = default) =>
        WriteAsync(ct, async (c, tx, ct) =>
    {
        // Marking and reading are one statement, so of two claims at once only one receives a
        // given reward.
        var handed = await QueryAsync(c, tx, ct, r => new Reward(L(r, 0), I(r, 1), I(r, 2)),
            "UPDATE rewards SET claimed_at = @at WHERE user_id = @u AND claimed_at IS NULL RETURNING contest_id, rank, rubies",
            ("at", now), ("u", userId));
        // RETURNING promises no order, so the rewards are sorted here, oldest contest first.
        handed.Sort((a, b) => a.ContestId.CompareTo(b.ContestId));
        var last = await ScalarAsync(c, tx, ct, "SELECT MAX(contest_id) FROM settlements");
        // MAX over an empty table is NULL, so null means that no week has been settled; there are
        // then no leaders to read either.
        long? lastId = last == null ? null : Convert.ToInt64(last);
        var legendRows = await QueryAsync(c, tx, ct, r => new Legend(L(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4)),
            "SELECT contest_id, user_id, username, avatar_url, weekly_cups FROM legends ORDER BY contest_id DESC LIMIT @n", ("n", legends));
        var leaderRows = lastId == null ? new List<RankingLine>() : await QueryAsync(c, tx, ct, r => new RankingLine(I(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4)),
            "SELECT rank, user_id, username, avatar_url, weekly_cups FROM leaders WHERE contest_id = @c ORDER BY rank, user_id", ("c", lastId));
        return new WeeklyResult(handed, lastId, legendRows, leaderRows);
    });

    /// <summary>
    /// Deletes old rows in portions, at most batch from each of three tables, so one call can
    /// remove up to three times that. The answer is their sum, by which a caller can tell whether
    /// to go on.
    /// </summary>
    public Task<int> SweepAsync(long logsBefore, long playsBefore, long failuresBefore, int batch, CancellationToken ct = default) =>
        WriteAsync(ct, async (c, tx, ct) =>
    {
        // This table is addressed by the database's hidden row column, since it has no id to
        // select by. The dialect's name for it replaces both places in the text.
        int gone = await ExecAsync(c, tx, ct,
            "DELETE FROM sign_in_failures WHERE rowid IN (SELECT rowid FROM sign_in_failures WHERE at < @t LIMIT @n)".Replace("rowid", _d.RowId),
            ("t", failuresBefore), ("n", batch));
        // A bound of 0 or less switches this deletion off and keeps the logs; the one for plays
        // works the same way.
        if (logsBefore > 0)
            gone += await ExecAsync(c, tx, ct,
                "DELETE FROM score_logs WHERE id IN (SELECT id FROM score_logs WHERE created_at < @t ORDER BY id LIMIT @n)",
                ("t", logsBefore), ("n", batch));
        // Only ordinary plays go. Battles and ghosts stay whatever their age, since opponents are
        // chosen among them.
        if (playsBefore > 0)
            gone += await ExecAsync(c, tx, ct,
                "DELETE FROM records WHERE id IN (SELECT id FROM records WHERE is_battle = 0 AND is_ghost = 0 AND created_at < @t " +
                "ORDER BY created_at LIMIT @n)", ("t", playsBefore), ("n", batch));
        return gone;
    });

    /// <summary>
    /// A plain insert of one row, which needs no transaction around it; the win is stored as 1 or
    /// 0.
    /// </summary>
    public Task AddScoreLogAsync(ScoreLog log, CancellationToken ct = default) =>
        WriteOneAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "INSERT INTO score_logs (device_id, challenge_id, earn_coin, target_coin, won, game_version, mode, created_at) " +
            "VALUES (@d, @ch, @e, @t, @w, @v, @m, @at)",
            ("d", log.DeviceId), ("ch", log.ChallengeId), ("e", log.EarnCoin), ("t", log.TargetCoin), ("w", log.Won ? 1 : 0),
            ("v", log.GameVersion), ("m", log.Mode), ("at", log.CreatedAt)));
}
