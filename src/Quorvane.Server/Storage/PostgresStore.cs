using System.Data;
using Npgsql;

namespace Quorvane.Server.Storage;

/// <summary>
/// PostgreSQL through a pooled data source. Transactions run at READ COMMITTED; writers of one user
/// serialise on that user's row lock, and a transaction that lost a deadlock or serialisation race is run again.
/// </summary>
public sealed class PostgresStore : IStore
{
    private const int Attempts = 6;
    private readonly NpgsqlDataSource dataSource;
    private readonly NpgsqlDataSource dedicated;

    /// <param name="name">The pool's name in Npgsql's metrics; the dedicated pool is "NAME-dedicated".</param>
    public PostgresStore(string connectionString, string name = "quorvane")
    {
        // Session state (LISTEN, advisory locks) needs a connection of its own, which multiplexing does not give.
        dedicated = new NpgsqlDataSourceBuilder(new NpgsqlConnectionStringBuilder(connectionString)
        {
            Multiplexing = false, KeepAlive = 15, MaxPoolSize = 8, MaxAutoPrepare = 0,
        }.ConnectionString) { Name = name + "-dedicated" }.Build();
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Statements run often enough are prepared on the server; session state is never relied on, so no reset is needed.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        builder.NoResetOnClose = true;
        // Many short commands from many callers share few connections: far less work per command.
        if (!connectionString.Contains("Multiplexing", StringComparison.OrdinalIgnoreCase))
            builder.Multiplexing = true;
        dataSource = new NpgsqlDataSourceBuilder(builder.ConnectionString) { Name = name }.Build();
    }

    public ISqlDialect Dialect => PostgresDialect.Instance;

    public Task<T> WriteAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default) =>
        RunAsync(work, readOnly: false, cancellationToken);

    public Task<T> ReadAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default) =>
        RunAsync(work, readOnly: true, cancellationToken);

    public async Task<T> ReadOnceAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        return await work(new UnitOfWork(connection, null, Dialect));
    }

    public async Task<bool> PingAsync(CancellationToken cancellationToken = default) =>
        await ReadAsync(async uow => await uow.ScalarAsync<int>("SELECT 1") == 1, cancellationToken);

    private async Task<T> RunAsync<T>(Func<UnitOfWork, Task<T>> work, bool readOnly, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(
                readOnly ? IsolationLevel.RepeatableRead : IsolationLevel.ReadCommitted, cancellationToken);
            try
            {
                var result = await work(new UnitOfWork(connection, transaction, Dialect));
                await transaction.CommitAsync(cancellationToken);
                return result;
            }
            catch (Exception e) when (attempt < Attempts && Dialect.IsTransient(e))
            {
                await transaction.RollbackAsync(CancellationToken.None);
                // Apart for a moment, so the same two transactions do not collide again at once.
                await Task.Delay(Random.Shared.Next(2, 20) * attempt, cancellationToken);
            }
        }
    }

    /// <summary>A connection of its own (not multiplexed) for session state such as LISTEN or an advisory lock, or for work that must not queue behind the game calls for the pool.</summary>
    public ValueTask<NpgsqlConnection> OpenDedicatedAsync(CancellationToken cancellationToken = default) =>
        dedicated.OpenConnectionAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await dedicated.DisposeAsync();
        await dataSource.DisposeAsync();
    }
}
