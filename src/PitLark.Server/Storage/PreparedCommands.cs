using System.Data.Common;
using System.Runtime.CompilerServices;

namespace PitLark.Server.Storage;

/// <summary>
/// Connections that keep their commands, so a statement is prepared once and not at every call: only a
/// connection that one thread uses for its whole life (the SQLite writer's).
/// </summary>
internal static class PreparedCommands
{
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
