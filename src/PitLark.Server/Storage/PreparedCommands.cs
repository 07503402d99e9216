using System.Data.Common;
using System.Runtime.CompilerServices;

namespace PitLark.Server.Storage;

/// <summary>
/// Connections that keep their commands, so a statement is prepared once and not at every call: only a
/// connection used by one caller at a time (the SQLite writer's, and SQLite's readers while lent out).
/// </summary>
internal static class PreparedCommands
{
    /// <summary>Statements one connection keeps at most; past it, a statement is prepared at every call.</summary>
    public const int MaxKept = 256;

    public static bool TryAdd(Dictionary<string, DbCommand> kept, string sql, DbCommand cmd) => kept.Count < MaxKept && kept.TryAdd(sql, cmd);

    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Kept = new();

    public static void Keep(DbConnection connection) => Kept.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    public static Dictionary<string, DbCommand>? Of(DbConnection connection) => Kept.TryGetValue(connection, out var kept) ? kept : null;

    public static void Forget(DbConnection connection)
    {
        if (!Kept.TryGetValue(connection, out var kept)) return;
        foreach (var cmd in kept.Values) cmd.Dispose();
        Kept.Remove(connection);
    }
}
