/*
 * Reads and writes the rows behind player sign-ins, bans, account removal, the operators' console
 * and its audit log. Each public method is one call to ReadAsync or WriteAsync, and the statements
 * inside run through ExecAsync, ScalarAsync or QueryAsync, so the steps of one write commit or
 * fail together. Bans and deletions must also correct the weekly rank counts, which they do
 * through MoveOutOfOpenWeeksAsync before the rows it reads are gone. Times and limits come from
 * the caller; no clock is read here.
 */
using System.Data.Common;
using PitLark.Server.Weekly;

namespace PitLark.Server.Storage;

/// <summary>Sessions, moderation and the operators' console.</summary>
public abstract partial class SqlGameStore
{
    // ---- Player sessions ----

    public Task CreateSessionAsync(string tokenHash, string userId, long now, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "INSERT INTO sessions (token_hash, user_id, created_at, last_used_at) VALUES (@t, @u, @at, @at)", ("t", tokenHash), ("u", userId), ("at", now)));

    /// <summary>
    /// Null for an unknown hash, and also when the account is gone, because the join drops the row.
    /// Age and ban are handed back as read: the caller decides whether the session still counts.
    /// </summary>
    public Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, r => new SessionRow(S(r, 0), L(r, 1), L(r, 2), r.IsDBNull(3) ? null : L(r, 3)),
            "SELECT s.user_id, s.created_at, s.last_used_at, a.banned_at FROM sessions s JOIN accounts a ON a.id = s.user_id WHERE s.token_hash = @t",
            ("t", tokenHash));
        return found.Count == 0 ? null : found[0];
    });

    /// <summary>
    /// The time only moves forward: a late request with an older time, or a second one at the same
    /// time, matches no row and writes nothing.
    /// </summary>
    public Task TouchSessionAsync(string tokenHash, long now, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "UPDATE sessions SET last_used_at = @at WHERE token_hash = @t AND last_used_at < @at", ("at", now), ("t", tokenHash)));

    public Task DeleteSessionAsync(string tokenHash, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "DELETE FROM sessions WHERE token_hash = @t", ("t", tokenHash)));

    /// <summary>
    /// Answers how many sessions were ended, 0 when the player had none.
    /// </summary>
    public Task<int> DeleteSessionsOfAsync(string userId, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "DELETE FROM sessions WHERE user_id = @u", ("u", userId)));

    /// <summary>
    /// Player sessions go by disuse or by age, operator sessions by disuse alone. The bounds are
    /// inclusive, so a session last used exactly at unusedSince is deleted, the counterpart of the
    /// strict "&gt;" in OpenTicketBehindSession. The answer adds up both deletes.
    /// </summary>
    public Task<int> SweepSessionsAsync(long unusedSince, long begunBefore, long operatorUnusedSince, CancellationToken ct = default) =>
        WriteAsync(ct, async (c, tx, ct) =>
            await ExecAsync(c, tx, ct, "DELETE FROM sessions WHERE last_used_at <= @u OR created_at <= @b", ("u", unusedSince), ("b", begunBefore))
            + await ExecAsync(c, tx, ct, "DELETE FROM operator_sessions WHERE last_used_at <= @u", ("u", operatorUnusedSince)));

    // ---- Moderation ----

    private const string PlayerColumns =
        "a.id, a.username, a.account_type, a.created_at, a.banned_at, a.ban_reason, a.lifetime_cups, " +
        "(SELECT COUNT(*) FROM sessions s WHERE s.user_id = a.id), (SELECT COUNT(*) FROM records r WHERE r.user_id = a.id)";

    /// <summary>
    /// Reads by position, so it must follow the order of PlayerColumns: 0 to 6 are the account's
    /// own columns, 7 its sessions and 8 its records.
    /// </summary>
    private static PlayerSummary ReadPlayer(DbDataReader r) =>
        new(S(r, 0), S(r, 1), S(r, 2), L(r, 3), r.IsDBNull(4) ? null : L(r, 4), S(r, 5), I(r, 6), I(r, 7), I(r, 8));

    public Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string query, int limit, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<PlayerSummary>>(ct, async (c, ct) =>
        {
            var key = NameKey(query);
            // The backslash is escaped first, or those added for % and _ would be doubled. A key
            // of a_b becomes a\_b%, where the underscore matches only itself.
            var prefix = key.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
            // An exact id or name sorts first, so the limit cannot cut it off behind other names
            // with the same beginning. The id is compared with the trimmed query, not with the
            // name key.
            return await QueryAsync(c, null, ct, ReadPlayer,
                $"SELECT {PlayerColumns} FROM accounts a WHERE a.id = @id OR a.username_key LIKE @p ESCAPE '\\' " +
                "ORDER BY CASE WHEN a.id = @id OR a.username_key = @k THEN 0 ELSE 1 END, a.username_key LIMIT @n",
                ("id", query.Trim()), ("p", prefix), ("k", key), ("n", limit));
        });

    public Task<PlayerSummary?> PlayerAsync(string userId, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, ReadPlayer, $"SELECT {PlayerColumns} FROM accounts a WHERE a.id = @id", ("id", userId));
        return found.Count == 0 ? null : found[0];
    });

    /// <summary>
    /// A time bans the player and null lifts the ban; the answer is true only when that changed his
    /// state.
    /// </summary>
    public Task<bool> SetBannedAsync(string userId, long? bannedAt, string reason, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // Each update demands the opposite state. A second ban therefore keeps the first time and
        // reason, and reports no change, so the rank counts are not moved twice.
        int changed = bannedAt != null
            ? await ExecAsync(c, tx, ct, "UPDATE accounts SET banned_at = @at, ban_reason = @r WHERE id = @u AND banned_at IS NULL",
                ("at", bannedAt), ("r", reason), ("u", userId))
            : await ExecAsync(c, tx, ct, "UPDATE accounts SET banned_at = NULL, ban_reason = '' WHERE id = @u AND banned_at IS NOT NULL", ("u", userId));
        if (changed == 1) await MoveOutOfOpenWeeksAsync(c, tx, userId, bannedAt != null ? -1 : +1, ct);
        return changed == 1;
    });

    /// <summary>Takes the player out of (or puts him back into) the rank counts of every week not settled yet.</summary>
    private async Task MoveOutOfOpenWeeksAsync(DbConnection c, DbTransaction tx, string userId, int delta, CancellationToken ct)
    {
        // A settled week keeps its counts as they were, so only contests without a settlement are
        // read.
        var open = await QueryAsync(c, tx, ct, r => (Contest: L(r, 0), Cups: I(r, 1)),
            "SELECT contest_id, cups FROM weekly_cups WHERE user_id = @u AND contest_id NOT IN (SELECT contest_id FROM settlements)", ("u", userId));
        // The weekly line itself stays, which is what lets a lifted ban restore the count. With 40
        // cups, a ban appends a move of -1 at 40 and its lifting one of +1 at 40.
        foreach (var (contest, cups) in open) await AddToBucketAsync(c, tx, contest, cups, delta, ct);
    }

    public Task<bool> ResetPasswordAsync(string userId, string passwordHash, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        bool found = await ExecAsync(c, tx, ct, "UPDATE accounts SET password_hash = @h WHERE id = @u", ("h", passwordHash), ("u", userId)) == 1;
        // In the same transaction as the new hash, so no session begun under the old password
        // outlives it.
        await ExecAsync(c, tx, ct, "DELETE FROM sessions WHERE user_id = @u", ("u", userId));
        return found;
    });

    /// <summary>
    /// False when there is no such account, and then nothing is deleted.
    /// </summary>
    public Task<bool> DeleteAccountAsync(string userId, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        // True in the list means "not banned". Where the dialect has a row lock, the row is held
        // until the end, so a ban cannot slip in between this reading and the correction of the
        // counts.
        var ranked = await QueryAsync(c, tx, ct, r => r.IsDBNull(0), "SELECT banned_at FROM accounts WHERE id = @u" + _d.ForUpdate, ("u", userId));
        if (ranked.Count == 0) return false;
        // A banned player has left the open weeks' counts already.
        if (ranked[0]) await MoveOutOfOpenWeeksAsync(c, tx, userId, -1, ct);
        // Has to follow the correction above, which reads the weekly_cups rows deleted here. The
        // table names come from the fixed list below, never from input.
        foreach (var table in DeletedWithAccount)
            await ExecAsync(c, tx, ct, $"DELETE FROM {table} WHERE user_id = @u", ("u", userId));
        await ExecAsync(c, tx, ct, "DELETE FROM accounts WHERE id = @u", ("u", userId));
        return true;
    });

    /// <summary>Every table that holds rows of an account, by its "user_id" column.</summary>
    private static readonly string[] DeletedWithAccount =
        ["sessions", "weekly_cups", "rewards", "battle_tickets", "records", "flagged_plays", "leaders", "legends"];

    /// <summary>
    /// A settled week shows the stored rewards, so just the rewarded players; an open one shows the
    /// standing as it would be paid out now.
    /// </summary>
    public Task<IReadOnlyList<WeekLine>> WeekTableAsync(long contestId, RewardTable rewards, int rows, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<WeekLine>>(ct, async (c, ct) =>
        {
            // The outer joins keep a reward's line even without a matching account or weekly line,
            // with an empty name or 0 cups.
            if (await ScalarAsync(c, null, ct, "SELECT 1 FROM settlements WHERE contest_id = @c", ("c", contestId)) != null)
                return await QueryAsync(c, null, ct, r => new WeekLine(I(r, 0), S(r, 1), S(r, 2), I(r, 3), I(r, 4), !r.IsDBNull(5)),
                    "SELECT r.rank, r.user_id, COALESCE(a.username, ''), COALESCE(w.cups, 0), r.rubies, r.claimed_at FROM rewards r " +
                    "LEFT JOIN accounts a ON a.id = r.user_id LEFT JOIN weekly_cups w ON w.contest_id = r.contest_id AND w.user_id = r.user_id " +
                    "WHERE r.contest_id = @c ORDER BY r.rank, r.user_id LIMIT @n", ("c", contestId), ("n", rows));
            // Leaves out players with 0 cups, as SettleAsync does, so the ranks shown are those a
            // settlement at this moment would use.
            var top = await TopAsync(c, null, contestId, rows, positiveOnly: true, ct);
            return top.Select(l => new WeekLine(l.Rank, l.UserId, l.Username, l.WeeklyCups, rewards.RubiesFor(l.Rank), false)).ToList();
        });

    public Task<bool> IsSettledAsync(long contestId, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
        await ScalarAsync(c, null, ct, "SELECT 1 FROM settlements WHERE contest_id = @c", ("c", contestId)) != null);

    public Task<StoreFigures> FiguresAsync(CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        // COUNT comes back in whatever integer type the database gives, hence the conversion; an
        // empty result counts as 0.
        async Task<long> Count(string sql) => Convert.ToInt64(await ScalarAsync(c, null, ct, sql) ?? 0L);
        // Kept apart from Count, because "no week settled yet" must stay null and not turn into
        // contest 0.
        var last = await ScalarAsync(c, null, ct, "SELECT MAX(contest_id) FROM settlements");
        return new StoreFigures(
            (int)await Count("SELECT COALESCE(MAX(version), 0) FROM schema_version"),
            await Count("SELECT COUNT(*) FROM accounts"),
            await Count("SELECT COUNT(*) FROM accounts WHERE banned_at >= 0"),
            await Count("SELECT COUNT(*) FROM sessions"),
            await Count("SELECT COUNT(*) FROM records WHERE is_ghost = 0"),
            await Count("SELECT COUNT(*) FROM score_logs"),
            last == null ? null : Convert.ToInt64(last));
    });

    // ---- Operators ----

    public Task<bool> AddOperatorAsync(string name, string passwordHash, long now, CancellationToken ct = default) =>
        WriteAsync(ct, async (c, tx, ct) => await ExecAsync(c, tx, ct,
            "INSERT INTO operators (name, password_hash, created_at) VALUES (@n, @h, @at) ON CONFLICT (name) DO NOTHING",
            ("n", name), ("h", passwordHash), ("at", now)) == 1);

    public Task<bool> SetOperatorPasswordAsync(string name, string passwordHash, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        bool found = await ExecAsync(c, tx, ct, "UPDATE operators SET password_hash = @h WHERE name = @n", ("h", passwordHash), ("n", name)) == 1;
        // Signs the operator out everywhere, in the same transaction as the new password.
        await ExecAsync(c, tx, ct, "DELETE FROM operator_sessions WHERE operator = @n", ("n", name));
        return found;
    });

    /// <summary>
    /// Replaces the stored hash and leaves the operator's sessions alone, unlike
    /// SetOperatorPasswordAsync.
    /// </summary>
    public Task RenewOperatorHashAsync(string name, string passwordHash, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "UPDATE operators SET password_hash = @h WHERE name = @n", ("h", passwordHash), ("n", name)));

    /// <summary>
    /// Removes the sessions along with the operator, which matters because FindOperatorSessionAsync
    /// does not look at the operators table. His lines in the audit log stay.
    /// </summary>
    public Task<bool> RemoveOperatorAsync(string name, CancellationToken ct = default) => WriteAsync(ct, async (c, tx, ct) =>
    {
        await ExecAsync(c, tx, ct, "DELETE FROM operator_sessions WHERE operator = @n", ("n", name));
        return await ExecAsync(c, tx, ct, "DELETE FROM operators WHERE name = @n", ("n", name)) == 1;
    });

    public Task<IReadOnlyList<string>> OperatorsAsync(CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<string>>(ct, async (c, ct) => await QueryAsync(c, null, ct, r => S(r, 0), "SELECT name FROM operators ORDER BY name"));

    /// <summary>
    /// Null when no operator has that name.
    /// </summary>
    public Task<string?> OperatorPasswordHashAsync(string name, CancellationToken ct = default) =>
        ReadAsync(ct, async (c, ct) => (string?)await ScalarAsync(c, null, ct, "SELECT password_hash FROM operators WHERE name = @n", ("n", name)));

    public Task CreateOperatorSessionAsync(string tokenHash, string name, string csrfToken, long now, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct,
            "INSERT INTO operator_sessions (token_hash, operator, csrf_token, created_at, last_used_at) VALUES (@t, @n, @x, @at, @at)",
            ("t", tokenHash), ("n", name), ("x", csrfToken), ("at", now)));

    /// <summary>
    /// Null for an unknown hash; as with players, the age is left for the caller to judge.
    /// </summary>
    public Task<OperatorSession?> FindOperatorSessionAsync(string tokenHash, CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        var found = await QueryAsync(c, null, ct, r => new OperatorSession(S(r, 0), S(r, 1), L(r, 2), L(r, 3)),
            "SELECT operator, csrf_token, created_at, last_used_at FROM operator_sessions WHERE token_hash = @t", ("t", tokenHash));
        return found.Count == 0 ? null : found[0];
    });

    public Task TouchOperatorSessionAsync(string tokenHash, long now, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "UPDATE operator_sessions SET last_used_at = @at WHERE token_hash = @t", ("at", now), ("t", tokenHash)));

    public Task DeleteOperatorSessionAsync(string tokenHash, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "DELETE FROM operator_sessions WHERE token_hash = @t", ("t", tokenHash)));

    public Task AuditAsync(long at, string operatorName, string action, string target, string detail, CancellationToken ct = default) =>
        WriteAsync(ct, (c, tx, ct) => ExecAsync(c, tx, ct, "INSERT INTO audit_log (at, operator, action, target, detail) VALUES (@at, @o, @a, @t, @d)",
            ("at", at), ("o", operatorName), ("a", action), ("t", target), ("d", detail)));

    /// <summary>
    /// Newest first by id, so entries written at the same time still keep their order.
    /// </summary>
    public Task<IReadOnlyList<AuditEntry>> AuditLogAsync(int limit, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<AuditEntry>>(ct, async (c, ct) => await QueryAsync(c, null, ct,
            r => new AuditEntry(L(r, 0), L(r, 1), S(r, 2), S(r, 3), S(r, 4), S(r, 5)),
            "SELECT id, at, operator, action, target, detail FROM audit_log ORDER BY id DESC LIMIT @n", ("n", limit)));
}
