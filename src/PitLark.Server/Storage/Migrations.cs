/*
 * Holds the database schema as an ordered list of SQL scripts, the keys of the locks that guard
 * work on it, and the exception for a database that is ahead of this build. Steps writes the
 * scripts for one SQL dialect; running them is left to the store. They must run in list order and
 * once each, because later scripts drop or alter tables that earlier ones made, and a plain CREATE
 * TABLE fails when the table exists. ServerCommand.Explain turns SchemaTooNewException into the
 * line an operator reads, so its message has to make sense without a stack trace.
 */
namespace PitLark.Server.Storage;

/// <summary>The database was made or upgraded by a newer build; this one must not write to it.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database's schema is version {found}, newer than this build's {known}: it was upgraded by a newer build. " +
                "Run that build (or newer), or restore a backup made before the upgrade.")
{
    /// <summary>
    /// The version read from the database, kept as a number beside the message so that a caller
    /// need not parse the text. With found 9 and known 8 the message reads "the database's schema
    /// is version 9, newer than this build's 8". The constructor does not compare the two, so
    /// whoever throws must already have established that this one is higher.
    /// </summary>
    public int Found { get; } = found;
    /// <summary>
    /// The highest version this build can handle. The message names it so that an operator can tell
    /// how far the database is ahead. It is fixed at construction, like Found, and neither can
    /// change while the exception travels up to ServerCommand, which may also meet it as the inner
    /// exception of another and explains it in the same way.
    /// </summary>
    public int Known { get; } = known;
}

/// <summary>The schema, one numbered step at a time; a step once shipped is never changed, only followed.</summary>
public static class Migrations
{
    /// <summary>Key of the lock that migration and settlement take across instances.</summary>
    public const long MigrationLock = 0x504C_4D49_4752;
    /// <summary>
    /// Differs from MigrationLock, so holding one does not block a taker of the other. Instances
    /// sharing a database must agree on the number: one built with another value would take a
    /// different lock and could settle the same contest at the same time. Changing it is therefore
    /// unsafe while older instances still run. The primary key of the settlements table is a second
    /// barrier, since it admits one row per contest. The underscores only group digits and do not
    /// affect the value.
    /// </summary>
    public const long SettlementLock = 0x504C_5345_5454;

