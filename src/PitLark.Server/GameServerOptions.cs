using System.ComponentModel.DataAnnotations;
using System.Net;
using PitLark.Server.Settings;

namespace PitLark.Server;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>Which requests get their log line.</summary>
public enum RequestLogging
{
    /// <summary>Every request.</summary>
    All,
    /// <summary>Only refused and failed requests (status 400 and above).</summary>
    Failures,
    None,
}

/// <summary>
/// The server's settings, bound from the "GameServer" section (appsettings.json, environment, command line).
/// Each is checked at start: a value of the wrong kind or out of range stops the server with one line naming it.
/// </summary>
public sealed class GameServerOptions
{
    public const string Section = "GameServer";
    /// <summary>The stand-alone server's own folder under the user's data folder (never the game's).</summary>
    public const string DefaultFolderName = "pitlark-server";

    public DatabaseKind Database { get; set; } = DatabaseKind.Sqlite;

    /// <summary>PostgreSQL connection string; for SQLite an optional full connection string replacing the data folder's file.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Where the SQLite file lives; when empty, the stand-alone server's own folder in the user's data folder.</summary>
    public string? DataFolder { get; set; }

    [Accepts("a file name")]
    public string SqliteFileName { get; set; } = "pitlark-server.db";

    /// <summary>SQLite's sync of each commit: FULL (an answered write survives a power loss) or NORMAL (a crash only).</summary>
    [Accepts("FULL or NORMAL")]
    public string SqliteSynchronous { get; set; } = "FULL";

    /// <summary>The size in megabytes past which SQLite's write-ahead log is emptied even while readers keep reading.</summary>
    [Range(1, 1_000_000)]
    public int SqliteLogLimitMegabytes { get; set; } = 64;

    /// <summary>
    /// PostgreSQL connections of each instance for reads and, separately, for writes. Every busy connection is a
    /// busy database process: together about twice the database's cores serve it best, more only queue there for
    /// the same cores (and beside a flood of writes take them from everything else). Writes hold theirs longer.
    /// </summary>
    [Range(1, 10_000)]
    public int PostgresReadPoolSize { get; set; } = 16;
    [Range(1, 10_000)]
    public int PostgresWritePoolSize { get; set; } = 20;

    /// <summary>Attempts at one database call when PostgreSQL fails transiently.</summary>
    [Range(1, 100)]
    public int PostgresAttempts { get; set; } = 3;

    /// <summary>A JSON array of classic money targets that replaces the game's own table.</summary>
    public string? ClassicTargetsFile { get; set; }

    /// <summary>Members of the publisher configuration's "info" object, e.g. "rrr" or timer durations.</summary>
    public Dictionary<string, string> PublisherConfig { get; set; } = new() { ["rrr"] = "0" };

    [Range(1024, 64 * 1024 * 1024)]
    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;

    [Range(1, 3600)]
    public int RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>Sign-in, registration and linking requests one client address may make per window.</summary>
    [Range(1, 1_000_000)]
    public int SignInPermitsPerWindow { get; set; } = 20;

    [Range(1, 86_400)]
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>Wrong passwords for one account, from any address and any instance, before its sign-ins wait out the window.</summary>
    [Range(1, 1_000_000)]
    public int SignInFailuresPerAccount { get; set; } = 10;
    [Range(1, 86_400)]
    public int SignInAccountWindowSeconds { get; set; } = 900;

    /// <summary>PBKDF2-HMAC-SHA512 iterations of new password hashes; older hashes are renewed at sign-in.</summary>
    [Range(10_000, 100_000_000)]
    public int PasswordIterations { get; set; } = Accounts.Passwords.OwaspIterations;

    /// <summary>Password hashes computed at once; 0: a quarter of the cores.</summary>
    [Range(0, 1024)]
    public int PasswordHashConcurrency { get; set; }

    /// <summary>
    /// Addresses of the reverse proxies or load balancers in front of the server. Only their
    /// X-Forwarded-For is believed, so rate limits count each player's own address; empty: none.
    /// </summary>
    [Accepts("a list of IP addresses")]
    public List<string> KnownProxies { get; set; } = new();

