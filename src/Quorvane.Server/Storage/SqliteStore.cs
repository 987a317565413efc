using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvane.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived writer connection runs one write transaction at a time
/// (BEGIN IMMEDIATE), which serialises all writes; reads use pooled connections and see a snapshot.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<SqliteConnection> readers = new();
    private SqliteConnection writer;
    private bool disposed;

    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public ISqlDialect Dialect => SqliteDialect.Instance;

    public async Task<T> WriteAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await writeGate.WaitAsync(cancellationToken);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            writer ??= Open();
            using var transaction = writer.BeginTransaction(deferred: false);
            var result = await work(new UnitOfWork(writer, transaction, Dialect));
            transaction.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public async Task<T> ReadAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = readers.TryTake(out var pooled) ? pooled : Open();
        var healthy = false;
        try
        {
            T result;
            using (var transaction = connection.BeginTransaction(deferred: true))
            {
                result = await work(new UnitOfWork(connection, transaction, Dialect));
                transaction.Commit();
            }
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy && !disposed && readers.Count < 16)
                readers.Add(connection);
            else
                connection.Dispose();
        }
    }

    public Task<bool> PingAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(async uow => await uow.ScalarAsync<long>("SELECT 1") == 1, cancellationToken);

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL keeps readers off the writer's back; NORMAL sync is safe against process crashes in WAL mode.
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        await writeGate.WaitAsync();
        try
        {
            disposed = true;
            writer?.Dispose();
            writer = null;
            while (readers.TryTake(out var connection))
                connection.Dispose();
        }
        finally
        {
            writeGate.Release();
        }
    }
}
