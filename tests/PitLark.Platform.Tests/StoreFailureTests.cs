/*
 * Opens SqliteKeyValueStore on files in a temporary folder and checks what happens when the place,
 * the content or the free space is wrong. Prepare builds the unusable places, for which the
 * constructor must throw StoreUnavailableException. Databases of a foreign shape must be moved
 * aside, and writes that fail later must stay readable in memory. What was really saved is checked
 * by closing the store and opening a second one on the same path. xUnit creates a new instance for
 * each case, so the folder and the log capture are not shared between cases.
 */
using Microsoft.Data.Sqlite;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Storage;
using PitLark.Platform.Tests.Fixtures;

namespace PitLark.Platform.Tests;

/// <summary>Every way the store's file can fail, against real files: each ends in a clear refusal or a fresh store.</summary>
public sealed class StoreFailureTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // Pooled connections keep the database file open after they are closed, so they are
        // released before the folder is deleted.
        SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private string StorePath => _dir.File("prefs.db");

    /// <summary>Each case prepares a place the store cannot live, and answers the store path to open there.</summary>
    public static TheoryData<string> Unusable => new()
    {
        "folder that cannot be written", "path is a folder", "dangling link", "link to /dev/null",
        "data folder is /proc/self", "disk full at start", "file held by another program",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_store_that_cannot_be_opened_is_refused_in_one_line_naming_the_path(string kind)
    {
        // Keeps the returned connection, and with it the lock, alive until the test ends. Cases
        // that need no holder return null, which using accepts.
        using var holder = Prepare(kind, out var path, out var maxPages);

        var refused = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(path, maxPages).Dispose());

        Assert.Contains(Path.GetFullPath(path), refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
        // A place that cannot be opened is not a damaged database, so nothing may be renamed as
        // corrupt.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Sets up one case and returns whatever must stay open during the test. The page limit is null
    /// except for the full disk case, and path changes only where the default place cannot show the
    /// failure.
    /// </summary>
    private IDisposable? Prepare(string kind, out string path, out long? maxPages)
    {
        path = StorePath;
        maxPages = null;
        switch (kind)
        {
            case "folder that cannot be written":
                // Root writes anywhere its permissions say it may not, but not into a read-only file system.
                if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
                    path = "/sys/pitlark/prefs.db";
                else
                {
                    var folder = _dir.File("locked");
                    Directory.CreateDirectory(folder);
                    // Read and execute without write: the folder can be entered, but no file can
                    // be created in it.
                    File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    path = Path.Combine(folder, "prefs.db");
                }
                return null;
            case "path is a folder":
                Directory.CreateDirectory(path);
                return null;
            case "dangling link":
                // The target's folder is never created, so following the link cannot create the
                // database either.
                File.CreateSymbolicLink(path, _dir.File("gone/prefs.db"));
                return null;
            case "link to /dev/null":
                // The device reads as empty and discards writes, so a store accepted here would
                // lose what it was given.
                File.CreateSymbolicLink(path, "/dev/null");
                return null;
            case "data folder is /proc/self":
                path = "/proc/self/prefs.db";
                return null;
            case "disk full at start":
                // One page has no room for a table next to the database header and schema, so
                // creating the store fails.
                maxPages = 1;
                return null;
            case "file held by another program":
                // A valid store is written and closed first, so the lock is the sole reason for
                // the refusal.
                using (var store = new SqliteKeyValueStore(path)) store.SetInt("kept", 1);
                // Without pooling, disposing this connection really closes it and ends the
                // exclusive transaction, which outlives the command that began it.
                var other = new SqliteConnection($"Data Source={path};Pooling=False");
                other.Open();
                using (var begin = other.CreateCommand())
                {
                    begin.CommandText = "BEGIN EXCLUSIVE;";
                    begin.ExecuteNonQuery();
                }
                return other;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Both are sound SQLite files that already use the name prefs. The view even offers the
    /// columns key, kind and value, and must still be set aside.
    /// </summary>
    public static TheoryData<string, string> OtherShapes => new()
    {
        { "table of another shape", "CREATE TABLE prefs (name TEXT, number INTEGER);" },
        { "view in place of the table", "CREATE TABLE kv (key TEXT, kind INTEGER, value); CREATE VIEW prefs AS SELECT key, kind, value FROM kv;" },
    };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void A_database_that_is_not_this_store_is_set_aside_and_a_fresh_store_opens(string kind, string schema)
    {
        // Pooling is off so that the file is fully released before the store tries to move it.
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }

        using (var store = new SqliteKeyValueStore(StorePath))
        {
            Assert.True(File.Exists(store.SetAsidePath), kind);
            store.SetInt("fresh", 7);
        }
        using var reopened = new SqliteKeyValueStore(StorePath);
        // No second file is set aside, so the store recognises the one it made, and the 7 was
        // saved there.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(7, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Writes_while_the_disk_is_full_are_kept_in_memory_and_saved_when_it_has_room_again()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetInt("before", 1);
            store.LimitPages(1); // no room beyond the pages it has
            var big = new string('g', 20_000);

            // 20,000 characters do not fit in the pages already allocated, so this write fails and
            // lives in memory. The two calls after it must not clear SaveProblem while it is
            // unsaved.
            store.SetString("big", big);
            store.SetInt("before", 2);
            store.DeleteKey("missing");
            Assert.Equal("the disk is full", store.SaveProblem);
            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(2, store.GetInt("before"));
            // The failed writes share one error line, so a full disk does not flood the log.
            Assert.Single(_log.AtLeast(LogLevel.Error));

            store.LimitPages(1_000_000);
            // With room again, an ordinary write is enough to save the backlog as well: the
            // reopened store has before as 2 and the whole big string.
            store.SetInt("after", 3);
            Assert.Null(store.SaveProblem);
        }
        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal(2, reopened.GetInt("before"));
        Assert.Equal(3, reopened.GetInt("after"));
        Assert.Equal(20_000, reopened.GetString("big").Length);
    }

    [Fact]
    public void Delete_all_after_failed_writes_clears_them_too_and_frees_the_room_to_save()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetInt("old", 1);
            store.LimitPages(1);
            store.SetString("filler", new string('f', 20_000));
            Assert.NotNull(store.SaveProblem);
            // The limit of one page is still in force. Deleting must drop the unsaved filler as
            // well as the saved key, after which the small new value fits.
            store.DeleteAll();
            Assert.Null(store.SaveProblem);
            Assert.False(store.HasKey("old"));
            Assert.False(store.HasKey("filler"));
            store.SetInt("new", 2);
        }
        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.False(reopened.HasKey("old"));
        // Finding filler here would mean the failed write was still queued and saved after the
        // delete.
        Assert.False(reopened.HasKey("filler"));
        Assert.Equal(2, reopened.GetInt("new"));
    }

    [Fact]
    public void Another_program_cannot_make_the_games_writes_wait()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetInt("mine", 1);
        // The short timeout makes the other connection give up after about a second, where the
        // library's default is 30.
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False;Default Timeout=1");
        var refused = Assert.Throws<SqliteException>(() =>
        {
            // Opening is inside the assertion too, as the lock may be met there or at BEGIN.
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "BEGIN EXCLUSIVE;";
            command.ExecuteNonQuery();
        });
        Assert.Equal(5, refused.SqliteErrorCode); // SQLITE_BUSY: the game holds the file

        store.SetInt("mine", 2);
        Assert.Null(store.SaveProblem);
        Assert.Equal(2, store.GetInt("mine"));
    }

    [Fact]
    public void The_data_folder_store_is_refused_when_its_folder_cannot_be_made()
    {
        var blocker = _dir.File("blocker");
        // An ordinary file cannot contain a folder, so creating PitLark beneath it fails whatever
        // the user's permissions, root included.
        File.WriteAllText(blocker, "a file where the data folder should be");
        var refused = Assert.Throws<StoreUnavailableException>(() => SqliteKeyValueStore.OpenInDataFolder(Path.Combine(blocker, "PitLark")));
        Assert.Contains(blocker, refused.Message);
    }
}