    /// <summary>Hourly allowances of writes, each 0 for none: plays and profile saves per account, score logs per client address.</summary>
    [Range(0, 1_000_000)]
    public int PlaysPerAccountPerHour { get; set; } = 240;
    [Range(0, 1_000_000)]
    public int SavesPerAccountPerHour { get; set; } = 360;
    [Range(0, 100_000_000)]
    public int ScoreLogsPerAddressPerHour { get; set; } = 1200;

    /// <summary>Score logs and plays that are not battles are deleted after this many days (0 keeps them).</summary>
    [Range(0, 36_500)]
    public int ScoreLogDays { get; set; } = 30;
    [Range(0, 36_500)]
    public int PlayDays { get; set; } = 30;

    /// <summary>How often old score logs and plays are swept.</summary>
    [Range(1, 86_400)]
    public int SweepSeconds { get; set; } = 600;

    /// <summary>Memory the matchmaker may keep plays (with their traces) and players' experience in, in bytes.</summary>
    [Range(1024L * 1024, 1L << 40)]
    public long MatchmakerCacheBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>How often the background worker checks for a finished week to settle.</summary>
    [Range(1, 86_400)]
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
    [Range(1, 10_080)]
    public int TicketLifetimeMinutes { get; set; } = 30;

    /// <summary>How often the background worker closes expired tickets.</summary>
    [Range(1, 86_400)]
    public int TicketExpiryCheckSeconds { get; set; } = 30;

    /// <summary>Re-play battle records before they count. Off: reports count only as unverified plays (see <see cref="AcceptUnverifiedPlays"/>).</summary>
    public bool ReplayPlays { get; set; } = true;

    /// <summary>Plays re-played at once: the CPU cores verification may use. 0: half the machine's cores.</summary>
    [Range(0, 1024)]
    public int VerificationWorkers { get; set; }

    /// <summary>Plays waiting for a worker beyond which a report is refused as busy.</summary>
    [Range(1, 1_000_000)]
    public int VerificationQueueLimit { get; set; } = 1024;

    /// <summary>Make bot ghosts for stages with fewer recent verified plays than <see cref="FreshPlaysPerStage"/>.</summary>
    public bool GhostWorker { get; set; } = true;

    /// <summary>Recent verified plays a stage should offer as opponents.</summary>
    [Range(0, 1000)]
    public int FreshPlaysPerStage { get; set; } = 3;

    /// <summary>How far back a play counts as recent.</summary>
    [Range(1, 8760)]
    public int FreshPlaysWindowHours { get; set; } = 24;

    /// <summary>How often the ghost worker looks at the stages, and how many ghosts it may make in one pass.</summary>
    [Range(1, 86_400)]
    public int GhostWorkerPeriodSeconds { get; set; } = 600;
    [Range(0, 10_000)]
    public int GhostsPerPass { get; set; } = 30;

    public int EffectiveVerificationWorkers => VerificationWorkers > 0 ? VerificationWorkers : Math.Max(1, Environment.ProcessorCount / 2);

    public Storage.StoreSettings StoreSettings() => new()
    {
        SqliteSynchronous = SqliteSynchronous,
        SqliteLogLimitBytes = (long)SqliteLogLimitMegabytes << 20,
        PostgresReadPoolSize = PostgresReadPoolSize,
        PostgresWritePoolSize = PostgresWritePoolSize,
        PostgresAttempts = PostgresAttempts,
    };

    /// <summary>A player's session ends after this long unused; every use renews it.</summary>
    [Range(1, 3650)]
    public int SessionIdleDays { get; set; } = 30;

    /// <summary>A player's session ends this long after sign-in, however much it is used.</summary>
    [Range(1, 36_500)]
    public int SessionMaxAgeDays { get; set; } = 365;

    /// <summary>An operator's console session ends after this long unused.</summary>
    [Range(1, 1440)]
    public int OperatorSessionIdleMinutes { get; set; } = 60;

    /// <summary>Console sign-in attempts one client address may make per <see cref="SignInWindowSeconds"/>.</summary>
    [Range(1, 1000)]
    public int OperatorSignInPermitsPerWindow { get; set; } = 5;

    /// <summary>Serve the endpoints' description at /openapi/v1.json.</summary>
    public bool OpenApi { get; set; }

