using System.Collections.Concurrent;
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
    /// <summary>The one writer's figures, and its checkpointer's; for measurements.</summary>
    internal WriterFigures WriterFigures =>
        Dialect is SqliteDialect { Writer: { } w } d
            ? new(w.Commits, w.Writes, w.Reruns, w.AnsweredWrites, w.AnswerWait, w.Busy, w.Beginning, w.Committing, w.Syncs, w.Syncing, d.Checkpoints, d.Emptied, w.BetweenGroupsTime, d.Checkpointing)
            : default;

    private sealed class SqliteDialect : SqlDialect
    {
        private static readonly HashSet<string> SyncModes = new(StringComparer.OrdinalIgnoreCase) { "OFF", "NORMAL", "FULL", "EXTRA" };
        private readonly string _connectionString, _readerConnectionString;
        private readonly string _synchronous;
        private readonly Lazy<SqliteWriter> _writer;

        /// <summary>
        /// Before SQLite's first connection in the process: no count of its memory in use. Counting takes one lock
        /// around every allocation of every connection, which the writer then waits for behind hundreds of readers.
        /// Too late once a connection has been opened (SQLite refuses it then), which costs only that lock.
        /// </summary>
        private static readonly bool MemoryUncounted = NoMemoryCount();

        private static bool NoMemoryCount()
        {
            SQLitePCL.Batteries_V2.Init();
            const int SqliteConfigMemstatus = 9;
            return SQLitePCL.raw.sqlite3_config(SqliteConfigMemstatus, 0) == SQLitePCL.raw.SQLITE_OK;
        }

        public SqliteDialect(string connectionString, StoreSettings settings)
        {
            _ = MemoryUncounted;
            var builder = new SqliteConnectionStringBuilder(connectionString)
            {
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            };
            _connectionString = builder.ToString();
            _readerConnectionString = new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString();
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
                    $"PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA journal_size_limit={_logLimit}; PRAGMA temp_store=MEMORY;");
                _checkpointer = Task.Run(CheckpointLoopAsync);
                // A commit answered only once on disk (FULL, EXTRA): the writer syncs the log itself, beside its next group.
                return new SqliteWriter(c, _synchronous is "FULL" or "EXTRA" && _logPath != null ? OpenLog : null);
            }, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public SqliteWriter? Writer => _writer.IsValueCreated ? _writer.Value : null;

        /// <summary>
        /// The file's write-ahead log, for the writer to sync; null while it is not there (SQLite makes it at the first
        /// write). The writer's connection keeps the log open from then on, so it stays this file.
        /// </summary>
        private FileStream? OpenLog() =>
            File.Exists(_logPath) ? new FileStream(_logPath!, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0) : null;

        public override string IdentityKey => "INTEGER PRIMARY KEY AUTOINCREMENT";
        public override bool SingleWriter => true;
        public override string RowId => "rowid";
        public override string ForUpdate => "";

        public override async Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct)
        {
            _ = _writer.Value; // the file is in write-ahead-log mode before anyone reads it
            var c = RentReader();
            T result;
            try
            {
                result = await work(c, ct);
            }
            catch
            {
                // Whatever state it was left in, it is not lent again.
                DropReader(c);
                throw;
            }
            ReturnReader(c);
            return result;
        }

        /// <summary>
        /// Idle reading connections, each keeping its prepared statements (a read prepares nothing it has run before) and
        /// lent to one read at a time; at most <see cref="MaxIdleReaders"/> are kept, the rest closed when returned.
        /// </summary>
        private readonly ConcurrentBag<SqliteConnection> _readers = new();
        private int _idleReaders;
        private volatile bool _closed;
        private static readonly int MaxIdleReaders = Math.Max(16, 4 * Environment.ProcessorCount);

        private SqliteConnection RentReader()
        {
            if (_readers.TryTake(out var c))
            {
                Interlocked.Decrement(ref _idleReaders);
                return c;
            }
            c = new SqliteConnection(_readerConnectionString);
            try
            {
                c.Open();
                Pragmas(c, "PRAGMA busy_timeout=5000; PRAGMA query_only=ON;");
            }
            catch
            {
                c.Dispose();
                throw;
            }
            PreparedCommands.Keep(c);
            return c;
        }

        private void ReturnReader(SqliteConnection c)
        {
            if (!_closed && Interlocked.Increment(ref _idleReaders) <= MaxIdleReaders)
            {
                _readers.Add(c);
                if (!_closed) return;
                // Closed meanwhile: the disposal may have missed it.
                if (!_readers.TryTake(out var taken)) return;
                c = taken;
            }
            else Interlocked.Decrement(ref _idleReaders);
            DropReader(c);
        }

        private static void DropReader(SqliteConnection c)
        {
            PreparedCommands.Forget(c);
            c.Dispose();
        }

        public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey,
            CancellationToken ct) =>
            // One writer: whatever must happen once already does. Other processes on the same file wait at BEGIN IMMEDIATE.
            _writer.Value.RunAsync(work, ct);

        public override Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement, CancellationToken ct) =>
            _writer.Value.RunAsync((c, tx, ct) => statement(c, tx, ct), ct, single: true);

        public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey, string kind,
            CancellationToken ct) =>
            _writer.Value.RunAsync(work, ct, kind: kind);

        public override Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement, string kind,
            CancellationToken ct) =>
            _writer.Value.RunAsync((c, tx, ct) => statement(c, tx, ct), ct, single: true, kind: kind);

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

        public long Checkpoints => Interlocked.Read(ref _checkpoints);
        public long Emptied => Interlocked.Read(ref _emptied);
        public TimeSpan Checkpointing => TimeSpan.FromTicks(Interlocked.Read(ref _checkpointTicks));
        private long _checkpoints, _emptied, _checkpointTicks;

        /// <summary>
        /// On the writer's connection between two groups: copies the whole log into the file and empties it, waiting at most
        /// a second for readers of older snapshots (busy: the next tick tries again).
        /// </summary>
        private static long EmptyLog(SqliteConnection writer)
        {
            using var cmd = writer.CreateCommand();
            cmd.CommandTimeout = 2;
            try
            {
                cmd.CommandText = "PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            finally
            {
                cmd.CommandText = "PRAGMA busy_timeout=30000;";
                cmd.ExecuteNonQuery();
            }
            return 0;
        }

        private async Task CheckpointLoopAsync()
        {
            await using var c = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
            await c.OpenAsync();
            Pragmas(c, $"PRAGMA busy_timeout=5000; PRAGMA synchronous={_synchronous};");
            await using var passive = c.CreateCommand();
            passive.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            // A passive checkpoint copies the log but never lets it start over while readers keep reading; past its
            // limit the writer empties it between two groups, waiting the few milliseconds the readers of older snapshots need.
            using var timer = new PeriodicTimer(CheckpointPeriod);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    try
                    {
                        bool empty = LogTooLong();
                        long start = System.Diagnostics.Stopwatch.GetTimestamp();
                        // Copied first beside the writer, so the writer's emptying has only the last moments' pages left to copy and sync.
                        await passive.ExecuteNonQueryAsync(_stop.Token);
                        if (empty) await _writer.Value.BetweenGroupsAsync(EmptyLog);
                        Interlocked.Add(ref _checkpointTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
                        if (empty) Interlocked.Increment(ref _emptied);
                        else Interlocked.Increment(ref _checkpoints);
                    }
                    catch (SqliteException)
                    {
                        // Busy or locked for a moment: the next tick tries again.
                    }
                    catch (ObjectDisposedException)
                    {
                        // The writer has closed: so does this.
                        return;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        public override async ValueTask DisposeAsync()
        {
            if (_closed) return;
            _closed = true;
            while (_readers.TryTake(out var reader))
            {
                Interlocked.Decrement(ref _idleReaders);
                DropReader(reader);
            }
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

/// <summary>
/// The SQLite writer's counters: commits and the writes they held, groups run again with savepoints, writes answered and
/// their time from queued to answered; time busy, of it beginning (waiting for the write
/// lock) and committing; the log's syncs beside the writer and their time; checkpoints that copied the log, those that
/// emptied it (and the writer's time in them), and their time in all.
/// </summary>
internal readonly record struct WriterFigures(long Commits, long Writes, long Reruns, long Answered, TimeSpan AnswerWait, TimeSpan Busy, TimeSpan Beginning, TimeSpan Committing,
    long Syncs, TimeSpan Syncing, long Checkpoints, long Emptied, TimeSpan Emptying, TimeSpan Checkpointing)
{
    public static WriterFigures operator -(WriterFigures a, WriterFigures b) => new(a.Commits - b.Commits, a.Writes - b.Writes, a.Reruns - b.Reruns, a.Answered - b.Answered, a.AnswerWait - b.AnswerWait,
        a.Busy - b.Busy, a.Beginning - b.Beginning, a.Committing - b.Committing, a.Syncs - b.Syncs, a.Syncing - b.Syncing,
        a.Checkpoints - b.Checkpoints, a.Emptied - b.Emptied, a.Emptying - b.Emptying, a.Checkpointing - b.Checkpointing);

    public string Describe(TimeSpan over) =>
        $"{Writes / over.TotalSeconds:0} writes/s in {Commits / over.TotalSeconds:0} commits/s ({Writes / (double)Math.Max(1, Commits):0.0} a commit, {Reruns} run again), " +
        $"answered {AnswerWait.TotalMilliseconds / Math.Max(1, Answered):0.00} ms after being queued on average, " +
        $"busy {100 * Busy / over:0} % (beginning {100 * Beginning / over:0} %, committing {100 * Committing / over:0} %); " +
        $"{Syncs / over.TotalSeconds:0} syncs/s beside it, {100 * Syncing / over:0} % of the time; " +
        $"{Checkpoints} checkpoints, {Emptied} emptying the log ({Emptying.TotalMilliseconds:0} ms of the writer's time), " +
        $"{Checkpointing.TotalMilliseconds:0} ms in all";
}
