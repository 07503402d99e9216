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

    /// <summary>A JSON array of classic money targets that replaces the game's own table.</summary>
    public string? ClassicTargetsFile { get; set; }

    /// <summary>Members of the publisher configuration's "info" object, e.g. "rrr" or timer durations.</summary>
    public Dictionary<string, string> PublisherConfig { get; set; } = new() { ["rrr"] = "0" };

    public int MaxRequestBodyBytes { get; set; } = 64 * 1024;
    public int RequestTimeoutSeconds { get; set; } = 15;

    /// <summary>Sign-in, registration and linking requests one client address may make per window.</summary>
    public int SignInPermitsPerWindow { get; set; } = 20;
    public int SignInWindowSeconds { get; set; } = 60;

    /// <summary>
    /// Addresses of the reverse proxies or load balancers in front of the server. Only their
    /// X-Forwarded-For is believed, so rate limits count each player's own address; empty: none.
    /// </summary>
    public List<string> KnownProxies { get; set; } = new();

    /// <summary>How often the background worker checks for a finished week to settle.</summary>
    public int SettlementCheckSeconds { get; set; } = 60;

    /// <summary>Seed the store with the built-in ghost pool when it holds no ghosts.</summary>
    public bool SeedGhosts { get; set; } = true;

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
