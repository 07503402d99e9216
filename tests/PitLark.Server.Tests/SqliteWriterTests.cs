/*
 * Drives a SqliteWriter against a WAL database in a temporary folder and checks how queued writes
 * are grouped, committed, undone and synced. A test opens its writer through OpenAsync, queues
 * delegates made with Insert through RunAsync, and reads the table back with KeysAsync over a
 * second connection, which sees committed rows only. Where the grouping itself matters, a first
 * write blocks on an event, because a group is made of what has queued up by the time the writer
 * is free. OpenAsync commits key 100, so the expected keys and counts include it.
 */
using Microsoft.Data.Sqlite;
using PitLark.Server.Storage;

namespace PitLark.Server.Tests;

/// <summary>SQLite's one writer: writes queued together commit together, and one that fails undoes only itself.</summary>
public class SqliteWriterTests
{
    /// <summary>
    /// The caller owns the writer and must dispose it before deleting the folder. The path comes
    /// back too, because KeysAsync opens the database by name.
    /// </summary>
    private static async Task<(SqliteWriter Writer, string File)> OpenAsync(bool syncTheLog)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pitlark-writer").FullName, "w.db");
        // Without pooling, disposing a connection really closes the file; a pooled handle could
        // make the folder's deletion fail.
        var c = new SqliteConnection($"Data Source={file};Pooling=False");
        await c.OpenAsync();
        await using (var setup = c.CreateCommand())
        {
            // WAL lets KeysAsync read while the writer's connection stays open. The synchronous
            // setting belongs to this connection and starts at FULL, so a later NORMAL can only be
            // the writer's doing.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE t (k INTEGER PRIMARY KEY, v TEXT NOT NULL)";
            await setup.ExecuteNonQueryAsync();
        }
        // Gives null as long as no log file exists. SQLite has the log open as well, hence the
        // wide sharing.
        Func<FileStream?>? openLog = syncTheLog
            ? () => File.Exists(file + "-wal") ? new FileStream(file + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete) : null
            : null;
        var writer = new SqliteWriter(c, openLog);
        // The first commit makes the log; from then on a writer given it syncs it itself.
        await writer.RunAsync(Insert(100), CancellationToken.None);
        return (writer, file);
    }

    /// <summary>
    /// Nothing is inserted until the writer calls the returned delegate. Keys go in one statement
    /// at a time, so a duplicate throws with the earlier keys already stored in the transaction;
    /// undoing those is the writer's job.
    /// </summary>
    private static Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task<int>> Insert(params int[] keys) =>
        async (c, tx, ct) =>
        {
            foreach (var k in keys)
            {
                await using var cmd = c.CreateCommand();
                // The provider refuses a command that doesn't carry its connection's open
                // transaction.
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO t (k, v) VALUES (@k, 'x')";
                var p = cmd.CreateParameter();
                p.ParameterName = "@k";
                p.Value = k;
                cmd.Parameters.Add(p);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return keys.Length;
        };

    private static async Task<List<long>> KeysAsync(string file)
    {
        await using var c = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT k FROM t ORDER BY k";
        var keys = new List<long>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) keys.Add(r.GetInt64(0));
        return keys;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failing_write_in_a_group_undoes_only_itself(bool syncTheLog)
    {
        var (writer, file) = await OpenAsync(syncTheLog);
        await using (writer)
        {
            // A first write holds the writer until the rest have queued up behind it, so they run as one group.
            using var gate = new ManualResetEventSlim();
            // Blocks the thread that runs it, so this only works because RunAsync returns to the
            // test before the work has finished.
            var first = writer.RunAsync(async (c, tx, ct) =>
            {
                gate.Wait(ct);
                return await Insert(1)(c, tx, ct);
            }, CancellationToken.None);
            // Must be queued ahead of the failing writes: their duplicates are keys 2 and 3, which
            // exist only if this write survives the others' undoing.
            var before = writer.RunAsync(Insert(2, 3), CancellationToken.None);
            // Two statements: the first stored, then a duplicate key. Neither may stay.
            var failing = writer.RunAsync(Insert(4, 2), CancellationToken.None);
            // Here the statement succeeds and the delegate throws afterwards, so key 5 has to go
            // although SQLite reported no error.
            var thrown = writer.RunAsync<int>(async (c, tx, ct) =>
            {
                await Insert(5)(c, tx, ct);
                throw new InvalidOperationException("changed its mind");
            }, CancellationToken.None);
            var duplicate = writer.RunAsync(Insert(3), CancellationToken.None, single: true);
            var after = writer.RunAsync(Insert(6, 7), CancellationToken.None);
            gate.Set();

            // All six writes are awaited before the table is read, so the key list is final. Keys
            // 4 and 5 are the ones that must be missing.
            Assert.Equal(1, await first);
            Assert.Equal(2, await before);
            Assert.Equal(2, await after);
            await Assert.ThrowsAsync<SqliteException>(() => failing);
            await Assert.ThrowsAsync<InvalidOperationException>(() => thrown);
            await Assert.ThrowsAsync<SqliteException>(() => duplicate);
            Assert.Equal([1, 2, 3, 6, 7, 100], await KeysAsync(file));
            Assert.True(writer.Reruns >= 1, "the group was not run again with savepoints");
            if (syncTheLog) Assert.True(writer.Syncs >= 1, "the writer never synced the log itself");
        }
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public async Task Writes_are_answered_once_synced_when_the_writer_syncs_the_log_itself()
    {
        var (writer, file) = await OpenAsync(syncTheLog: true);
        await using (writer)
        {
            // ToArray starts all 200 writes before the first is awaited, which gives the writer a
            // queue to group.
            var writes = Enumerable.Range(0, 200).Select(i => writer.RunAsync(Insert(1000 + i), CancellationToken.None)).ToArray();
            await Task.WhenAll(writes);
            Assert.True(writer.Syncs >= 1 && writer.Syncs <= writer.Commits, $"{writer.Syncs} syncs for {writer.Commits} commits");
            // Asked through the writer because the setting is per connection; KeysAsync's
            // connection would answer for itself.
            Assert.Equal(1, await writer.RunAsync(async (c, tx, ct) =>
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "PRAGMA synchronous";
                return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct)); // NORMAL: the writer syncs instead
            }, CancellationToken.None));
            Assert.Equal(201, (await KeysAsync(file)).Count);
        }
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public async Task A_write_behind_a_flood_of_another_kind_waits_for_one_group_and_the_flood_keeps_its_order()
    {
        var (writer, file) = await OpenAsync(syncTheLog: true);
        await using (writer)
        {
            // The writer is held in a group of its own while the flood and then one other write queue up behind it.
            using var started = new ManualResetEventSlim();
            using var gate = new ManualResetEventSlim();
            // Of the flood's own kind, so the flood is already being served when the other kind
            // arrives.
            var first = writer.RunAsync(async (c, tx, ct) =>
            {
                started.Set();
                gate.Wait(ct);
                return await Insert(1)(c, tx, ct);
            }, CancellationToken.None, kind: "flood");
            // Makes sure the held group has begun before anything else is queued, and that its
            // commit is not yet in groupsBefore.
            started.Wait();
            long groupsBefore = writer.Commits;
            const int backlog = 20 * SqliteWriter.MaxGroup;
            var order = new List<int>(backlog);
            var flood = Enumerable.Range(0, backlog).Select(i => writer.RunAsync(async (c, tx, ct) =>
            {
                order.Add(i); // the writer's one thread
                return await Insert(1000 + i)(c, tx, ct);
            }, CancellationToken.None, kind: "flood")).ToArray();
            // Returns the commit count as seen from inside its own group, which is not committed
            // yet.
            var other = writer.RunAsync(async (c, tx, ct) =>
            {
                await Insert(2)(c, tx, ct);
                return writer.Commits;
            }, CancellationToken.None, kind: "other");
            gate.Set();

            // Groups committed before the one that ran it: the held one only, where one after another would be 21.
            Assert.Equal(groupsBefore + 1, await other);
            await first;
            await Task.WhenAll(flood);
            Assert.Equal(Enumerable.Range(0, backlog), order);
            // Alone again, the flood fills whole groups.
            long floodGroups = writer.Commits - groupsBefore - 2;
            // The two groups taken off are the held one and the one that ran the other write,
            // counted as taking SharedGroup of the flood along. The division rounds up: with a
            // MaxGroup of m and a SharedGroup between 1 and m, (20m - SharedGroup + m) / m is 20.
            Assert.True(floodGroups <= (backlog - SqliteWriter.SharedGroup + SqliteWriter.MaxGroup) / SqliteWriter.MaxGroup,
                $"{floodGroups} groups for the rest of the flood");
            // The three extra rows are key 100 from OpenAsync, key 1 from the held write and key 2
            // from the other kind.
            Assert.Equal(backlog + 3, (await KeysAsync(file)).Count);
        }
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }
}
