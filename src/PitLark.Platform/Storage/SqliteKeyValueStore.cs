using System.Globalization;
using Microsoft.Data.Sqlite;
using PitLark.Platform.Diagnostics;

namespace PitLark.Platform.Storage;

/// <summary>
/// The persistent key-value store in one SQLite file. Every write is its own committed transaction in
/// WAL mode with synchronous=FULL, so it is on disk when the call returns and survives the process
/// being killed. Each value keeps its kind: reading a key as another kind gives the default.
/// A file that is not a readable database is moved aside (the player keeps the copy) and a fresh store
/// is started in its place.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "prefs.db";

    private const long KindInt = 0;
    private const long KindFloat = 1;
    private const long KindString = 2;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private SqliteCommand _select = null!;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _exists = null!;
    private SqliteCommand _delete = null!;
    private SqliteCommand _deleteAll = null!;
    private SqliteCommand _checkpoint = null!;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>; its folder is created when missing.</summary>
    public SqliteKeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var problem = TryOpen();
        if (problem is null) return;

        CloseConnection();
        SetAsidePath = SetAside();
        Log.Warn($"Store file \"{FilePath}\" was unreadable ({problem}); moved it to \"{SetAsidePath}\" and started a fresh store.");
        problem = TryOpen();
        if (problem is not null)
            throw new IOException($"A fresh store at \"{FilePath}\" is still unreadable: {problem}");
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start-up was moved to, or null when the file was sound.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// The store for a real run: <see cref="DefaultFileName"/> in the data folder (see <see cref="DataFolder"/>).
    /// When the file cannot be opened at all (no permission, no disk) the game still starts on an in-memory store
    /// and the log says that progress will not be kept.
    /// </summary>
    public static IKeyValueStore OpenInDataFolder(string? dataFolderOverride = null, string fileName = DefaultFileName)
    {
        string path = fileName;
        try
        {
            path = Path.Combine(DataFolder.Ensure(dataFolderOverride), fileName);
            return new SqliteKeyValueStore(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not open the store \"{path}\": {e.Message}. Progress made in this run will not be saved.");
            return new MemoryKeyValueStore();
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var value = Read(key, KindInt, out var found);
        return found && value is long l ? unchecked((int)l) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var value = Read(key, KindFloat, out var found);
        if (!found) return defaultValue;
        // SQLite stores NaN as NULL.
        return value switch
        {
            double d => (float)d,
            long l => l,
            _ => float.NaN,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        var value = Read(key, KindString, out var found);
        return found ? value as string ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public void SetFloat(string key, float value) =>
        Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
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
            try
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Error($"Store: deleting \"{key}\" failed: {e.Message}");
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try { _deleteAll.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"Store: deleting all keys failed: {e.Message}"); }
        }
    }

    /// <summary>Every write is already durable; this folds the write-ahead log back into the main file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try { _checkpoint.ExecuteNonQuery(); }
            catch (SqliteException e) { Log.Error($"Store: flush failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
        }
    }

    private object? Read(string key, long kind, out bool found)
    {
        ArgumentNullException.ThrowIfNull(key);
        found = false;
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                _select.Parameters[0].Value = key;
                using var reader = _select.ExecuteReader();
                if (!reader.Read() || reader.GetInt64(0) != kind) return null;
                found = true;
                return reader.IsDBNull(1) ? null : reader.GetValue(1);
            }
            catch (SqliteException e)
            {
                Log.Error($"Store: reading \"{key}\" failed: {e.Message}");
                return null;
            }
        }
    }

    private void Write(string key, long kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = kind;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                Log.Error($"Store: writing \"{key}\" failed: {e.Message}");
            }
        }
    }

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
            _connection = new SqliteConnection(connectionString);
            _connection.Open();

            // The first read of the header is where a file that is not a database shows itself.
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            var check = Convert.ToString(Scalar("PRAGMA quick_check;"), CultureInfo.InvariantCulture);
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
                return $"integrity check: {check}";

            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }

        _select = Prepare("SELECT kind, value FROM prefs WHERE key = $key;", "$key");
        _upsert = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _exists = Prepare("SELECT 1 FROM prefs WHERE key = $key;", "$key");
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
        _deleteAll = Prepare("DELETE FROM prefs;");
        _checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
        return null;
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
        foreach (var command in new[] { _select, _upsert, _exists, _delete, _deleteAll, _checkpoint })
            command?.Dispose();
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
