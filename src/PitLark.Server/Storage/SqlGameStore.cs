using System.Data.Common;
using PitLark.Server.Weekly;

namespace PitLark.Server.Storage;

/// <summary>The store's statements, shared by SQLite and PostgreSQL; <see cref="SqlDialect"/> holds the differences.</summary>
public abstract class SqlGameStore : IGameStore
{
    private readonly SqlDialect _d;

    protected SqlGameStore(SqlDialect dialect) => _d = dialect;

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // ---- Plumbing ----

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = _d.CreateConnection();
        await c.OpenAsync(ct);
        return c;
    }

    private static DbCommand Cmd(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, CancellationToken ct, string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    private static async Task<List<T>> QueryAsync<T>(DbConnection c, DbTransaction? tx, CancellationToken ct, Func<DbDataReader, T> read,
        string sql, params (string, object?)[] args)
    {
        await using var cmd = Cmd(c, tx, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct)) list.Add(read(r));
        return list;
    }

    private static long L(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static int I(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    private static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : r.GetString(i);
    private static bool IsUniqueViolation(DbException e) =>
        e.SqlState == "23505" || (e is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode == 19);

    // ---- Schema ----

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, Migrations.MigrationLock, ct);
        await ExecAsync(c, tx, ct, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY)");
        var current = Convert.ToInt32(await ScalarAsync(c, tx, ct, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
        var steps = Migrations.Steps(_d);
        for (int v = current; v < steps.Count; v++)
        {
            await ExecAsync(c, tx, ct, steps[v]);
            await ExecAsync(c, tx, ct, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return Convert.ToInt32(await ScalarAsync(c, null, ct, "SELECT 1")) == 1;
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

    private static Account ReadAccount(DbDataReader r) => new()
    {
        Id = S(r, 0), Username = S(r, 1), PasswordHash = r.IsDBNull(2) ? null : r.GetString(2), Email = S(r, 3),
        AccountType = S(r, 4), AvatarUrl = S(r, 5), UserExp = I(r, 6), TotalRuby = I(r, 7), MaxLevelChallenge = I(r, 8),
        HighscoreClassic = I(r, 9), SkillRock = I(r, 10), SkillGold = I(r, 11), SkillDiamond = I(r, 12), PushId = S(r, 13),
        LifetimeCups = I(r, 14), CreatedAt = L(r, 15),
    };

    public static string NameKey(string username) => username.Trim().ToLowerInvariant();

    public async Task<Account?> FindAccountAsync(string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var found = await QueryAsync(c, null, ct, ReadAccount, $"SELECT {AccountColumns} FROM accounts WHERE id = @id", ("id", userId));
        return found.Count == 0 ? null : found[0];
    }

    public async Task<Account?> FindAccountByNameAsync(string username, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var found = await QueryAsync(c, null, ct, ReadAccount, $"SELECT {AccountColumns} FROM accounts WHERE username_key = @k", ("k", NameKey(username)));
        return found.Count == 0 ? null : found[0];
    }

    public async Task<bool> CreateAccountAsync(Account a, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            await ExecAsync(c, null, ct,
                $"INSERT INTO accounts ({AccountColumns}, username_key) VALUES (@id, @name, @hash, @email, @type, @avatar, @exp, @ruby, @maxl, @high, " +
                "@sr, @sg, @sd, @push, @life, @at, @key)",
                ("id", a.Id), ("name", a.Username), ("hash", a.PasswordHash), ("email", a.Email), ("type", a.AccountType),
                ("avatar", a.AvatarUrl), ("exp", a.UserExp), ("ruby", a.TotalRuby), ("maxl", a.MaxLevelChallenge),
                ("high", a.HighscoreClassic), ("sr", a.SkillRock), ("sg", a.SkillGold), ("sd", a.SkillDiamond), ("push", a.PushId),
                ("life", a.LifetimeCups), ("at", a.CreatedAt), ("key", NameKey(a.Username)));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task SaveProfileAsync(string userId, ProfileSave s, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, ct,
            "UPDATE accounts SET total_ruby = @ruby, max_level_challenge = @maxl, highscore_classic = @high, user_exp = @exp, " +
            "skill_rock = @sr, skill_gold = @sg, skill_diamond = @sd, avatar_url = COALESCE(@avatar, avatar_url), " +
            "push_id = COALESCE(@push, push_id) WHERE id = @id",
            ("ruby", s.TotalRuby), ("maxl", s.MaxLevelChallenge), ("high", s.HighscoreClassic), ("exp", s.UserExp),
            ("sr", s.SkillRock), ("sg", s.SkillGold), ("sd", s.SkillDiamond), ("avatar", s.AvatarUrl), ("push", s.PushId), ("id", userId));
    }

    public async Task<bool> RenameAsync(string userId, string username, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            await ExecAsync(c, null, ct, "UPDATE accounts SET username = @name, username_key = @key WHERE id = @id",
                ("name", username), ("key", NameKey(username)), ("id", userId));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task CreateSessionAsync(string tokenHash, string userId, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, ct, "INSERT INTO sessions (token_hash, user_id, created_at) VALUES (@t, @u, @at)",
            ("t", tokenHash), ("u", userId), ("at", now));
    }

    public async Task<string?> FindSessionUserAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return (string?)await ScalarAsync(c, null, ct, "SELECT user_id FROM sessions WHERE token_hash = @t", ("t", tokenHash));
    }

    // ---- Records and matching ----

    private const string RecordColumns = "id, user_id, username, avatar_url, user_exp, stage, trace, final_money, is_ghost, play_record";

    private static StoredRecord ReadRecord(DbDataReader r) =>
        new(L(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4), I(r, 5), S(r, 6), I(r, 7), I(r, 8) != 0, r.IsDBNull(9) ? null : r.GetString(9));

    private static async Task<long> InsertRecordAsync(DbConnection c, DbTransaction? tx, NewRecord r, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(c, tx, ct,
            "INSERT INTO records (user_id, username, avatar_url, user_exp, stage, trace, final_money, rubies, is_battle, is_ghost, created_at, " +
            "verified, play_record) VALUES (@u, @name, @avatar, @exp, @stage, @trace, @money, @rubies, @battle, @ghost, @at, @verified, @record) RETURNING id",
            ("u", r.UserId), ("name", r.Username), ("avatar", r.AvatarUrl), ("exp", r.UserExp), ("stage", r.Stage), ("trace", r.Trace),
            ("money", r.FinalMoney), ("rubies", r.Rubies), ("battle", r.IsBattle ? 1 : 0), ("ghost", r.IsGhost ? 1 : 0), ("at", r.CreatedAt),
            ("verified", r.Verified ? 1 : 0), ("record", r.PlayRecord)));

    public async Task<long> AddRecordAsync(NewRecord record, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await InsertRecordAsync(c, null, record, ct);
    }

    public async Task<bool> HasRecordAsync(long recordId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, ct, "SELECT 1 FROM records WHERE id = @id", ("id", recordId)) != null;
    }

    public async Task<IReadOnlyList<RecordSummary>> RecentRecordsAsync(int stage, string excludeUserId, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Only plays the server re-played become opponents.
        return await QueryAsync(c, null, ct, r => new RecordSummary(L(r, 0), S(r, 1), I(r, 2)),
            "SELECT id, user_id, user_exp FROM records WHERE stage = @s AND is_ghost = 0 AND is_battle = 1 AND verified = 1 " +
            "AND (@u = '' OR user_id <> @u) ORDER BY id DESC LIMIT @n", ("s", stage), ("u", excludeUserId), ("n", limit));
    }

    public async Task<StoredRecord?> FindRecordAsync(long recordId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var found = await QueryAsync(c, null, ct, ReadRecord, $"SELECT {RecordColumns} FROM records WHERE id = @id", ("id", recordId));
        return found.Count == 0 ? null : found[0];
    }

    public async Task<IReadOnlyList<long>> GhostIdsAsync(int stage, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The newest: the ghost worker keeps adding fresh ones.
        return await QueryAsync(c, null, ct, r => L(r, 0), "SELECT id FROM records WHERE stage = @s AND is_ghost = 1 ORDER BY id DESC LIMIT @n",
            ("s", stage), ("n", GhostChoice));
    }

    /// <summary>How many of a stage's newest ghosts an opponent is chosen among.</summary>
    public const int GhostChoice = 60;

    public async Task<int> CountGhostsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt32(await ScalarAsync(c, null, ct, "SELECT COUNT(*) FROM records WHERE is_ghost = 1"));
    }

    public async Task AddGhostsAsync(IReadOnlyList<NewRecord> ghosts, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, Migrations.MigrationLock, ct);
        // Under the lock, so instances starting together seed the pool once.
        if (Convert.ToInt32(await ScalarAsync(c, tx, ct, "SELECT COUNT(*) FROM records WHERE is_ghost = 1")) == 0)
            foreach (var g in ghosts) await InsertRecordAsync(c, tx, g, ct);
        await tx.CommitAsync(ct);
    }

    public async Task<string> GetOrAddSecretAsync(string name, string candidate, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, ct, "INSERT INTO server_secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("n", name), ("v", candidate));
        return (string)(await ScalarAsync(c, null, ct, "SELECT value FROM server_secrets WHERE name = @n", ("n", name)))!;
    }

    // ---- Battles ----

    private const int TicketOpen = (int)TicketState.Open, TicketReported = (int)TicketState.Reported, TicketAbandoned = (int)TicketState.Abandoned;

    public async Task<int> OpenTicketAsync(NewTicket t, long contestId, int lossCups, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, null, ct);
        // The rows are locked by the update itself, so a concurrent report or expiry of the same battle waits and then finds it closed.
        var lost = await QueryAsync(c, tx, ct, r => S(r, 0),
            "UPDATE battle_tickets SET state = @lost, closed_at = @at WHERE user_id = @u AND state = @open RETURNING nonce",
            ("lost", TicketAbandoned), ("at", t.IssuedAtMs / 1000), ("u", t.UserId), ("open", TicketOpen));
        foreach (var _ in lost) await AddCupsAsync(c, tx, t.UserId, contestId, lossCups, ct);
        await ExecAsync(c, tx, ct,
            "INSERT INTO battle_tickets (nonce, user_id, record_id, stage, opponent_money, issued_at, expires_at, state) " +
            "VALUES (@n, @u, @r, @s, @m, @at, @exp, @open)",
            ("n", t.Nonce), ("u", t.UserId), ("r", t.RecordId), ("s", t.Stage), ("m", t.OpponentMoney), ("at", t.IssuedAtMs),
            ("exp", t.ExpiresAt), ("open", TicketOpen));
        await tx.CommitAsync(ct);
        return lost.Count;
    }

    public async Task<int> ExpireTicketsAsync(long now, long contestId, int lossCups, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var due = await QueryAsync(c, null, ct, r => (Nonce: S(r, 0), User: S(r, 1)),
            "SELECT nonce, user_id FROM battle_tickets WHERE state = @open AND expires_at <= @now ORDER BY expires_at LIMIT @n",
            ("open", TicketOpen), ("now", now), ("n", limit));
        int expired = 0;
        foreach (var (nonce, user) in due)
        {
            await using var tx = await _d.BeginWriteAsync(c, null, ct);
            // Closed only if still open: a report or another instance may have been first.
            if (await ExecAsync(c, tx, ct, "UPDATE battle_tickets SET state = @lost, closed_at = @now WHERE nonce = @n AND state = @open",
                    ("lost", TicketAbandoned), ("now", now), ("n", nonce), ("open", TicketOpen)) == 1)
            {
                await AddCupsAsync(c, tx, user, contestId, lossCups, ct);
                expired++;
            }
            await tx.CommitAsync(ct);
        }
        return expired;
    }

    public async Task<TicketState> TicketStateAsync(string nonce, string userId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var state = await ScalarAsync(c, null, ct, "SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = @u", ("n", nonce), ("u", userId));
        return state == null ? TicketState.Unknown : (TicketState)Convert.ToInt32(state, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<BattleOutcome> ReportBattleAsync(NewRecord record, string nonce, long contestId, Func<int, int, int> cupsFor,
        CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, null, ct);
        // The update takes the battle's row, so a concurrent second report waits for the first and then finds it closed.
        var open = await QueryAsync(c, tx, ct, r => I(r, 0),
            "UPDATE battle_tickets SET state = @done, closed_at = @at WHERE nonce = @n AND user_id = @u AND state = @open RETURNING opponent_money",
            ("done", TicketReported), ("at", record.CreatedAt), ("n", nonce), ("u", record.UserId), ("open", TicketOpen));
        int? cups = null;
        long recordId = 0;
        var state = TicketState.Reported;
        if (open.Count == 1)
        {
            cups = cupsFor(record.FinalMoney, open[0]);
            recordId = await InsertRecordAsync(c, tx, record, ct);
            await AddCupsAsync(c, tx, record.UserId, contestId, cups.Value, ct);
        }
        else
        {
            var known = await ScalarAsync(c, tx, ct, "SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = @u", ("n", nonce), ("u", record.UserId));
            state = known == null ? TicketState.Unknown : (TicketState)Convert.ToInt32(known, System.Globalization.CultureInfo.InvariantCulture);
        }
        var (weekly, lifetime) = await ReadCupsAsync(c, tx, record.UserId, contestId, ct);
        await tx.CommitAsync(ct);
        return new BattleOutcome(recordId, cups, weekly, lifetime, state);
    }

    public async Task AddFlaggedPlayAsync(string userId, int stage, string reason, string detail, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, ct, "INSERT INTO flagged_plays (user_id, stage, reason, detail, created_at) VALUES (@u, @s, @r, @d, @at)",
            ("u", userId), ("s", stage), ("r", reason), ("d", detail.Length > 500 ? detail[..500] : detail), ("at", now));
    }

    public async Task<IReadOnlyList<FlaggedPlay>> FlaggedPlaysAsync(int limit, long? beforeId = null, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await QueryAsync(c, null, ct, r => new FlaggedPlay(L(r, 0), S(r, 1), I(r, 2), S(r, 3), S(r, 4), L(r, 5)),
            "SELECT id, user_id, stage, reason, detail, created_at FROM flagged_plays WHERE id < @before ORDER BY id DESC LIMIT @n",
            ("before", beforeId ?? long.MaxValue), ("n", limit));
    }

    public async Task<IReadOnlyDictionary<int, int>> FreshOpponentsAsync(long since, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var rows = await QueryAsync(c, null, ct, r => (Stage: I(r, 0), Count: I(r, 1)),
            "SELECT stage, COUNT(*) FROM records WHERE created_at >= @since AND is_battle = 1 AND (is_ghost = 1 OR verified = 1) GROUP BY stage",
            ("since", since));
        return rows.ToDictionary(r => r.Stage, r => r.Count);
    }

    /// <summary>
    /// Cups never go below 0; the contest's histogram moves the player from his old count to the new, as
    /// move rows that concurrent reports append without touching each other's rows.
    /// </summary>
    private async Task AddCupsAsync(DbConnection c, DbTransaction tx, string userId, long contestId, int cups, CancellationToken ct)
    {
        bool isNew = (await QueryAsync(c, tx, ct, r => I(r, 0),
            "INSERT INTO weekly_cups (contest_id, user_id, cups) VALUES (@c, @u, 0) ON CONFLICT (contest_id, user_id) DO NOTHING RETURNING cups",
            ("c", contestId), ("u", userId))).Count == 1;
        int old = Convert.ToInt32(await ScalarAsync(c, tx, ct,
            "SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u" + _d.ForUpdate, ("c", contestId), ("u", userId)));
        int now = (int)Math.Clamp((long)old + cups, 0, int.MaxValue);
        if (now != old)
            await ExecAsync(c, tx, ct, "UPDATE weekly_cups SET cups = @n WHERE contest_id = @c AND user_id = @u",
                ("n", now), ("c", contestId), ("u", userId));
        await ExecAsync(c, tx, ct, "UPDATE accounts SET lifetime_cups = CASE WHEN lifetime_cups + @d < 0 THEN 0 ELSE lifetime_cups + @d END WHERE id = @u",
            ("d", cups), ("u", userId));
        if (isNew) await AddToBucketAsync(c, tx, contestId, now, +1, ct);
        else if (now != old)
        {
            await AddToBucketAsync(c, tx, contestId, old, -1, ct);
            await AddToBucketAsync(c, tx, contestId, now, +1, ct);
        }
    }

    private static Task AddToBucketAsync(DbConnection c, DbTransaction tx, long contestId, int cups, int delta, CancellationToken ct) =>
        ExecAsync(c, tx, ct,
            "INSERT INTO weekly_histogram_moves (contest_id, cups, delta) VALUES (@c, @k, @d)", ("c", contestId), ("k", cups), ("d", delta));

    public async Task<int> FoldHistogramAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, null, ct);
        int moved;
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
        await tx.CommitAsync(ct);
        return moved;
    }

    private static async Task<(int, int)> ReadCupsAsync(DbConnection c, DbTransaction? tx, string userId, long contestId, CancellationToken ct)
    {
        var weekly = await ScalarAsync(c, tx, ct, "SELECT cups FROM weekly_cups WHERE contest_id = @c AND user_id = @u", ("c", contestId), ("u", userId));
        var lifetime = await ScalarAsync(c, tx, ct, "SELECT lifetime_cups FROM accounts WHERE id = @u", ("u", userId));
        return (weekly == null ? 0 : Convert.ToInt32(weekly), lifetime == null ? 0 : Convert.ToInt32(lifetime));
    }

    public async Task<(int Weekly, int Lifetime)> GetCupsAsync(string userId, long contestId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadCupsAsync(c, null, userId, contestId, ct);
    }

    // ---- Weekly contest ----

    private static async Task<List<RankingLine>> TopAsync(DbConnection c, DbTransaction? tx, long contestId, int rows, bool positiveOnly, CancellationToken ct)
    {
        var raw = await QueryAsync(c, tx, ct, r => (User: S(r, 0), Cups: I(r, 1), Name: S(r, 2), Avatar: S(r, 3)),
            "SELECT w.user_id, w.cups, a.username, a.avatar_url FROM weekly_cups w JOIN accounts a ON a.id = w.user_id " +
            "WHERE w.contest_id = @c" + (positiveOnly ? " AND w.cups > 0" : "") + " ORDER BY w.cups DESC, w.user_id DESC LIMIT @n",
            ("c", contestId), ("n", rows));
        // Competition ranking: equal cups share a rank, the next rank counts everyone above.
        var lines = new List<RankingLine>(raw.Count);
        for (int i = 0; i < raw.Count; i++)
        {
            int rank = i > 0 && raw[i].Cups == raw[i - 1].Cups ? lines[i - 1].Rank : i + 1;
            lines.Add(new RankingLine(rank, raw[i].User, raw[i].Name, raw[i].Avatar, raw[i].Cups));
        }
        return lines;
    }

    public async Task<Ranking> GetRankingAsync(long contestId, string? userId, int rows, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var (myRank, myCups) = await MyLineAsync(c, contestId, userId, ct);
        return new Ranking(myRank, myCups, rows == 0 ? [] : await TopAsync(c, null, contestId, rows, positiveOnly: false, ct));
    }

    /// <summary>The player's cups and rank (1 + everyone with more cups), in one round trip; (0, 0) when he has not played.</summary>
    private static async Task<(int Rank, int Cups)> MyLineAsync(DbConnection c, long contestId, string? userId, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(userId)) return (0, 0);
        var line = await QueryAsync(c, null, ct, r => (Cups: I(r, 0), Above: L(r, 1)),
            "SELECT w.cups, COALESCE((SELECT SUM(h.players) FROM weekly_histogram h WHERE h.contest_id = @c AND h.cups > w.cups), 0) + " +
            "COALESCE((SELECT SUM(m.delta) FROM weekly_histogram_moves m WHERE m.contest_id = @c AND m.cups > w.cups), 0) " +
            "FROM weekly_cups w WHERE w.contest_id = @c AND w.user_id = @u", ("c", contestId), ("u", userId));
        return line.Count == 0 ? (0, 0) : ((int)(1 + line[0].Above), line[0].Cups);
    }

    public async Task<IReadOnlyList<long>> UnsettledContestsAsync(long currentContestId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await QueryAsync(c, null, ct, r => L(r, 0),
            "SELECT contest_id FROM (SELECT contest_id FROM weekly_histogram WHERE contest_id < @c " +
            "UNION SELECT contest_id FROM weekly_histogram_moves WHERE contest_id < @c) AS played " +
            "WHERE contest_id NOT IN (SELECT contest_id FROM settlements) ORDER BY contest_id", ("c", currentContestId));
    }

    public async Task<bool> SettleAsync(long contestId, RewardTable rewards, int leaders, long now, Func<Task>? beforeCommit = null,
        CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, Migrations.SettlementLock, ct);
        if (await ScalarAsync(c, tx, ct, "SELECT 1 FROM settlements WHERE contest_id = @c", ("c", contestId)) != null)
            return false;
        var ranked = await TopAsync(c, tx, contestId, Math.Max(rewards.LastRewardedRank, leaders), positiveOnly: true, ct);
        foreach (var line in ranked)
        {
            int rubies = rewards.RubiesFor(line.Rank);
            if (rubies <= 0) continue;
            await ExecAsync(c, tx, ct, "INSERT INTO rewards (contest_id, user_id, rank, rubies) VALUES (@c, @u, @r, @n)",
                ("c", contestId), ("u", line.UserId), ("r", line.Rank), ("n", rubies));
        }
        foreach (var line in ranked.Take(leaders))
            await ExecAsync(c, tx, ct,
                "INSERT INTO leaders (contest_id, rank, user_id, username, avatar_url, weekly_cups) VALUES (@c, @r, @u, @name, @avatar, @cups)",
                ("c", contestId), ("r", line.Rank), ("u", line.UserId), ("name", line.Username), ("avatar", line.AvatarUrl), ("cups", line.WeeklyCups));
        if (ranked.Count > 0)
        {
            var best = ranked[0];
            await ExecAsync(c, tx, ct,
                "INSERT INTO legends (contest_id, user_id, username, avatar_url, weekly_cups) VALUES (@c, @u, @name, @avatar, @cups)",
                ("c", contestId), ("u", best.UserId), ("name", best.Username), ("avatar", best.AvatarUrl), ("cups", best.WeeklyCups));
        }
        await ExecAsync(c, tx, ct, "INSERT INTO settlements (contest_id, settled_at) VALUES (@c, @at)", ("c", contestId), ("at", now));
        if (beforeCommit != null) await beforeCommit();
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<WeeklyResult> ClaimWeeklyResultAsync(string userId, int legends, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await _d.BeginWriteAsync(c, null, ct);
        var handed = await QueryAsync(c, tx, ct, r => new Reward(L(r, 0), I(r, 1), I(r, 2)),
            "UPDATE rewards SET claimed_at = @at WHERE user_id = @u AND claimed_at IS NULL RETURNING contest_id, rank, rubies",
            ("at", now), ("u", userId));
        handed.Sort((a, b) => a.ContestId.CompareTo(b.ContestId));
        var last = await ScalarAsync(c, tx, ct, "SELECT MAX(contest_id) FROM settlements");
        long? lastId = last == null ? null : Convert.ToInt64(last);
        var legendRows = await QueryAsync(c, tx, ct, r => new Legend(L(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4)),
            "SELECT contest_id, user_id, username, avatar_url, weekly_cups FROM legends ORDER BY contest_id DESC LIMIT @n", ("n", legends));
        var leaderRows = lastId == null ? new List<RankingLine>() : await QueryAsync(c, tx, ct, r => new RankingLine(I(r, 0), S(r, 1), S(r, 2), S(r, 3), I(r, 4)),
            "SELECT rank, user_id, username, avatar_url, weekly_cups FROM leaders WHERE contest_id = @c ORDER BY rank, user_id", ("c", lastId));
        await tx.CommitAsync(ct);
        return new WeeklyResult(handed, lastId, legendRows, leaderRows);
    }

    public async Task AddScoreLogAsync(ScoreLog log, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecAsync(c, null, ct,
            "INSERT INTO score_logs (device_id, challenge_id, earn_coin, target_coin, won, game_version, mode, created_at) " +
            "VALUES (@d, @ch, @e, @t, @w, @v, @m, @at)",
            ("d", log.DeviceId), ("ch", log.ChallengeId), ("e", log.EarnCoin), ("t", log.TargetCoin), ("w", log.Won ? 1 : 0),
            ("v", log.GameVersion), ("m", log.Mode), ("at", log.CreatedAt));
    }
}
