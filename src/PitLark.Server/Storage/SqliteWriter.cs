using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// The one writer of a SQLite file: every write of the server is queued here and run on one thread over one
/// connection. What has queued up meanwhile runs as one transaction, each write inside a savepoint of its own
/// (a write that fails undoes only itself), and one commit answers all of them.
/// Request threads therefore never wait on the file's write lock, and readers (their own connections, in
/// write-ahead-log mode) never wait on writers.
/// When it is given the write-ahead log to sync, the connection commits without syncing and a second thread syncs
/// the log before the writes are answered: one sync answers every group committed before it began, and the writer
/// runs the next group meanwhile instead of waiting for the disk. An answered write is on disk all the same.
/// Writes queue by kind (the store's operation). While several kinds wait, a group holds at most
/// <see cref="SharedGroup"/> writes, shared fairly among them (a kind with few waiting has them all, the rest is split
/// evenly), so a flood of one kind neither makes another kind's write wait behind all of it nor behind long groups;
/// a kind waiting alone fills whole groups. Writes of one kind run in the order they were queued.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Writes committed together at most; more wait for the next commit.</summary>
    public const int MaxGroup = 512;

    /// <summary>Writes in a group at most while several kinds wait: a write of another kind waits behind short groups.</summary>
    public const int SharedGroup = 64;

    private interface IWrite
    {
        CancellationToken Cancellation { get; }
        /// <summary>One statement: SQLite undoes a failed statement itself, so it needs no savepoint.</summary>
        bool Single { get; }
        Task RunAsync(SqliteConnection connection, SqliteTransaction tx);
        void Committed();
        void Failed(Exception e);
        /// <summary>Answered already (failed): not run again when its group runs again.</summary>
        bool Answered { get; }
        /// <summary>When it was queued, for the time writes wait to be answered.</summary>
        long QueuedAt => 0;
        /// <summary>Not a write: <see cref="BetweenGroups{T}"/>, run by <see cref="RunBetween"/>.</summary>
        bool Between => false;
        void RunBetween(SqliteConnection connection) { }
        /// <summary>Which queue it waits in: writes of one kind keep their order.</summary>
        string Kind => "";
    }

    /// <summary>Work on the writer's connection between two groups, outside any transaction.</summary>
    private sealed class BetweenGroups<T>(Func<SqliteConnection, T> work) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<T> Task => _done.Task;
        public CancellationToken Cancellation => CancellationToken.None;
        public bool Single => true;
        public bool Between => true;
        public bool Answered => _done.Task.IsCompleted;
        public Task RunAsync(SqliteConnection connection, SqliteTransaction tx) => throw new UnreachableException();
        public void Committed() { }
        public void Failed(Exception e) => _done.TrySetException(e);

        public void RunBetween(SqliteConnection connection)
        {
            try
            {
                _done.TrySetResult(work(connection));
            }
            catch (Exception e)
            {
                _done.TrySetException(e);
            }
        }
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, bool single, string kind,
        CancellationToken ct) : IWrite
    {
        public bool Single => single;
        public string Kind => kind;
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;
        public CancellationToken Cancellation => ct;
        public long QueuedAt { get; } = Stopwatch.GetTimestamp();

        public async Task RunAsync(SqliteConnection connection, SqliteTransaction tx) => _result = await work(connection, tx, ct);
        public void Committed() => _done.TrySetResult(_result);
        public void Failed(Exception e) => _done.TrySetException(e);
        public bool Answered => _done.Task.IsCompleted;
    }

    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _connection;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly SqliteCommand _savepoint, _release, _rollback;

    /// <summary>The write-ahead log, synced by <see cref="_syncer"/> before committed writes are answered; null while SQLite syncs at commit.</summary>
    private FileStream? _log;
    private Func<FileStream?>? _openLog;
    private Thread? _syncer;
    private readonly object _syncLock = new();
    /// <summary>Committed writes waiting for the next sync of the log, and a spare list to swap with.</summary>
    private List<IWrite> _unsynced = new(MaxGroup), _syncing = new(MaxGroup);
    private bool _closing;

    /// <param name="connection">Open, in write-ahead-log mode, used by this writer alone from now on; its commits sync.</param>
    /// <param name="openLog">
    /// Opens the connection's write-ahead log (null while it is not there yet), for the writer to sync it itself: once it
    /// is open, the connection commits without syncing (synchronous=NORMAL). Null: SQLite syncs at every commit.
    /// </param>
    public SqliteWriter(SqliteConnection connection, Func<FileStream?>? openLog = null)
    {
        _connection = connection;
        _openLog = openLog;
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

    /// <summary>After a commit SQLite synced: once the log can be opened, the writer syncs it itself from the next commit on.</summary>
    private void TrySyncingTheLog()
    {
        FileStream? log;
        try
        {
            log = _openLog!();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log = null;
        }
        if (log == null) return;
        _openLog = null;
        try
        {
            using var pragma = _connection.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=NORMAL";
            pragma.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            log.Dispose();
            return;
        }
        _log = log;
        _syncer = new Thread(SyncLoop) { IsBackground = true, Name = "SQLite log sync" };
        _syncer.Start();
    }

    /// <summary>Commits so far (each with its sync), writes they held, and the time spent in them; for measurements.</summary>
    public long Commits => Interlocked.Read(ref _commits);
    public long Writes => Interlocked.Read(ref _writes);
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref _busyTicks));
    /// <summary>Time spent in the commits themselves (with SQLite's own sync, the sync to disk).</summary>
    public TimeSpan Committing => TimeSpan.FromTicks(Interlocked.Read(ref _commitTicks));
    /// <summary>Syncs of the log by the writer's own syncing thread, and their time (beside the writer's).</summary>
    public long Syncs => Interlocked.Read(ref _syncs);
    public TimeSpan Syncing => TimeSpan.FromTicks(Interlocked.Read(ref _syncTicks));
    private long _syncs, _syncTicks;
    /// <summary>Groups undone and run again with savepoints because a write of several statements failed.</summary>
    public long Reruns => Interlocked.Read(ref _reruns);
    private long _reruns;
    /// <summary>Time spent beginning transactions: waiting for the file's write lock (a checkpoint emptying the log holds it).</summary>
    public TimeSpan Beginning => TimeSpan.FromTicks(Interlocked.Read(ref _beginTicks));
    private long _commits, _writes, _busyTicks, _commitTicks, _beginTicks;

    /// <summary>
    /// Runs <paramref name="work"/> on the writer's connection once the writes queued before it have committed, outside any
    /// transaction and before any write queued after it: a checkpoint that empties the log, which must hold the write lock,
    /// takes it here instead of waiting for a gap between groups (and the writer for it to end).
    /// </summary>
    public Task<T> BetweenGroupsAsync<T>(Func<SqliteConnection, T> work)
    {
        var item = new BetweenGroups<T>(work);
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteWriter), "The store is closed.");
        return item.Task;
    }

    /// <summary>Runs <paramref name="work"/> inside the writer's transaction; answers once it is committed (and synced).</summary>
    /// <param name="kind">What kind of write it is (the store's operation): kinds share the groups fairly.</param>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct, bool single = false,
        string? kind = null)
    {
        ct.ThrowIfCancellationRequested();
        var write = new Write<T>(work, single, kind ?? "", ct);
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter), "The store is closed.");
        return write.Task;
    }

    /// <summary>Writes taken from the channel, waiting by kind (the writer's thread alone uses them).</summary>
    private readonly Dictionary<string, Queue<IWrite>> _kinds = new();
    /// <summary>The kinds with writes waiting, in the order they take their share.</summary>
    private readonly List<Queue<IWrite>> _waiting = new();
    private int _queued;

    private void Loop()
    {
        var group = new List<IWrite>(MaxGroup);
        var ran = new List<IWrite>(MaxGroup);
        var reader = _queue.Reader;
        // Work between groups runs once every write queued before it has run, and before any queued after it.
        IWrite? between = null;
        try
        {
            while (true)
            {
                while (between == null && reader.TryRead(out var w))
                {
                    if (w.Between) between = w;
                    else Enqueue(w);
                }
                if (_queued == 0)
                {
                    if (between != null)
                    {
                        long at = Stopwatch.GetTimestamp();
                        between.RunBetween(_connection);
                        var took = Stopwatch.GetElapsedTime(at).Ticks;
                        Interlocked.Add(ref _betweenTicks, took);
                        Interlocked.Add(ref _busyTicks, took);
                        between = null;
                        continue;
                    }
                    if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) break;
                    continue;
                }
                group.Clear();
                ran.Clear();
                TakeGroup(group);
                long start = Stopwatch.GetTimestamp();
                RunGroup(group, ran);
                Interlocked.Add(ref _busyTicks, Stopwatch.GetElapsedTime(start).Ticks);
                Interlocked.Add(ref _writes, group.Count);
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    private void Enqueue(IWrite w)
    {
        if (!_kinds.TryGetValue(w.Kind, out var q)) _kinds.Add(w.Kind, q = new Queue<IWrite>());
        if (q.Count == 0) _waiting.Add(q);
        q.Enqueue(w);
        _queued++;
    }

    /// <summary>How many of each waiting kind the next group takes, by <see cref="_waiting"/>'s order.</summary>
    private readonly List<int> _allotted = new();

    /// <summary>
    /// The next group: a kind waiting alone fills it; several share <see cref="SharedGroup"/> places, each kind given
    /// at most an even part of what is left, so kinds with fewer waiting have all of theirs and the others the rest.
    /// The kinds then take their turn from the next one on, so the odd places go round.
    /// </summary>
    private void TakeGroup(List<IWrite> group)
    {
        int kinds = _waiting.Count;
        if (kinds == 1)
        {
            var q = _waiting[0];
            while (group.Count < MaxGroup && q.Count > 0) group.Add(q.Dequeue());
        }
        else
        {
            _allotted.Clear();
            for (int i = 0; i < kinds; i++) _allotted.Add(0);
            int places = Math.Min(SharedGroup, _queued), wanting = kinds;
            while (places > 0)
            {
                int part = Math.Max(1, places / wanting);
                for (int i = 0; i < kinds && places > 0; i++)
                {
                    int want = _waiting[i].Count - _allotted[i];
                    if (want == 0) continue;
                    int give = Math.Min(Math.Min(part, want), places);
                    _allotted[i] += give;
                    places -= give;
                    if (give == want) wanting--;
                }
            }
            for (int i = 0; i < kinds; i++)
                for (int n = _allotted[i]; n > 0; n--) group.Add(_waiting[i].Dequeue());
        }
        _queued -= group.Count;
        // Emptied kinds leave the turn; the first goes to the back.
        var first = _waiting[0];
        _waiting.RemoveAt(0);
        if (first.Count > 0) _waiting.Add(first);
        _waiting.RemoveAll(q => q.Count == 0);
    }

    /// <summary>
    /// Runs a group as one transaction, first without savepoints (a write failing is rare, and two statements fewer a
    /// write count when the writer is the queue). A failed write of one statement was undone by SQLite itself; one of
    /// several statements may have left some behind, so the whole group is undone and runs again, each write in a
    /// savepoint of its own, as every write may (its work only acts on the database).
    /// </summary>
    private void RunGroup(List<IWrite> group, List<IWrite> ran)
    {
        if (!RunGroup(group, ran, savepoints: false))
        {
            ran.Clear();
            RunGroup(group, ran, savepoints: true);
        }
    }

    /// <returns>False when, without savepoints, a write of several statements failed and the group was undone.</returns>
    private bool RunGroup(List<IWrite> group, List<IWrite> ran, bool savepoints)
    {
        SqliteTransaction tx;
        try
        {
            long begin = System.Diagnostics.Stopwatch.GetTimestamp();
            tx = _connection.BeginTransaction(deferred: false);
            Interlocked.Add(ref _beginTicks, System.Diagnostics.Stopwatch.GetElapsedTime(begin).Ticks);
        }
        catch (Exception e)
        {
            foreach (var w in group) w.Failed(e);
            return true;
        }
        using (tx)
        {
            foreach (var w in group)
            {
                if (w.Answered) continue;
                if (w.Cancellation.IsCancellationRequested)
                {
                    w.Failed(new OperationCanceledException(w.Cancellation));
                    continue;
                }
                bool savepoint = savepoints && !w.Single;
                if (savepoint) Run(_savepoint, tx);
                try
                {
                    // SQLite's calls complete synchronously, so this waits for nothing but the statements themselves.
                    w.RunAsync(_connection, tx).GetAwaiter().GetResult();
                    if (savepoint) Run(_release, tx);
                    ran.Add(w);
                }
                catch (Exception) when (!savepoints && !w.Single)
                {
                    try
                    {
                        tx.Rollback();
                    }
                    catch (SqliteException)
                    {
                        // Undone by SQLite already (the transaction is gone): the group runs again all the same.
                    }
                    Interlocked.Increment(ref _reruns);
                    return false;
                }
                catch (Exception e)
                {
                    try
                    {
                        if (savepoint)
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
                return true;
            }
        }
        Answer(ran);
        return true;
    }

    private void Answer(List<IWrite> ran)
    {
        if (_log == null)
        {
            Answered(ran);
            if (_openLog != null) TrySyncingTheLog();
            return;
        }
        lock (_syncLock)
        {
            _unsynced.AddRange(ran);
            Monitor.Pulse(_syncLock);
        }
    }

    /// <summary>Answers committed writes (on disk), counting how long they waited from being queued.</summary>
    private void Answered(List<IWrite> writes)
    {
        long now = Stopwatch.GetTimestamp(), waited = 0;
        foreach (var w in writes)
        {
            waited += now - w.QueuedAt;
            w.Committed();
        }
        Interlocked.Add(ref _answerWaitTicks, Stopwatch.GetElapsedTime(0, waited).Ticks);
        Interlocked.Add(ref _answered, writes.Count);
    }

    /// <summary>Time spent on work between groups (emptying the log), when no write runs.</summary>
    public TimeSpan BetweenGroupsTime => TimeSpan.FromTicks(Interlocked.Read(ref _betweenTicks));
    private long _betweenTicks;

    /// <summary>Writes answered as stored, and the time they waited in all from being queued to being answered.</summary>
    public long AnsweredWrites => Interlocked.Read(ref _answered);
    public TimeSpan AnswerWait => TimeSpan.FromTicks(Interlocked.Read(ref _answerWaitTicks));
    private long _answered, _answerWaitTicks;

    /// <summary>Syncs the log and answers the writes committed before the sync began, until the writer has stopped.</summary>
    private void SyncLoop()
    {
        while (true)
        {
            List<IWrite> due;
            lock (_syncLock)
            {
                while (_unsynced.Count == 0 && !_closing) Monitor.Wait(_syncLock);
                if (_unsynced.Count == 0) return;
                (due, _unsynced, _syncing) = (_unsynced, _syncing, _unsynced);
            }
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                // Every group in "due" has committed: its frames are in the log, waiting for the disk.
                _log!.Flush(flushToDisk: true);
                Interlocked.Add(ref _syncTicks, System.Diagnostics.Stopwatch.GetElapsedTime(start).Ticks);
                Interlocked.Increment(ref _syncs);
                Answered(due);
            }
            catch (Exception e)
            {
                // Committed but not known to be on disk: not answered as stored.
                foreach (var w in due) w.Failed(e);
            }
            due.Clear();
        }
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
        if (_syncer != null)
        {
            lock (_syncLock)
            {
                _closing = true;
                Monitor.Pulse(_syncLock);
            }
            _syncer.Join();
            await _log!.DisposeAsync();
        }
        PreparedCommands.Forget(_connection);
        foreach (var cmd in new[] { _savepoint, _release, _rollback }) cmd.Dispose();
        await _connection.DisposeAsync();
    }
}
