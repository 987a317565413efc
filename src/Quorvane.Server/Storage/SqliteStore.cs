using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvane.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived writer connection runs one write transaction at a time
/// (BEGIN IMMEDIATE), which serialises all writes; reads use pooled connections and see a snapshot.
/// Checkpoints run once a second on a connection of their own, so no write waits for the disk sync they make.
/// </summary>
public sealed class SqliteStore : IStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<Pooled> readers = new();
    private readonly Timer checkpointTimer;
    private readonly object checkpointGate = new();
    private Pooled writer;
    private SqliteConnection checkpointer;
    private volatile bool disposed;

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
        checkpointTimer = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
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
            using var transaction = writer.Connection.BeginTransaction(deferred: false);
            var result = await work(new UnitOfWork(writer.Connection, transaction, Dialect, writer.Commands));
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
        try
        {
            using var transaction = connection.Connection.BeginTransaction(deferred: true);
            var result = await work(new UnitOfWork(connection.Connection, transaction, Dialect, connection.Commands));
            transaction.Commit();
            return result;
        }
        finally
        {
            GiveBack(connection);
        }
    }

    public async Task<T> ReadOnceAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = readers.TryTake(out var pooled) ? pooled : Open();
        try
        {
            return await work(new UnitOfWork(connection.Connection, null, Dialect, connection.Commands));
        }
        finally
        {
            GiveBack(connection);
        }
    }

    // A refused call (an exception from the work) leaves the connection as good as before.
    private void GiveBack(Pooled connection)
    {
        if (!disposed && connection.Connection.State == System.Data.ConnectionState.Open && readers.Count < 16)
            readers.Add(connection);
        else
            connection.Dispose();
    }

    public Task<bool> PingAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(async uow => await uow.ScalarAsync<long>("SELECT 1") == 1, cancellationToken);

    private Pooled Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // WAL keeps readers off the writer's back; NORMAL sync is safe against process crashes in WAL mode.
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0;";
        pragma.ExecuteNonQuery();
        return new Pooled(connection);
    }

    private void Checkpoint()
    {
        if (!Monitor.TryEnter(checkpointGate))
            return;
        try
        {
            if (disposed)
                return;
            checkpointer ??= Open().Connection;
            using var command = checkpointer.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or locked: the next tick tries again.
        }
        finally
        {
            Monitor.Exit(checkpointGate);
        }
    }

    /// <summary>An open connection and the prepared commands that belong to it.</summary>
    private sealed class Pooled : IDisposable
    {
        public Pooled(SqliteConnection connection)
        {
            Connection = connection;
        }

        public SqliteConnection Connection { get; }
        public Dictionary<string, System.Data.Common.DbCommand> Commands { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var command in Commands.Values)
                command.Dispose();
            Connection.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await checkpointTimer.DisposeAsync();
        lock (checkpointGate)
        {
            disposed = true;
            checkpointer?.Dispose();
            checkpointer = null;
        }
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
