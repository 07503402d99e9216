namespace PitLark.Server;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>The server's settings, bound from the "GameServer" section (appsettings.json, environment, command line).</summary>
public sealed class GameServerOptions
{
    public const string Section = "GameServer";

    public DatabaseKind Database { get; set; } = DatabaseKind.Sqlite;

    /// <summary>PostgreSQL connection string; for SQLite an optional full connection string replacing the data folder's file.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where the SQLite file lives; the user's data folder when empty.</summary>
    public string? DataFolder { get; set; }

    public string SqliteFileName { get; set; } = "pitlark-server.db";

    /// <summary>SQLite's sync of each commit: FULL (an answered write survives a power loss) or NORMAL (a crash only).</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>PostgreSQL connections of each instance for reads and, separately, for writes.</summary>
    public int PostgresReadPoolSize { get; set; } = 40;
    public int PostgresWritePoolSize { get; set; } = 40;

    /// <summary>Attempts at one database call when PostgreSQL fails transiently.</summary>
    public int PostgresAttempts { get; set; } = 3;

    /// <summary>A JSON array of classic money targets that replaces the game's own table.</summary>
    public string? ClassicTargetsFile { get; set; }

    /// <summary>Members of the publisher configuration's "info" object, e.g. "rrr" or timer durations.</summary>
    public Dictionary<string, string> PublisherConfig { get; set; } = new() { ["rrr"] = "0" };

    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;
    public int RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>Sign-in, registration and linking requests one client address may make per window.</summary>
    public int SignInPermitsPerWindow { get; set; } = 20;
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>Wrong passwords for one account, from any address and any instance, before its sign-ins wait out the window.</summary>
    public int SignInFailuresPerAccount { get; set; } = 10;
    public int SignInAccountWindowSeconds { get; set; } = 900;

    /// <summary>PBKDF2-HMAC-SHA512 iterations of new password hashes; older hashes are renewed at sign-in.</summary>
    public int PasswordIterations { get; set; } = Accounts.Passwords.OwaspIterations;

    /// <summary>Password hashes computed at once; 0: a quarter of the cores.</summary>
    public int PasswordHashConcurrency { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies or load balancers in front of the server. Only their
    /// X-Forwarded-For is believed, so rate limits count each player's own address; empty: none.
    /// </summary>
    public List<string> KnownProxies { get; set; } = new();

    /// <summary>Hourly allowances of writes, each 0 for none: plays and profile saves per account, score logs per client address.</summary>
    public int PlaysPerAccountPerHour { get; set; } = 240;
    public int SavesPerAccountPerHour { get; set; } = 360;
    public int ScoreLogsPerAddressPerHour { get; set; } = 1200;

    /// <summary>Score logs and plays that are not battles are deleted after this many days (0 keeps them).</summary>
    public int ScoreLogDays { get; set; } = 30;
    public int PlayDays { get; set; } = 30;

    /// <summary>How often old score logs and plays are swept.</summary>
    public int SweepSeconds { get; set; } = 600;

    /// <summary>Memory the matchmaker may keep plays (with their traces) and players' experience in, in bytes.</summary>
    public long MatchmakerCacheBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>How often the background worker checks for a finished week to settle.</summary>
    public int SettlementCheckSeconds { get; set; } = 60;

    /// <summary>Seed the store with the built-in ghost pool when it holds no ghosts.</summary>
    public bool SeedGhosts { get; set; } = true;

    /// <summary>
    /// Count battle reports that carry no play record, as older clients send them. They are marked unverified
    /// and never handed out as opponents.
    /// </summary>
    public bool AcceptUnverifiedPlays { get; set; }

    /// <summary>
    /// Key of the opponent tickets (32 bytes, base64), the same on every instance. Empty: a key made once and
    /// kept in the database.
    /// </summary>
    public string TicketKey { get; set; } = "";

    /// <summary>A handed-out battle not reported within this time counts as a loss.</summary>
    public int TicketLifetimeMinutes { get; set; } = 30;

    /// <summary>How often the background worker closes expired tickets.</summary>
    public int TicketExpiryCheckSeconds { get; set; } = 30;

    /// <summary>Plays re-played at once: the CPU cores verification may use. 0: half the machine's cores.</summary>
    public int VerificationWorkers { get; set; }

    /// <summary>Plays waiting for a worker beyond which a report is refused as busy.</summary>
    public int VerificationQueueLimit { get; set; } = 256;

    /// <summary>Make bot ghosts for stages with fewer recent verified plays than <see cref="FreshPlaysPerStage"/>.</summary>
    public bool GhostWorker { get; set; } = true;

    /// <summary>Recent verified plays a stage should offer as opponents.</summary>
    public int FreshPlaysPerStage { get; set; } = 3;

    /// <summary>How far back a play counts as recent.</summary>
    public int FreshPlaysWindowHours { get; set; } = 24;

    /// <summary>How often the ghost worker looks at the stages, and how many ghosts it may make in one pass.</summary>
    public int GhostWorkerPeriodSeconds { get; set; } = 600;
    public int GhostsPerPass { get; set; } = 30;

    public int EffectiveVerificationWorkers => VerificationWorkers > 0 ? VerificationWorkers : Math.Max(1, Environment.ProcessorCount / 2);

    public Storage.StoreSettings StoreSettings() => new()
    {
        SqliteSynchronous = SqliteSynchronous,
        PostgresReadPoolSize = PostgresReadPoolSize,
        PostgresWritePoolSize = PostgresWritePoolSize,
        PostgresAttempts = PostgresAttempts,
    };

    public string ResolveSqliteConnectionString()
    {
        if (!string.IsNullOrWhiteSpace(ConnectionString)) return ConnectionString;
        var folder = string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PitLark", "server")
            : DataFolder;
        Directory.CreateDirectory(folder);
        return "Data Source=" + Path.Combine(folder, SqliteFileName);
    }
}
