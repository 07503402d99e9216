/*
 * Exercises SqliteKeyValueStore on a database file in a temporary directory: kinds of values,
 * batches, deletes, a killed writer and unreadable files. Most tests write through one store,
 * dispose it and open another on the same path, so the second round of checks reads what reached
 * the disk. Set and AssertReads turn a boxed value into the matching typed calls, and
 * WriteUnreadableFile prepares the broken files. The data folder tests hand DataFolder.Resolve a
 * made-up environment, and the last test goes through the static Prefs on a HeadlessHost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Storage;
using PitLark.Platform.Tests.Fixtures;

namespace PitLark.Platform.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each has its own TempDirectory, disposed once
    /// the stores of the case have left their using scopes.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File("prefs.db");

    /// <summary>
    /// Each row is a key and a boxed value whose runtime type, int, float or string, decides which
    /// store call Set makes. NaN is the awkward row, since SQLite turns a NaN real into NULL, yet
    /// NaN has to come back. The text with quotes and SQL must be kept as plain data.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "int zero", 0 },
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "float fraction", 0.1f },
        { "float negative", -1234.5678f },
        { "float max", float.MaxValue },
        { "float epsilon", float.Epsilon },
        { "float infinity", float.PositiveInfinity },
        { "float nan", float.NaN },
        { "string empty", "" },
        { "string unicode", "金矿 ⛏ Zürich — \"quoted\" 'x'; DROP TABLE prefs; --" },
        { "string long", new string('x', 100_000) },
        { "string digits", "12" },
        { "ключ 金矿 ⛏", 42 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_with_its_kind_now_and_after_reopening(string key, object value)
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            Set(store, key, value);
            AssertReads(store, key, value);
        }

        using var reopened = new SqliteKeyValueStore(StorePath);
        AssertReads(reopened, key, value);
        // A null SetAsidePath shows that a sound file was opened as it was, not moved away as
        // unreadable.
        Assert.Null(reopened.SetAsidePath);
    }

    [Fact]
    public void Reading_a_key_as_another_kind_gives_the_default()
    {
        using var store = new SqliteKeyValueStore(StorePath);
        store.SetString("text", "12");
        store.SetInt("number", 3);
        store.SetFloat("ratio", 2.5f);

        // A read succeeds only for the kind that was written: the text "12" is not parsed into an
        // int, and the int 3 is not widened to a float.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal(1.5f, store.GetFloat("text", 1.5f));
        Assert.Equal(-1f, store.GetFloat("number", -1f));
        Assert.Equal("none", store.GetString("number", "none"));
        Assert.Equal(9, store.GetInt("ratio", 9));
        // Without a default argument, an absent key reads as 0 or as the empty string.
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));

        // A write of another kind replaces the value and its kind.
        store.SetInt("text", 5);
        Assert.Equal(5, store.GetInt("text"));
        Assert.Equal("fallback", store.GetString("text", "fallback"));
    }

    /// <summary>
    /// A plain cast would wrap, turning 2147483648 into int.MinValue. The read has to clamp
    /// instead: one above the int range gives int.MaxValue, one below gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(9_999_999_999L, int.MaxValue)]
    [InlineData(2_147_483_648L, int.MaxValue)]
    [InlineData(-2_147_483_649L, int.MinValue)]
    [InlineData(long.MinValue, int.MinValue)]
    public void An_integer_wider_than_an_int_reads_as_the_nearest_int_with_one_log_line(long stored, int expected)
    {
        // Written by something else than the store, as an edited file would hold it.
        using (var store = new SqliteKeyValueStore(StorePath)) store.SetInt("wide", 0);
        // The store is disposed before this second connection opens. Pooling=False makes disposal
        // close the file, where a pooled connection would stay open while the store is reopened.
        using (var sql = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            sql.Open();
            using var command = sql.CreateCommand();
            command.CommandText = "UPDATE prefs SET value = $v WHERE key = 'wide';";
            command.Parameters.AddWithValue("$v", stored);
            // One changed row proves that the key was there; with none, the reads below would be
            // testing the 0 written first.
            Assert.Equal(1, command.ExecuteNonQuery());
        }

        // The capture starts before the store is reopened, so a warning logged while opening would
        // be counted too.
        using var log = new LogCapture();
        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal(expected, reopened.GetInt("wide"));
        // The second read must clamp again but add no second warning. The one line has to name
        // both the key and the number as stored.
        Assert.Equal(expected, reopened.GetInt("wide"));
        Assert.Single(log.AtLeast(LogLevel.Warning), l => l.Contains("\"wide\"") && l.Contains(stored.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_batch_commits_its_writes_in_one_transaction_and_reads_them_back_meanwhile()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            // Written ahead of the batch, so the delete inside it has a committed row to remove.
            store.SetInt("kept", 1);
            long before = store.Transactions;
            using (store.Batch())
            {
                for (int i = 0; i < 500; i++) store.SetInt("n" + i, i);
                using (store.Batch())
                {
                    store.SetString("inner", "x");
                    store.DeleteKey("kept");
                }
                // Leaving the inner batch commits nothing; only the outermost one does. The reads
                // that follow still see the pending writes and the pending delete.
                Assert.Equal(before, store.Transactions);
                Assert.Equal(499, store.GetInt("n499"));
                Assert.False(store.HasKey("kept"));
                // Flush does not break a batch open either: the transaction count stays where it
                // was.
                store.Flush();
                Assert.Equal(before, store.Transactions);
            }
            // All 500 ints, the string and the delete together cost one transaction, while the
            // single write after the batch costs one of its own.
            Assert.Equal(before + 1, store.Transactions);
            store.SetInt("after", 2);
            Assert.Equal(before + 2, store.Transactions);
        }

        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal((0, 499, "x", 2), (reopened.GetInt("n0"), reopened.GetInt("n499"), reopened.GetString("inner"), reopened.GetInt("after")));
        Assert.False(reopened.HasKey("kept"));
    }

    [Fact]
    public void Delete_key_and_delete_all_remove_values_for_good()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            Assert.True(store.HasKey("a"));
            // Keys are case-sensitive: "A" is not "a".
            Assert.False(store.HasKey("A"));

            store.DeleteKey("a");
            // Deleting a key that does not exist does nothing and raises no error.
            store.DeleteKey("never-written");
            Assert.False(store.HasKey("a"));
            Assert.Equal(-1, store.GetInt("a", -1));
            Assert.True(store.HasKey("b"));
        }

        using (var store = new SqliteKeyValueStore(StorePath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2f, store.GetFloat("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            // A write after DeleteAll shows that the store is still usable, and that reopening
            // brings back this value but none of the deleted ones.
            store.SetInt("after", 4);
            store.Flush();
        }

        using var last = new SqliteKeyValueStore(StorePath);
        Assert.False(last.HasKey("b"));
        Assert.Equal(4, last.GetInt("after"));
    }

    [Fact]
    public void Every_write_a_killed_process_reported_done_is_kept()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "PitLark.StoreWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts. When it is
        // missing or empty, the dotnet found on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(StorePath);

        // The writer prints "ready" and then one number for each round of writes it has finished.
        // These numbers are the promises that the reopened store is held to.
        var reported = new List<int>();
        using (var child = Process.Start(start)!)
        try
        {
            var firstLine = child.StandardOutput.ReadLine();
            Assert.True(firstLine == "ready", $"writer did not start: {firstLine}");

            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (reported.Count < 300 && DateTime.UtcNow < deadline)
            {
                var line = child.StandardOutput.ReadLine();
                // Null means the output has ended, so the writer has gone; the check after the
                // loop then fails.
                if (line is null) break;
                reported.Add(int.Parse(line, CultureInfo.InvariantCulture));
            }
            // A writer that had ended by itself would have closed its store normally, and the test
            // would say nothing about a kill.
            Assert.False(child.HasExited, "the writer stopped before it was killed");

            // Process.Kill sends SIGKILL on Unix: no finalizers, no disposal, no flush.
            child.Kill();
            string? rest;
            // Numbers still in the pipe at the kill were reported as done as well, so they are
            // read to the end and checked like the others.
            while ((rest = child.StandardOutput.ReadLine()) is not null)
                reported.Add(int.Parse(rest, CultureInfo.InvariantCulture));
            child.WaitForExit();
            // On Unix, .NET gives 128 plus the signal number as the exit code, so SIGKILL, number
            // 9, comes out as 137.
            if (!RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
                Assert.Equal(137, child.ExitCode);
        }
        finally
        {
            // A failed assertion must not leave the writer running.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }

        Assert.True(reported.Count >= 300, $"only {reported.Count} writes reported");
        using var store = new SqliteKeyValueStore(StorePath);
        // What the kill left behind has to be recovered by the database, not mistaken for a
        // corrupt file.
        Assert.Null(store.SetAsidePath);
        // Each number i stands for three values, one of each kind. Adding 0.25 is exact for floats
        // of this size, so the float can be compared without a tolerance.
        foreach (var i in reported)
        {
            Assert.Equal(i, store.GetInt("n" + i, -1));
            Assert.Equal(i + 0.25f, store.GetFloat("f" + i, -1f));
            Assert.Equal("value " + i, store.GetString("s" + i, "missing"));
        }
        // The writer may have stored a further number and been killed before printing it, so
        // "last" can be ahead of the final report but not behind it.
        Assert.True(store.GetInt("last", -1) >= reported[^1]);
    }

    /// <summary>
    /// These names select the cases in WriteUnreadableFile, which throws for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new() { "random bytes", "text", "database cut short" };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_set_aside_and_a_fresh_store_opens(string kind)
    {
        WriteUnreadableFile(kind);
        // The bytes are read before the store opens, to prove later that the copy set aside is the
        // broken file unaltered.
        var original = File.ReadAllBytes(StorePath);

        using var log = new LogCapture();
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            Assert.NotNull(store.SetAsidePath);
            Assert.Matches(new Regex(@"prefs\.db\.corrupt-\d{8}-\d{6}$"), store.SetAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));

            Assert.False(store.HasKey("k0"));
            store.SetInt("fresh", 42);
            Assert.Equal(42, store.GetInt("fresh"));

            // Exactly one line at Info or above is allowed for the whole episode, and it must name
            // both the old path and the new one.
            var line = Assert.Single(log.AtLeast(LogLevel.Info));
            Assert.Contains(StorePath, line);
            Assert.Contains(store.SetAsidePath!, line);
        }

        using var reopened = new SqliteKeyValueStore(StorePath);
        // The replacement is a sound database, so the second opening sets nothing aside and the
        // folder still holds a single copy.
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(42, reopened.GetInt("fresh"));
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void Two_unreadable_files_in_the_same_second_keep_both_copies()
    {
        File.WriteAllText(StorePath, "first broken file, long enough to be more than a header......................................................");
        using (new LogCapture())
        {
            using (var first = new SqliteKeyValueStore(StorePath)) Assert.NotNull(first.SetAsidePath);
            // The first store has been disposed by now, so this overwrites the fresh database it
            // made, and the second opening has a broken file to move at once. The name of a copy
            // carries its time only to the second, so both may ask for the same one.
            File.WriteAllText(StorePath, "second broken file, long enough to be more than a header.....................................................");
            using var second = new SqliteKeyValueStore(StorePath);
            Assert.NotNull(second.SetAsidePath);
        }
        // Both copies are kept even when their timestamps collide.
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    [Fact]
    public void Store_in_the_data_folder_creates_the_folder_and_keeps_values()
    {
        // Neither "nested" nor "data" exists yet, so opening has to create both levels.
        var folder = Path.Combine(_dir.Path, "nested", "data");
        using (var store = SqliteKeyValueStore.OpenInDataFolder(folder))
        {
            Assert.IsType<SqliteKeyValueStore>(store);
            store.SetString("name", "Ann");
        }
        Assert.True(File.Exists(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName)));
        using var again = SqliteKeyValueStore.OpenInDataFolder(folder);
        Assert.Equal("Ann", again.GetString("name"));
    }

    /// <summary>
    /// The columns are the platform, XDG_DATA_HOME, the override and the expected folder. A
    /// relative XDG path is passed over in favour of the default under the home folder, and an
    /// override is taken as it stands, without PitLark added.
    /// </summary>
    public static TheoryData<string, string?, string?, string> DataFolders => new()
    {
        { "linux", null, null, "/home/ann/.local/share/PitLark" },
        { "linux", "/data/xdg", null, "/data/xdg/PitLark" },
        { "linux", "relative/xdg", null, "/home/ann/.local/share/PitLark" },
        { "osx", null, null, "/home/ann/Library/Application Support/PitLark" },
        { "linux", "/data/xdg", "/games/override", "/games/override" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void Data_folder_follows_the_platform_conventions(string os, string? xdgDataHome, string? overridePath, string expected)
    {
        // The expected paths are joined with forward slashes, which does not hold where
        // Path.Combine puts in a backslash.
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return;
        var platform = os == "osx" ? OSPlatform.OSX : OSPlatform.Linux;
        // The lookup is passed in as a function, so the case does not depend on the variables of
        // the machine or change them.
        var folder = DataFolder.Resolve(overridePath, platform, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/ann");
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void Data_folder_on_windows_is_under_app_data()
    {
        var folder = DataFolder.Resolve(null, OSPlatform.Windows, name => name == "APPDATA" ? "/users/ann/AppData/Roaming" : null, "/users/ann");
        // The expected path is built with Path.Combine, so it has the separator of whichever
        // system runs the test.
        Assert.Equal(Path.Combine("/users/ann/AppData/Roaming", "PitLark"), folder);
    }

    private void WriteUnreadableFile(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[8192];
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "{\"current_level\": 12, \"total_ruby\": 300}\n" + new string('#', 4000));
                break;
            case "database cut short":
                using (var store = new SqliteKeyValueStore(StorePath))
                {
                    for (var i = 0; i < 3000; i++) store.SetString("k" + i, "value number " + i + new string('v', 40));
                }
                // Read only after the store above is disposed, so that no open connection still
                // holds the file.
                var full = File.ReadAllBytes(StorePath);
                // With more than 64 KB in all, at least 32 KB stays after the cut. SQLite's
                // 100-byte header is then intact, and the damage lies in the missing pages.
                Assert.True(full.Length > 64 * 1024, "the database should span many pages");
                // Keep the header, lose half of the pages.
                File.WriteAllBytes(StorePath, full[..(full.Length / 2)]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static void Set(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    /// <summary>
    /// Each read passes a default that differs from the stored value, so a lost value cannot pass
    /// for a found one: a stored 1 is read with default 2, any other int with default 1. Reading
    /// the same key as another kind must then give the default.
    /// </summary>
    private static void AssertReads(IKeyValueStore store, string key, object value)
    {
        Assert.True(store.HasKey(key));
        switch (value)
        {
            case int i:
                Assert.Equal(i, store.GetInt(key, i == 1 ? 2 : 1));
                Assert.Equal("default", store.GetString(key, "default"));
                break;
            case float f:
                Assert.Equal(f, store.GetFloat(key, 1f));
                Assert.Equal(-3, store.GetInt(key, -3));
                break;
            case string s:
                Assert.Equal(s, store.GetString(key, "default"));
                Assert.Equal(-3, store.GetInt(key, -3));
                break;
        }
    }

    [Fact]
    public void Erasing_all_but_the_device_settings_keeps_them_on_disk_and_nothing_else()
    {
        var host = new PitLark.Platform.Hosting.HeadlessHost(store: new SqliteKeyValueStore(StorePath));
        try
        {
            // The first three keys are marked with their kinds and ruby_total is not, which makes
            // it the one value the erasure has to remove.
            Prefs.MarkDeviceSetting("test_device_w", Prefs.Kind.Int);
            Prefs.MarkDeviceSetting("test_device_volume", Prefs.Kind.Float);
            Prefs.MarkDeviceSetting("test_device_name", Prefs.Kind.String);
            Prefs.SetInt("test_device_w", 1600);
            Prefs.SetFloat("test_device_volume", 0.25f);
            Prefs.SetString("test_device_name", "den");
            Prefs.SetInt("ruby_total", 900);
            Prefs.DeleteAllButDeviceSettings();
            // Flushing and disposing the store before it is reopened means the last checks read
            // the disk.
            Prefs.Flush();
            (Prefs.Store as IDisposable)?.Dispose();
        }
        finally
        {
            // Prefs is static, so the host is disposed even when a check fails, before another
            // test can meet it.
            host.Dispose();
        }
        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal((1600, 0.25f, "den"), (reopened.GetInt("test_device_w"), reopened.GetFloat("test_device_volume"), reopened.GetString("test_device_name")));
        Assert.False(reopened.HasKey("ruby_total"));
    }
}
