namespace Quorvane.Server.Storage;

/// <summary>
/// The database. Every call of a function is one unit of work: it commits when the work returns
/// and rolls back when it throws. Writes that lock the same user (<see cref="UnitOfWork.LockUserAsync"/>) run one after the other.
/// </summary>
public interface IStore : IAsyncDisposable
{
    ISqlDialect Dialect { get; }

    Task<T> WriteAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>A transaction that only reads: it sees one consistent snapshot and never waits for writers.</summary>
    Task<T> ReadAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>One read statement outside any transaction (the work's Transaction is null): the cheapest way to look one row up.</summary>
    Task<T> ReadOnceAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default);

    /// <summary>True when the database answers.</summary>
    Task<bool> PingAsync(CancellationToken cancellationToken = default);
}
