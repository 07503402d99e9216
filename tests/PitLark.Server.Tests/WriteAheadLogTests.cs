/*
 * Checks that the store moves its write-ahead log into the database file and shrinks it although
 * four readers overlap. The test writes plays for 400 players, polls the log's size for up to 20
 * seconds, stops the readers and then measures both files.
 */
using System.Diagnostics;
using PitLark.Server.Storage;

namespace PitLark.Server.Tests;

/// <summary>SQLite's write-ahead log under writes while readers never pause.</summary>
public class WriteAheadLogTests
{
    [Fact]
    public async Task The_log_is_emptied_past_its_limit_while_readers_keep_reading()
    {
        var folder = Directory.CreateTempSubdirectory("pitlark-server-wal").FullName;
        var file = Path.Combine(folder, "pitlark-server.db");
        const long limit = 1 << 20;
        await using var store = new SqliteGameStore("Data Source=" + file, new StoreSettings { SqliteLogLimitBytes = limit });
        await store.MigrateAsync();

        // Overlapping readers, so at every moment some snapshot holds the log and it can never start over by itself.
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await store.CountGhostsAsync();
        })).ToArray();

        // About 6 MB of plays, several times the limit.
        string trace = string.Join("|", Enumerable.Range(0, 900).Select(i => $"{i * 0.1:0.0},{i},0")) + "|90.0,END,END";
        for (int i = 0; i < 400; i++)
            await store.AddRecordAsync(new NewRecord($"player_{i}", "Player", "2", 0, 1, trace, 899, 0, true, false, 0));

        var log = new FileInfo(file + "-wal");
        var watch = Stopwatch.StartNew();
        // Running out of time doesn't fail here; the loop just ends and the assertion below
        // reports the size reached.
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            // FileInfo caches its length, so without this each pass would see the first reading.
            log.Refresh();
            if (log.Length <= limit) break;
            await Task.Delay(50);
        }
        stop.Cancel();
        // Awaiting the readers also surfaces any exception a read threw.
        await Task.WhenAll(readers);

        Assert.True(log.Length <= limit, $"the write-ahead log is {log.Length} bytes after the writes, past its limit of {limit}");
        // A short log alone could mean lost plays, so the database must also exceed 2 MiB (2 *
        // 1,048,576 bytes).
        Assert.True(new FileInfo(file).Length > 2 * limit, $"the plays did not reach the database file ({new FileInfo(file).Length} bytes)");
        await store.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
