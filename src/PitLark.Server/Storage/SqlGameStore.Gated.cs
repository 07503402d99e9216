/*
 * Answers a request's session check together with the data or the ticket the request is after, so
 * the check costs no separate round trip where the database allows it. The read joins session,
 * account and ticket state in one query. Opening a ticket takes two paths: with a single writer
 * the session is read, judged by the gate and then followed by the stepwise write, while otherwise
 * OpenTicketBehindSession does all of it in one statement. Either way the session comes back to
 * the caller, also when it was refused.
 */
using System.Data.Common;

namespace PitLark.Server.Storage;

/// <summary>The requests' session checks, folded into the reads and writes they guard.</summary>
public abstract partial class SqlGameStore
{
    /// <summary>
    /// The same columns in the same order, each with "a." before it, since sessions and accounts
    /// both have a created_at. It relies on AccountColumns being separated by exactly a comma and a
    /// space.
    /// </summary>
    private static readonly string PrefixedAccountColumns = string.Join(", ", AccountColumns.Split(", ").Select(c => "a." + c));

    public Task<(SessionRow? Session, Account? Account, TicketState Ticket)> FindSessionAccountAndTicketAsync(string tokenHash, string? nonce,
        CancellationToken ct = default) => ReadAsync(ct, async (c, ct) =>
    {
        // The 16 account columns fill positions 0 to 15, so the session starts at 16 and the
        // ticket's state is 20. A column added to AccountColumns shifts all of these.
        var found = await QueryAsync(c, null, ct, r => (Session: new SessionRow(S(r, 16), L(r, 17), L(r, 18), r.IsDBNull(19) ? null : L(r, 19)),
                Account: ReadAccount(r), Ticket: r.IsDBNull(20) ? TicketState.Unknown : (TicketState)I(r, 20)),
            $"SELECT {PrefixedAccountColumns}, s.user_id, s.created_at, s.last_used_at, a.banned_at, " +
            "(SELECT state FROM battle_tickets WHERE nonce = @n AND user_id = s.user_id) " +
            "FROM sessions s JOIN accounts a ON a.id = s.user_id WHERE s.token_hash = @t",
            ("t", tokenHash), ("n", nonce ?? ""));
        // No row means no live pair of session and account; both are then null and the ticket is
        // Unknown.
        return found.Count == 0 ? ((SessionRow?)null, (Account?)null, TicketState.Unknown) : found[0];
    });

    public async Task<(SessionRow? Session, bool Opened, int Lost)> OpenTicketAsync(NewTicket t, long contestId, int lossCups, SessionGate gate,
        CancellationToken ct = default)
    {
        if (_d.SingleWriter)
        {
            var session = await FindSessionAsync(gate.TokenHash, ct);
            // Refused: nothing has been written, and the session, or null, tells the caller why.
            if (!gate.Admits(session)) return (session, false, 0);
            return (session, true, await OpenTicketInStepsAsync(t, contestId, lossCups, ct));
        }
        return await WriteOneMovingCupsAsync(ct, async (c, tx, ct) =>
        {
            // The statement starts from a one-row table, so exactly one row comes back even for an
            // unknown hash, with the session null. Opened is true when the ticket's insert
            // returned its row.
            var rows = await QueryAsync(c, tx, ct, r => (Lost: I(r, 0), Opened: I(r, 1) == 1,
                    Session: r.IsDBNull(2) ? null : new SessionRow(S(r, 2), L(r, 3), L(r, 4), r.IsDBNull(5) ? null : L(r, 5))),
                OpenTicketBehindSession,
                ("th", gate.TokenHash), ("unused", gate.UnusedSince), ("begun", gate.BegunSince),
                ("lost", TicketAbandoned), ("at", t.IssuedAtMs / 1000), ("u", t.UserId), ("open", TicketOpen), ("n", t.Nonce),
                ("r", t.RecordId), ("s", t.Stage), ("m", t.OpponentMoney), ("issued", t.IssuedAtMs), ("exp", t.ExpiresAt),
                ("d", lossCups), ("c", contestId));
            return (rows[0].Session, rows[0].Opened, rows[0].Lost);
        });
    }

    /// <summary>
    /// <see cref="OpenTicketAtOnce"/> behind the session check, in the same statement: nothing is written unless the
    /// session is live, so a sign-out or a ban committed before it holds at once. The session's row comes back as read.
    /// </summary>
    private static readonly string OpenTicketBehindSession =
        "WITH live AS MATERIALIZED (SELECT s.user_id, s.created_at, s.last_used_at, a.banned_at FROM sessions s " +
        "JOIN accounts a ON a.id = s.user_id WHERE s.token_hash = @th), " +
        "ok AS MATERIALIZED (SELECT 1 AS yes FROM live WHERE user_id = @u AND last_used_at > @unused AND created_at > @begun AND banned_at IS NULL), " +
        "lost AS (UPDATE battle_tickets SET state = @lost, closed_at = @at WHERE user_id = @u AND state = @open AND EXISTS (SELECT 1 FROM ok) " +
        "RETURNING nonce), " +
        "claimed AS (SELECT COUNT(*) AS k FROM lost HAVING COUNT(*) > 0), " +
        "tick AS (INSERT INTO battle_tickets (nonce, user_id, record_id, stage, opponent_money, issued_at, expires_at, state) " +
        "SELECT @n, @u, @r, @s, @m, @issued, @exp, @open FROM ok RETURNING nonce), " +
        WeeklyCupsAtOnce("@d * (SELECT k FROM claimed)") +
        "SELECT (SELECT COUNT(*) FROM lost), (SELECT COUNT(*) FROM tick), l.user_id, l.created_at, l.last_used_at, l.banned_at " +
        "FROM (SELECT 1) AS one LEFT JOIN live l ON true";
}
