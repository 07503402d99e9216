using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PitLark.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Writers take the file's write lock when they
/// begin (BEGIN IMMEDIATE), so transactions never fail on a lock upgrade, and work that must happen once
/// runs inside that lock.
/// </summary>
public sealed class SqliteGameStore(string connectionString) : SqlGameStore(new SqliteDialect(connectionString))
{
    private sealed class SqliteDialect : SqlDialect
    {
        private readonly string _connectionString;

        public SqliteDialect(string connectionString)
        {
            var builder = new SqliteConnectionStringBuilder(connectionString)
            {
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            };
            _connectionString = builder.ToString();
        }

        public override string IdentityKey => "INTEGER PRIMARY KEY AUTOINCREMENT";
        public override bool SingleWriter => true;
        public override string ForUpdate => "";

        public override DbConnection CreateConnection() => new OpenedSqlite(_connectionString);

        public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, long? exclusiveKey, CancellationToken ct)
        {
            await Task.CompletedTask;
            return ((SqliteConnection)connection).BeginTransaction(deferred: false);
        }
    }

    /// <summary>Sets the per-connection pragmas every time a pooled connection opens.</summary>
    private sealed class OpenedSqlite(string connectionString) : SqliteConnection(connectionString)
    {
        public override async Task OpenAsync(CancellationToken cancellationToken)
        {
            await base.OpenAsync(cancellationToken);
            using var pragma = CreateCommand();
            // WAL with NORMAL sync keeps every committed write through a process crash.
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}
