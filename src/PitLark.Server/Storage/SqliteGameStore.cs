using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Every write goes through the one
/// <see cref="SqliteWriter"/>, which commits what has queued up together; readers use pooled connections of
/// their own and never wait for it.
/// </summary>
public sealed class SqliteGameStore(string connectionString, StoreSettings? settings = null)
    : SqlGameStore(new SqliteDialect(connectionString, settings ?? new StoreSettings()))
{
    /// <summary>The one writer's figures: commits, writes, time busy and time syncing.</summary>
    internal (long Commits, long Writes, TimeSpan Busy, TimeSpan Committing) WriterFigures =>
        Dialect is SqliteDialect { Writer: { } w } ? (w.Commits, w.Writes, w.Busy, w.Committing) : default;

    private sealed class SqliteDialect : SqlDialect
    {
        private static readonly HashSet<string> SyncModes = new(StringComparer.OrdinalIgnoreCase) { "OFF", "NORMAL", "FULL", "EXTRA" };
        private readonly string _connectionString;
        private readonly string _synchronous;
        private readonly Lazy<SqliteWriter> _writer;

        public SqliteDialect(string connectionString, StoreSettings settings)
        {
            var builder = new SqliteConnectionStringBuilder(connectionString)
            {
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            };
            _connectionString = builder.ToString();
            _logLimit = Math.Max(1, settings.SqliteLogLimitBytes);
            _logPath = builder.DataSource is { Length: > 0 } file && file != ":memory:" && builder.Mode != SqliteOpenMode.Memory
                ? Path.GetFullPath(file) + "-wal" : null;
            _synchronous = SyncModes.Contains(settings.SqliteSynchronous) ? settings.SqliteSynchronous.ToUpperInvariant()
                : throw new ArgumentException($"SQLite's synchronous setting must be one of {string.Join(", ", SyncModes)}, not \"{settings.SqliteSynchronous}\"");
            _writer = new Lazy<SqliteWriter>(() =>
            {
                var c = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
                c.Open();
                // The writer never checkpoints: with readers holding old snapshots a checkpoint cannot finish, and every
                // commit would try again. The checkpointer does it beside the writer instead.
                Pragmas(c, $"PRAGMA journal_mode=WAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000; PRAGMA synchronous={_synchronous}; " +
                    $"PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA journal_size_limit={_logLimit};");
                _checkpointer = Task.Run(CheckpointLoopAsync);
                return new SqliteWriter(c);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public SqliteWriter? Writer => _writer.IsValueCreated ? _writer.Value : null;

        public override string IdentityKey => "INTEGER PRIMARY KEY AUTOINCREMENT";
        public override bool SingleWriter => true;
        public override string RowId => "rowid";
        public override string ForUpdate => "";

        public override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
        {
            _ = _writer.Value; // the file is in write-ahead-log mode before anyone reads it
            await using var c = new SqliteConnection(_connectionString);
            await c.OpenAsync(ct);
            Pragmas(c, "PRAGMA busy_timeout=5000; PRAGMA query_only=ON;");
            return await work(c, ct);
        }

        public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey,
            CancellationToken ct) =>
            // One writer: whatever must happen once already does. Other processes on the same file wait at BEGIN IMMEDIATE.
            _writer.Value.RunAsync(work, ct);

        public override Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement, CancellationToken ct) =>
            _writer.Value.RunAsync((c, tx, ct) => statement(c, tx, ct), ct, single: true);

        /// <summary>Per connection (readers' every time a pooled one opens); the log mode is the file's.</summary>
        private static void Pragmas(SqliteConnection c, string pragmas)
        {
            using var pragma = c.CreateCommand();
            pragma.CommandText = pragmas;
            pragma.ExecuteNonQuery();
        }

        /// <summary>How often the write-ahead log is copied into the database file, beside the writer.</summary>
        public static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(250);

        private readonly CancellationTokenSource _stop = new();
        private Task? _checkpointer;
        private readonly long _logLimit;
        private readonly string? _logPath;

        /// <summary>Whether the write-ahead log has grown past its limit, so the next checkpoint must empty it.</summary>
        private bool LogTooLong()
        {
            if (_logPath is null) return false;
            try
            {
                var log = new FileInfo(_logPath);
                return log.Exists && log.Length > _logLimit;
            }
            catch (IOException)
            {
                return false;
            }
        }

        private async Task CheckpointLoopAsync()
        {
            await using var c = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
            await c.OpenAsync();
            Pragmas(c, $"PRAGMA busy_timeout=5000; PRAGMA synchronous={_synchronous};");
            await using var passive = c.CreateCommand();
            passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            // A passive checkpoint copies the log but never lets it start over while readers keep reading; past its
            // limit the log is emptied, the writer waiting the few milliseconds the readers of older snapshots need.
            await using var truncate = c.CreateCommand();
            truncate.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var timer = new PeriodicTimer(CheckpointPeriod);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    try
                    {
                        await (LogTooLong() ? truncate : passive).ExecuteNonQueryAsync(_stop.Token);
                    }
                    catch (SqliteException)
                    {
                        // Busy or locked for a moment: the next tick tries again.
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        public override async ValueTask DisposeAsync()
        {
            if (!_writer.IsValueCreated) return;
            await _writer.Value.DisposeAsync();
            _stop.Cancel();
            if (_checkpointer != null) await _checkpointer;
            // Everything into the database file, so the log starts empty next time.
            try
            {
                await using var c = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
                await c.OpenAsync();
                Pragmas(c, "PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException)
            {
                // A reader still holds the log: the next start checkpoints it.
            }
        }
    }
}
