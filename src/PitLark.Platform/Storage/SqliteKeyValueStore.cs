using System.Globalization;
using Microsoft.Data.Sqlite;
using PitLark.Platform.Diagnostics;
using SQLitePCL;

namespace PitLark.Platform.Storage;

/// <summary>
/// The persistent key-value store in one SQLite file. Every write is its own committed transaction in
/// WAL mode with synchronous=FULL, so it is on disk when the call returns and survives the process
/// being killed; writes inside a <see cref="Batch"/> share one transaction, committed when it ends. Each value
/// keeps its kind: reading a key as another kind gives the default.
/// <para>Opening ends one of two ways, decided here. A file that is not a readable database of this store (damaged,
/// not a database, a table of another shape) is moved aside, the player keeps the copy, and a fresh store is
/// started in its place. Anything else that stops the store from being opened and written (the folder cannot be
/// written, the path is a folder or a device, the disk is full, another program holds the file) throws
/// <see cref="StoreUnavailableException"/>, whose one-line message says what and where.</para>
/// <para>The store holds the file's lock for its whole life, so no other program can make a write wait. A write
/// that fails during play (the disk filled up, the file went away) is kept in memory, read back as written, and
/// written out with the next write or flush that succeeds; <see cref="SaveProblem"/> says why meanwhile.</para>
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long opening waits for another program to let go of the file.</summary>
    private const int OpenWaitSeconds = 1;

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    // Reads and writes of one value run on SQLite's own statements, so playing reads and saves allocate nothing.
    private sqlite3_stmt? _select;
    private sqlite3_stmt? _upsert;
    // Each key's UTF-8 text, made the first time the key is used: the keys are a fixed set.
    private readonly Dictionary<string, byte[]> _keyText = new(StringComparer.Ordinal);
    private SqliteCommand _exists = null!;
    private SqliteCommand _delete = null!;
    private SqliteCommand _deleteAll = null!;
    private SqliteCommand _checkpoint = null!;
    private bool _disposed;
    private readonly long? _maxPages;

    // Writes that have not reached the file yet, in the order of their keys' last change; null is a deletion.
    private readonly Dictionary<string, Cell?> _unsaved = new(StringComparer.Ordinal);
    private bool _unsavedDeleteAll;
    // Open batches: while one is, writes wait in _unsaved and the outermost one's end commits them together.
    private int _batchDepth;
    private long _transactions;

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; its folder is created when missing.</summary>
    /// <exception cref="StoreUnavailableException">The store cannot be opened and written there.</exception>
    public SqliteKeyValueStore(string filePath) : this(filePath, maxPages: null) { }

    /// <summary>As the public constructor, with the file limited to <paramref name="maxPages"/> pages, as a full disk would.</summary>
    internal SqliteKeyValueStore(string filePath, long? maxPages)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _maxPages = maxPages;
        var folder = Path.GetDirectoryName(FilePath);
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(FilePath, $"its folder cannot be created ({e.Message})", e);
        }
        CheckLocation();

        var problem = TryOpen();
        if (problem is null) return;

        CloseConnection();
        try
        {
            SetAsidePath = SetAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(FilePath, $"the file is unreadable ({problem}) and cannot be moved aside ({e.Message})", e);
        }
        Log.Warn($"Store file \"{FilePath}\" was unreadable ({problem}); moved it to \"{SetAsidePath}\" and started a fresh store.");
        problem = TryOpen();
        if (problem is not null)
        {
            CloseConnection();
            throw new StoreUnavailableException(FilePath, $"a fresh store is still unreadable ({problem})");
        }
    }

    /// <summary>
    /// Loads SQLite and its driver (a few dozen milliseconds in a fresh process) without opening anything, so a start
    /// can do that on a worker while it does other things before it opens the store.
    /// </summary>
    public static void Preload()
    {
        _ = new SqliteConnectionStringBuilder { DataSource = ":memory:", Mode = SqliteOpenMode.Memory, Pooling = false }.ToString();
        using var connection = new SqliteConnection();
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start-up was moved to, or null when the file was sound.</summary>
    public string? SetAsidePath { get; private set; }

    public string? SaveProblem
    {
        get { lock (_gate) return _saveProblem; }
    }

    private string? _saveProblem;

    /// <summary>
    /// The store for a real run: <see cref="DefaultFileName"/> in the data folder (see <see cref="DataFolder"/>).
    /// </summary>
    /// <exception cref="StoreUnavailableException">The store cannot be opened and written there.</exception>
    public static SqliteKeyValueStore OpenInDataFolder(string? dataFolderOverride = null, string fileName = DefaultFileName)
    {
        var folder = DataFolder.Resolve(dataFolderOverride);
        return new SqliteKeyValueStore(Path.Combine(folder, fileName));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Read(key, KindInt, out var cell) || cell.Type != raw.SQLITE_INTEGER) return defaultValue;
        if (cell.Integer is >= int.MinValue and <= int.MaxValue) return (int)cell.Integer;
        // Written by something else than this store (an edited file): the nearest int, not the wrapped low bits.
        int clamped = cell.Integer < 0 ? int.MinValue : int.MaxValue;
        lock (_gate)
        {
            if (_reportedWide.Add(key)) Log.Warn($"Store: \"{key}\" holds {cell.Integer}, more than an int can; read as {clamped}");
        }
        return clamped;
    }

    private readonly HashSet<string> _reportedWide = new(StringComparer.Ordinal);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Read(key, KindFloat, out var cell)) return defaultValue;
        // SQLite stores NaN as NULL.
        return cell.Type switch
        {
            raw.SQLITE_FLOAT => (float)cell.Real,
            raw.SQLITE_INTEGER => cell.Integer,
            _ => float.NaN,
        };
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key, KindString, out var cell) ? cell.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Write(key, new Cell(KindInt, raw.SQLITE_INTEGER, value, 0, null));

    public void SetFloat(string key, float value) =>
        Write(key, float.IsNaN(value) ? new Cell(KindFloat, raw.SQLITE_NULL, 0, 0, null) : new Cell(KindFloat, raw.SQLITE_FLOAT, 0, value, null));

    public void SetString(string key, string value) => Write(key, new Cell(KindString, raw.SQLITE_TEXT, 0, 0, value ?? ""));

    /// <summary>One stored value: the kind it was written as, and SQLite's type of what is in the value column.</summary>
    private readonly record struct Cell(long Kind, int Type, long Integer, double Real, string? Text);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_unsaved.TryGetValue(key, out var pending)) return pending is not null;
            if (_unsavedDeleteAll) return false;
            try
            {
                _exists.Parameters[0].Value = key;
                return _exists.ExecuteScalar() is not null;
            }
            catch (SqliteException e)
            {
                Log.Error($"Store: reading \"{key}\" failed: {e.Message}");
                return false;
            }
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (HasUnsaved || _batchDepth > 0)
            {
                _unsaved[key] = null;
                if (_batchDepth == 0) SaveUnsaved();
                return;
            }
            try
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
                _transactions++;
            }
            catch (SqliteException e)
            {
                _unsaved[key] = null;
                WriteFailed(e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (HasUnsaved || _batchDepth > 0)
            {
                _unsaved.Clear();
                _unsavedDeleteAll = true;
                if (_batchDepth == 0) SaveUnsaved();
                return;
            }
            try
            {
                _deleteAll.ExecuteNonQuery();
                _transactions++;
            }
            catch (SqliteException e)
            {
                _unsavedDeleteAll = true;
                WriteFailed(e);
            }
        }
    }

    /// <summary>Writes out what earlier writes could not, and folds the write-ahead log back into the main file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            // An open batch commits at its end, not here.
            if (_batchDepth > 0) return;
            if (HasUnsaved && !SaveUnsaved()) return;
            try { _checkpoint.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"Store: flush failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_connection is not null && HasUnsaved && !SaveUnsaved())
                Log.Error($"Store: {_unsaved.Count + (_unsavedDeleteAll ? 1 : 0)} changes could not be written to \"{FilePath}\" before closing ({_saveProblem}).");
            _disposed = true;
            CloseConnection();
        }
    }

    public long Transactions
    {
        get { lock (_gate) return _transactions; }
    }

    public IDisposable Batch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _batchDepth++;
        }
        return new BatchScope(this);
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (_batchDepth == 0 || --_batchDepth > 0 || _disposed) return;
            if (HasUnsaved) SaveUnsaved();
        }
    }

    private sealed class BatchScope(SqliteKeyValueStore store) : IDisposable
    {
        private SqliteKeyValueStore? _store = store;

        public void Dispose() => Interlocked.Exchange(ref _store, null)?.EndBatch();
    }

    /// <summary>Limits the open file to <paramref name="pages"/> pages, as a disk filling up during play would.</summary>
    internal void LimitPages(long pages)
    {
        lock (_gate) Execute($"PRAGMA max_page_count={pages.ToString(CultureInfo.InvariantCulture)};");
    }

    private bool HasUnsaved => _unsaved.Count > 0 || _unsavedDeleteAll;

    /// <summary>The value stored under <paramref name="key"/> as <paramref name="kind"/>; false when there is none of that kind.</summary>
    private bool Read(string key, long kind, out Cell cell)
    {
        ArgumentNullException.ThrowIfNull(key);
        cell = default;
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_unsaved.TryGetValue(key, out var pending))
            {
                if (pending is not { } value || value.Kind != kind) return false;
                cell = value;
                return true;
            }
            if (_unsavedDeleteAll) return false;
            var select = _select!;
            try
            {
                BindKey(select, key);
                int rc = raw.sqlite3_step(select);
                if (rc == raw.SQLITE_DONE) return false;
                if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _connection!.Handle);
                if (raw.sqlite3_column_int64(select, 0) != kind) return false;
                int type = raw.sqlite3_column_type(select, 1);
                cell = type switch
                {
                    raw.SQLITE_INTEGER => new Cell(kind, type, raw.sqlite3_column_int64(select, 1), 0, null),
                    raw.SQLITE_FLOAT => new Cell(kind, type, 0, raw.sqlite3_column_double(select, 1), null),
                    raw.SQLITE_TEXT => new Cell(kind, type, 0, 0, raw.sqlite3_column_text(select, 1).utf8_to_string()),
                    _ => new Cell(kind, type, 0, 0, null),
                };
                return true;
            }
            catch (SqliteException e)
            {
                Log.Error($"Store: reading \"{key}\" failed: {e.Message}");
                return false;
            }
            finally
            {
                raw.sqlite3_reset(select);
            }
        }
    }

    private void Write(string key, Cell value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (HasUnsaved || _batchDepth > 0)
            {
                _unsaved[key] = value;
                if (_batchDepth == 0) SaveUnsaved();
                return;
            }
            try
            {
                Upsert(key, value);
                _transactions++;
            }
            catch (SqliteException e)
            {
                _unsaved[key] = value;
                WriteFailed(e);
            }
        }
    }

    private void Upsert(string key, Cell value)
    {
        var upsert = _upsert!;
        try
        {
            BindKey(upsert, key);
            raw.sqlite3_bind_int64(upsert, 2, value.Kind);
            switch (value.Type)
            {
                case raw.SQLITE_INTEGER: raw.sqlite3_bind_int64(upsert, 3, value.Integer); break;
                case raw.SQLITE_FLOAT: raw.sqlite3_bind_double(upsert, 3, value.Real); break;
                case raw.SQLITE_TEXT: raw.sqlite3_bind_text(upsert, 3, value.Text ?? ""); break;
                default: raw.sqlite3_bind_null(upsert, 3); break;
            }
            int rc = raw.sqlite3_step(upsert);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _connection!.Handle);
        }
        finally
        {
            raw.sqlite3_reset(upsert);
        }
    }

    private void BindKey(sqlite3_stmt statement, string key)
    {
        if (!_keyText.TryGetValue(key, out var text)) _keyText[key] = text = System.Text.Encoding.UTF8.GetBytes(key);
        raw.sqlite3_bind_text(statement, 1, text);
    }

    private sqlite3_stmt PrepareRaw(string sql)
    {
        var db = _connection!.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
        return statement;
    }

    /// <summary>Writes every change held in memory in one transaction; answers whether they are now on disk.</summary>
    private bool SaveUnsaved()
    {
        try
        {
            Execute("BEGIN IMMEDIATE;");
            try
            {
                if (_unsavedDeleteAll) _deleteAll.ExecuteNonQuery();
                foreach (var (key, pending) in _unsaved)
                {
                    if (pending is { } value) Upsert(key, value);
                    else
                    {
                        _delete.Parameters[0].Value = key;
                        _delete.ExecuteNonQuery();
                    }
                }
                Execute("COMMIT;");
                _transactions++;
            }
            catch (SqliteException)
            {
                try { Execute("ROLLBACK;"); } catch (SqliteException) { }
                throw;
            }
        }
        catch (SqliteException e)
        {
            WriteFailed(e);
            return false;
        }
        var count = _unsaved.Count;
        _unsaved.Clear();
        _unsavedDeleteAll = false;
        if (_saveProblem is not null)
        {
            Log.Info($"Store: \"{FilePath}\" takes writes again; {count} changes held in memory are saved.");
            _saveProblem = null;
        }
        return true;
    }

    /// <summary>Notes a failed write; the first failure of a spell of them is logged.</summary>
    private void WriteFailed(SqliteException e)
    {
        if (_saveProblem is not null) return;
        _saveProblem = Describe(e);
        Log.Error($"Store: writing to \"{FilePath}\" failed ({_saveProblem}); progress is kept in memory until it can be saved.");
    }

    /// <summary>What a failure of the file means, in the player's words.</summary>
    private static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        SqliteFull => "the disk is full",
        SqliteReadOnly => "the file or its folder is read-only",
        SqliteBusy or SqliteLocked => "another program is using the file (is the game already running?)",
        SqliteCantOpen => "the file or its folder cannot be opened for writing",
        SqliteIoError => $"the disk reported an error ({e.Message})",
        _ => e.Message,
    };

    /// <summary>Refuses paths SQLite could open but never keep a store in: folders, devices, links to neither.</summary>
    private void CheckLocation()
    {
        var path = FilePath;
        if (new FileInfo(path) is { LinkTarget: not null } link)
        {
            var target = link.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !target.Exists && !(target is FileInfo && Directory.Exists(Path.GetDirectoryName(target.FullName))))
                throw new StoreUnavailableException(path, $"it is a link to \"{link.LinkTarget}\", which does not exist");
            path = target.FullName;
        }
        if (Directory.Exists(path))
            throw new StoreUnavailableException(FilePath, "it is a folder, not a file");
        if (File.Exists(path) && !IsRegularFile(path))
            throw new StoreUnavailableException(FilePath, "it is a device or other special file, not a regular file");
    }

    private static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // st_mode's offset in glibc's struct stat on the two architectures the game ships for.
        int offset = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.X64 => 24,
            System.Runtime.InteropServices.Architecture.Arm64 => 16,
            _ => -1,
        };
        if (offset < 0) return !path.StartsWith("/dev/", StringComparison.Ordinal);
        var buffer = new byte[256];
        try
        {
            if (stat(path, buffer) != 0) return true; // the open itself will say what is wrong
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return !path.StartsWith("/dev/", StringComparison.Ordinal);
        }
        const int typeMask = 0xF000, regular = 0x8000;
        return (BitConverter.ToUInt32(buffer, offset) & typeMask) == regular;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int stat(string path, byte[] buffer);

    /// <summary>Opens the file and prepares the commands; answers why the file is unreadable, or null when it is sound.</summary>
    private string? TryOpen()
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the store's whole life; pooling would keep the file open after Dispose.
            Pooling = false,
        }.ToString();

        try
        {
            _connection = new SqliteConnection(connectionString) { DefaultTimeout = OpenWaitSeconds };
            _connection.Open();

            // The lock is taken by the first write below and kept until the store closes.
            Execute("PRAGMA locking_mode=EXCLUSIVE;");
            // The first read of the header is where a file that is not a database shows itself.
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            if (_maxPages is { } pages) Execute($"PRAGMA max_page_count={pages.ToString(CultureInfo.InvariantCulture)};");
            var check = Convert.ToString(Scalar("PRAGMA quick_check;"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                return $"integrity check: {check}";

            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            if (ShapeProblem() is { } shape) return shape;
            // A write that changes nothing: it proves the file can be written and takes the lock.
            var version = Convert.ToInt64(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
            Execute($"PRAGMA user_version={version.ToString(CultureInfo.InvariantCulture)};");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
        catch (SqliteException e)
        {
            CloseConnection();
            throw new StoreUnavailableException(FilePath, Describe(e), e);
        }

        _select = PrepareRaw("SELECT kind, value FROM prefs WHERE key = ?1;");
        _upsert = PrepareRaw(
            "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        _exists = Prepare("SELECT 1 FROM prefs WHERE key = $key;", "$key");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
        _deleteAll = Prepare("DELETE FROM prefs;");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
        return null;
    }

    /// <summary>Why the prefs table is not the one this store writes, or null when it is.</summary>
    private string? ShapeProblem()
    {
        var type = Convert.ToString(Scalar("SELECT type FROM sqlite_schema WHERE name = 'prefs';"), CultureInfo.InvariantCulture);
        if (type != "table") return $"\"prefs\" is a {type}, not a table";
        var columns = new List<string>();
        using (var command = _connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid;";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        return columns.SequenceEqual(["key", "kind", "value"])
            ? null
            : $"the prefs table has the columns ({string.Join(", ", columns)}), not (key, kind, value)";
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
            command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        command.Prepare();
        return command;
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void CloseConnection()
    {
        foreach (var command in new[] { _exists, _delete, _deleteAll, _checkpoint })
            command?.Dispose();
        _select?.Dispose();
        _upsert?.Dispose();
        _select = _upsert = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Moves the unreadable file (and its journal files, keeping their pairing) to a timestamped name.</summary>
    private string SetAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";

        File.Move(FilePath, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(FilePath + suffix))
                File.Move(FilePath + suffix, target + suffix, overwrite: true);
        }
        return target;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
