using System.Data.Common;

namespace PitLark.Server.Storage;

/// <summary>What differs between the two databases; the statements themselves are shared.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    /// <summary>Column type of a generated 64-bit key.</summary>
    public abstract string IdentityKey { get; }

    /// <summary>Appended to a SELECT that must lock the rows it reads until the transaction ends.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>The hidden column that names a row of a table without a key of its own.</summary>
    public abstract string RowId { get; }

    /// <summary>Only one writer at a time (SQLite): statements of one write transaction see no one else's.</summary>
    public abstract bool SingleWriter { get; }

    /// <summary>
    /// Runs <paramref name="work"/> on a connection that only reads; never waits for a writer. A transient failure
    /// of the database runs it again, a bounded number of times.
    /// </summary>
    public abstract Task<T> ReadAsync<T>(Func<DbConnection, CancellationToken, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> inside a write transaction and commits it before answering; under
    /// <paramref name="exclusiveKey"/> only one instance at a time. An exception from the work undoes all it did.
    /// The work may run again after a transient failure, so it must not act outside the database.
    /// </summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey,
        CancellationToken ct);

    /// <summary>A write of a single statement: committed on its own where the database allows, else as <see cref="WriteAsync{T}"/>.</summary>
    public virtual Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement, CancellationToken ct) =>
        WriteAsync((c, tx, ct) => statement(c, tx, ct), null, ct);

    /// <summary>
    /// As <see cref="WriteAsync{T}(Func{DbConnection, DbTransaction, CancellationToken, Task{T}}, long?, CancellationToken)"/>,
    /// naming the kind of write (the store's operation), for a database whose one writer shares its time among kinds.
    /// </summary>
    public virtual Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, long? exclusiveKey, string kind,
        CancellationToken ct) => WriteAsync(work, exclusiveKey, ct);

    /// <summary>As <see cref="WriteOneAsync{T}(Func{DbConnection, DbTransaction?, CancellationToken, Task{T}}, CancellationToken)"/>, naming the kind of write.</summary>
    public virtual Task<T> WriteOneAsync<T>(Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> statement, string kind, CancellationToken ct) =>
        WriteOneAsync(statement, ct);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