    /// <summary>Serve Prometheus metrics at /metrics.</summary>
    public bool Metrics { get; set; } = true;

    public RequestLogging RequestLogging { get; set; } = RequestLogging.All;

    /// <summary>Rules between settings, beyond each one's own kind and range.</summary>
    /// <summary>
    /// A certificate to serve HTTPS with: a PKCS #12 file (.pfx, .p12, with <see cref="CertificatePassword"/>) or a
    /// PEM certificate with its key in <see cref="CertificateKeyFile"/> (or in the same file). Without one, plain HTTP.
    /// </summary>
    public string? CertificateFile { get; set; }
    public string? CertificateKeyFile { get; set; }
    public string? CertificatePassword { get; set; }

    /// <summary>The loopback port served when no address (--urls) is given: 5080, or 5443 with a certificate.</summary>
    public int? Port { get; set; }

    public const int DefaultHttpPort = 5080, DefaultHttpsPort = 5443;

    /// <summary>The configured certificate, or null when none is.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? LoadCertificate()
    {
        if (string.IsNullOrWhiteSpace(CertificateFile)) return null;
        var extension = Path.GetExtension(CertificateFile).ToLowerInvariant();
        if (extension is ".pfx" or ".p12")
            return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(CertificateFile,
                string.IsNullOrEmpty(CertificatePassword) ? null : CertificatePassword);
        var key = string.IsNullOrWhiteSpace(CertificateKeyFile) ? CertificateFile : CertificateKeyFile;
        using var pem = string.IsNullOrEmpty(CertificatePassword)
            ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(CertificateFile, key)
            : System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromEncryptedPemFile(CertificateFile, CertificatePassword, key);
        // A certificate made from PEM keeps its key only in memory, which TLS on some systems cannot use: exported and loaded again.
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(pem.Export(
            System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12), null);
    }

    public IEnumerable<string> Problems()
    {
        if (Database == DatabaseKind.Postgres && string.IsNullOrWhiteSpace(ConnectionString))
            yield return $"{Section}:{nameof(ConnectionString)} is empty; PostgreSQL needs a connection string (\"Host=...;Username=...;Database=...\").";
        foreach (var proxy in KnownProxies)
            if (!IPAddress.TryParse(proxy, out _))
                yield return $"{Section}:{nameof(KnownProxies)} holds \"{proxy}\"; it accepts IP addresses such as 10.0.0.5.";
        if (TicketKey.Length > 0 && !(Convert.TryFromBase64String(TicketKey, new byte[64], out int n) && n == 32))
            yield return $"{Section}:{nameof(TicketKey)} is not 32 bytes in base64; it accepts an empty value or a key such as the output of `openssl rand -base64 32`.";
        if (SqliteSynchronous is not ("FULL" or "NORMAL"))
            yield return $"{Section}:{nameof(SqliteSynchronous)} is \"{SqliteSynchronous}\"; it accepts FULL or NORMAL.";
        if (!string.IsNullOrWhiteSpace(CertificateFile))
        {
            string? problem = null;
            try
            {
                LoadCertificate()?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                problem = e.Message;
            }
            if (problem != null)
                yield return $"{Section}:{nameof(CertificateFile)} \"{CertificateFile}\" could not be loaded ({problem}); it accepts a .pfx/.p12 file or a PEM certificate and key.";
        }
        if (Port is < 0 or > 65535)
            yield return $"{Section}:{nameof(Port)} is {Port}; it accepts a port from 0 to 65535.";
        if (string.IsNullOrWhiteSpace(SqliteFileName) || SqliteFileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            yield return $"{Section}:{nameof(SqliteFileName)} is \"{SqliteFileName}\"; it accepts a file name.";
    }

    /// <summary>The folder of the SQLite file: the one set, or the stand-alone server's own.</summary>
    public string ResolveDataFolder() => string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DefaultFolderName)
        : DataFolder;

    public string ResolveSqliteConnectionString()
    {
        if (!string.IsNullOrWhiteSpace(ConnectionString)) return ConnectionString;
        var folder = ResolveDataFolder();
        Directory.CreateDirectory(folder);
        return "Data Source=" + Path.Combine(folder, SqliteFileName);
    }
}
