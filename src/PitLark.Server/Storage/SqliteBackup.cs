using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// A consistent copy of a live SQLite database: one read transaction copies every page as of one moment
/// (VACUUM INTO), while the server goes on writing to its write-ahead log.
/// </summary>
public static class SqliteBackup
{
    /// <summary>Writes the copy to <paramref name="target"/>, checks it, and answers its size.</summary>
    public static async Task<long> CopyAsync(string connectionString, string target, CancellationToken ct = default)
    {
        var source = new SqliteConnectionStringBuilder(connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        if (!File.Exists(source.DataSource))
            throw new FileNotFoundException($"there is no database at {source.DataSource}", source.DataSource);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        await using (var c = new SqliteConnection(source.ToString()))
        {
            await c.OpenAsync(ct);
            await using var busy = c.CreateCommand();
            busy.CommandText = "PRAGMA busy_timeout=30000";
            await busy.ExecuteNonQueryAsync(ct);
            await using var copy = c.CreateCommand();
            copy.CommandText = "VACUUM INTO @target";
            copy.Parameters.AddWithValue("@target", target);
            await copy.ExecuteNonQueryAsync(ct);
        }
        await using (var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            await check.OpenAsync(ct);
            await using var cmd = check.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            var verdict = (string?)await cmd.ExecuteScalarAsync(ct);
            if (verdict != "ok") throw new InvalidDataException($"the copy at {target} does not check out: {verdict}");
        }
        return new FileInfo(target).Length;
    }
}
