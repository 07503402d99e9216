namespace PitLark.Server.Storage;

/// <summary>How a store uses its database; the defaults serve the embedded server.</summary>
public sealed record StoreSettings
{
    /// <summary>
    /// SQLite's sync of each commit: FULL keeps every answered write through a power loss, NORMAL only through a
    /// crash of the process.
    /// </summary>
    public string SqliteSynchronous { get; init; } = "FULL";

    /// <summary>
    /// PostgreSQL connections for reading; writers have a pool of their own, so neither queues behind the other. A
    /// few writers at once write about as fast as many and leave the database's cores to the readers.
    /// </summary>
    public int PostgresReadPoolSize { get; init; } = 16;
    public int PostgresWritePoolSize { get; init; } = 20;

    /// <summary>Attempts at one database call when PostgreSQL fails transiently (a lost connection, a serialization failure).</summary>
    public int PostgresAttempts { get; init; } = 3;

    /// <summary>
    /// The size past which SQLite's write-ahead log is emptied: readers that never pause keep the log from starting
    /// over, so beyond this the checkpointer waits for them and truncates it.
    /// </summary>
    public long SqliteLogLimitBytes { get; init; } = 64L << 20;
}
