using System.Data.Common;

namespace PitLark.Server.Storage;

/// <summary>What differs between the two databases; the statements themselves are shared.</summary>
public abstract class SqlDialect
{
    /// <summary>Column type of a generated 64-bit key.</summary>
    public abstract string IdentityKey { get; }

    /// <summary>Appended to a SELECT that must lock the rows it reads until the transaction ends.</summary>
    public abstract string ForUpdate { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Only one writer at a time (SQLite): statements of one write transaction see no one else's.</summary>
    public abstract bool SingleWriter { get; }

    /// <summary>Begins a transaction that writes; under <paramref name="exclusiveKey"/> only one instance at a time.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, long? exclusiveKey, CancellationToken ct);
}