    /// <summary>
    /// Add a change as a new last entry; inserting or removing one shifts the number of those after
    /// it. The dialect supplies only the identity column, so scripts without one are plain strings.
    /// Columns added as NOT NULL carry a default because existing rows need a value. Some defaults
    /// are then corrected: last_used_at starts at 0 and is set to created_at, or old sessions would
    /// count as long unused, and existing ghosts become verified while other old plays stay 0. An
    /// old reached_by of 0 ranks ahead of later moves at equal cups. name_skeleton stays null until
    /// FillNameSkeletonsAsync fills it.
    /// </summary>
    public static IReadOnlyList<string> Steps(SqlDialect d) =>
    [
        $"""
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL,
            username_key TEXT NOT NULL UNIQUE,
            password_hash TEXT,
            email TEXT NOT NULL,
            account_type TEXT NOT NULL,
            avatar_url TEXT NOT NULL,
            user_exp INTEGER NOT NULL,
            total_ruby INTEGER NOT NULL,
            max_level_challenge INTEGER NOT NULL,
            highscore_classic INTEGER NOT NULL,
            skill_rock INTEGER NOT NULL,
            skill_gold INTEGER NOT NULL,
            skill_diamond INTEGER NOT NULL,
            push_id TEXT NOT NULL,
            lifetime_cups INTEGER NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES accounts(id),
            created_at BIGINT NOT NULL);
        CREATE TABLE records (
            id {d.IdentityKey},
            user_id TEXT NOT NULL,
            username TEXT NOT NULL,
            avatar_url TEXT NOT NULL,
            user_exp INTEGER NOT NULL,
            stage INTEGER NOT NULL,
            trace TEXT NOT NULL,
            final_money INTEGER NOT NULL,
            rubies INTEGER NOT NULL,
            is_battle INTEGER NOT NULL,
            is_ghost INTEGER NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX records_match ON records (stage, is_ghost, is_battle, id);
        CREATE TABLE handouts (
            id {d.IdentityKey},
            user_id TEXT NOT NULL,
            record_id BIGINT NOT NULL,
            stage INTEGER NOT NULL,
            opponent_money INTEGER NOT NULL,
            created_at BIGINT NOT NULL,
            reported_at BIGINT);
        CREATE INDEX handouts_open ON handouts (user_id, record_id, reported_at);
        CREATE TABLE weekly_cups (
            contest_id BIGINT NOT NULL,
            user_id TEXT NOT NULL,
            cups INTEGER NOT NULL,
            PRIMARY KEY (contest_id, user_id));
        CREATE INDEX weekly_cups_rank ON weekly_cups (contest_id, cups, user_id);
        CREATE TABLE weekly_histogram (
            contest_id BIGINT NOT NULL,
            cups INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (contest_id, cups));
        CREATE TABLE settlements (
            contest_id BIGINT PRIMARY KEY,
            settled_at BIGINT NOT NULL);
        CREATE TABLE rewards (
            contest_id BIGINT NOT NULL,
            user_id TEXT NOT NULL,
            rank INTEGER NOT NULL,
            rubies INTEGER NOT NULL,
            claimed_at BIGINT,
            PRIMARY KEY (contest_id, user_id));
        CREATE INDEX rewards_open ON rewards (user_id, claimed_at);
        CREATE TABLE legends (
            contest_id BIGINT PRIMARY KEY,
            user_id TEXT NOT NULL,
            username TEXT NOT NULL,
            avatar_url TEXT NOT NULL,
            weekly_cups INTEGER NOT NULL);
        CREATE TABLE leaders (
            contest_id BIGINT NOT NULL,
            rank INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            username TEXT NOT NULL,
            avatar_url TEXT NOT NULL,
            weekly_cups INTEGER NOT NULL,
            PRIMARY KEY (contest_id, user_id));
        CREATE TABLE score_logs (
            id {d.IdentityKey},
            device_id TEXT NOT NULL,
            challenge_id INTEGER NOT NULL,
            earn_coin INTEGER NOT NULL,
            target_coin INTEGER NOT NULL,
            won INTEGER NOT NULL,
            game_version TEXT NOT NULL,
            mode INTEGER NOT NULL,
            created_at BIGINT NOT NULL);
        """,
        // Hand-outs travel signed with the opponent's record id; a counted report keeps its nonce.
        """
        DROP TABLE handouts;
        CREATE TABLE battle_reports (
            nonce TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            record_id BIGINT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE server_secrets (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """,
        // Reports add histogram moves as rows of their own instead of updating a few shared rows; they are folded in later.
        $"""
        CREATE TABLE weekly_histogram_moves (
            id {d.IdentityKey},
            contest_id BIGINT NOT NULL,
            cups INTEGER NOT NULL,
            delta INTEGER NOT NULL);
        CREATE INDEX weekly_histogram_moves_rank ON weekly_histogram_moves (contest_id, cups);
        """,
        // Handed-out battles are kept until reported or lost; plays say whether the server re-played them; refusals are kept.
        $"""
        DROP TABLE battle_reports;
        CREATE TABLE battle_tickets (
            nonce TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            record_id BIGINT NOT NULL,
            stage INTEGER NOT NULL,
            opponent_money INTEGER NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL,
            state INTEGER NOT NULL,
            closed_at BIGINT);
        CREATE INDEX battle_tickets_open ON battle_tickets (user_id, state);
        CREATE INDEX battle_tickets_expiry ON battle_tickets (state, expires_at);
        ALTER TABLE records ADD COLUMN verified INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE records ADD COLUMN play_record TEXT;
        UPDATE records SET verified = 1 WHERE is_ghost = 1;
        DROP INDEX records_match;
        CREATE INDEX records_match ON records (stage, is_ghost, is_battle, verified, id);
        CREATE INDEX records_recent ON records (created_at);
        CREATE TABLE flagged_plays (
            id {d.IdentityKey},
            user_id TEXT NOT NULL,
            stage INTEGER NOT NULL,
            reason TEXT NOT NULL,
            detail TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX flagged_plays_time ON flagged_plays (created_at);
        """,
        // Equal cups rank by who reached the count first: the histogram move that reached it.
        """
        ALTER TABLE weekly_cups ADD COLUMN reached_by BIGINT NOT NULL DEFAULT 0;
        DROP INDEX weekly_cups_rank;
        CREATE INDEX weekly_cups_rank ON weekly_cups (contest_id, cups DESC, reached_by, user_id);
        """,
        // Old score logs and plays that are not battles are swept by age.
        """
        CREATE INDEX score_logs_age ON score_logs (created_at);
        CREATE INDEX records_sweep ON records (created_at) WHERE is_battle = 0 AND is_ghost = 0;
        """,
        // Look-alike names are refused by their skeleton; wrong passwords are counted per account, for every instance.
        """
        ALTER TABLE accounts ADD COLUMN name_skeleton TEXT;
        CREATE INDEX accounts_skeleton ON accounts (name_skeleton);
        CREATE TABLE sign_in_failures (
            name_key TEXT NOT NULL,
            at BIGINT NOT NULL);
        CREATE INDEX sign_in_failures_key ON sign_in_failures (name_key, at);
        CREATE INDEX sign_in_failures_age ON sign_in_failures (at);
        """,
        // Sessions end when unused or old; accounts can be banned; operators have accounts, sessions and an audit log.
        $"""
        ALTER TABLE sessions ADD COLUMN last_used_at BIGINT NOT NULL DEFAULT 0;
        UPDATE sessions SET last_used_at = created_at;
        CREATE INDEX sessions_user ON sessions (user_id);
        CREATE INDEX sessions_last_used ON sessions (last_used_at);
        ALTER TABLE accounts ADD COLUMN banned_at BIGINT;
        ALTER TABLE accounts ADD COLUMN ban_reason TEXT NOT NULL DEFAULT '';
        CREATE INDEX accounts_banned ON accounts (banned_at);
        CREATE TABLE operators (
            name TEXT PRIMARY KEY,
            password_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE operator_sessions (
            token_hash TEXT PRIMARY KEY,
            operator TEXT NOT NULL REFERENCES operators(name) ON DELETE CASCADE,
            csrf_token TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL);
        CREATE TABLE audit_log (
            id {d.IdentityKey},
            at BIGINT NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            detail TEXT NOT NULL);
        """,
    ];
}
