using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// The one writer of a SQLite file: every write of the server is queued here and run on one thread over one
/// connection. What has queued up meanwhile runs as one transaction, each write inside a savepoint of its own
/// (a write that fails undoes only itself), and one commit, with its one sync to disk, answers all of them.
/// Request threads therefore never wait on the file's write lock, and readers (their own connections, in
/// write-ahead-log mode) never wait on writers.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Writes committed together at most; more wait for the next commit.</summary>
    public const int MaxGroup = 512;

    private interface IWrite
    {
        CancellationToken Cancellation { get; }
        /// <summary>One statement: SQLite undoes a failed statement itself, so it needs no savepoint.</summary>
        bool Single { get; }
        Task RunAsync(SqliteConnection connection, SqliteTransaction tx);
        void Committed();
        void Failed(Exception e);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, bool single, CancellationToken ct) : IWrite
    {
        public bool Single => single;
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;
        public CancellationToken Cancellation => ct;

        public async Task RunAsync(SqliteConnection connection, SqliteTransaction tx) => _result = await work(connection, tx, ct);
        public void Committed() => _done.TrySetResult(_result);
        public void Failed(Exception e) => _done.TrySetException(e);
    }

    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _connection;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly SqliteCommand _savepoint, _release, _rollback;

    public SqliteWriter(SqliteConnection connection)
    {
        _connection = connection;
        PreparedCommands.Keep(connection);
        SqliteCommand command(string sql)
        {
            var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }
        _savepoint = command("SAVEPOINT w");
        _release = command("RELEASE w");
        _rollback = command("ROLLBACK TO w");
        _thread = new Thread(Loop) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>Commits so far (each with its sync), writes they held, and the time spent in them; for measurements.</summary>
    public long Commits => Interlocked.Read(ref _commits);
    public long Writes => Interlocked.Read(ref _writes);
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref _busyTicks));
    /// <summary>Time spent in the commits themselves: the sync to disk.</summary>
    public TimeSpan Committing => TimeSpan.FromTicks(Interlocked.Read(ref _commitTicks));
    private long _commits, _writes, _busyTicks, _commitTicks;

    /// <summary>Runs <paramref name="work"/> inside the writer's transaction; answers once it is committed.</summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct, bool single = false)
    {
        ct.ThrowIfCancellationRequested();
        var write = new Write<T>(work, single, ct);
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter), "The store is closed.");
        return write.Task;
    }

    private void Loop()
    {
        var group = new List<IWrite>(MaxGroup);
        var ran = new List<IWrite>(MaxGroup);
        var reader = _queue.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                group.Clear();
                ran.Clear();
                while (group.Count < MaxGroup && reader.TryRead(out var w)) group.Add(w);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                RunGroup(group, ran);
                Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
                Interlocked.Add(ref _writes, group.Count);
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private void RunGroup(List<IWrite> group, List<IWrite> ran)
    {
        SqliteTransaction tx;
        try
        {
            tx = _connection.BeginTransaction(deferred: false);
        }
        catch (Exception e)
        {
            foreach (var w in group) w.Failed(e);
            return;
        }
        using (tx)
        {
            foreach (var w in group)
            {
                if (w.Cancellation.IsCancellationRequested)
                {
                    w.Failed(new OperationCanceledException(w.Cancellation));
                    continue;
                }
                if (!w.Single) Run(_savepoint, tx);
                try
                {
                    // SQLite's calls complete synchronously, so this waits for nothing but the statements themselves.
                    w.RunAsync(_connection, tx).GetAwaiter().GetResult();
                    if (!w.Single) Run(_release, tx);
                    ran.Add(w);
                }
                catch (Exception e)
                {
                    try
                    {
                        if (!w.Single)
                        {
                            Run(_rollback, tx);
                            Run(_release, tx);
                        }
                    }
                    catch (SqliteException)
                    {
                        // The transaction itself is gone (disk full, I/O error): the commit below fails the rest.
                    }
                    w.Failed(e);
                }
            }
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                tx.Commit();
                Interlocked.Add(ref _commitTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
                Interlocked.Increment(ref _commits);
            }
            catch (Exception e)
            {
                foreach (var w in ran) w.Failed(e);
                return;
            }
        }
        foreach (var w in ran) w.Committed();
    }

    private static void Run(SqliteCommand cmd, SqliteTransaction tx)
    {
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopped.Task;
        PreparedCommands.Forget(_connection);
        foreach (var cmd in new[] { _savepoint, _release, _rollback }) cmd.Dispose();
        await _connection.DisposeAsync();
    }
}
