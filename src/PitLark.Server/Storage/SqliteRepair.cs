using System.Globalization;
using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// The check of the game's own server database when it opens: a file SQLite cannot read as a sound database
/// is moved aside (with its journal files) under a timestamped name and a fresh one is made in its place.
/// Only the server inside the game does this; a community server with a damaged database refuses to start.
/// </summary>
public static class SqliteRepair
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Why the file is damaged, or null when it is sound or absent.</summary>
    public static string? Problem(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            using var r = cmd.ExecuteReader();
            var findings = new List<string>();
            while (r.Read()) findings.Add(r.GetString(0));
            return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
    }

    /// <summary>Moves a damaged file aside; answers where it went, or null when it was sound.</summary>
    public static string? SetAsideIfDamaged(string file, out string? problem)
    {
        problem = Problem(file);
        if (problem == null) return null;
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{file}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
        File.Move(file, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(file + suffix)) File.Move(file + suffix, target + suffix, overwrite: true);
        return target;
    }
}
