using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvane.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived writer connection runs one write transaction at a time
/// (BEGIN IMMEDIATE), which serialises all writes; reads use pooled connections and see a snapshot.
/// Checkpoints run once a second on a connection of their own, so no write waits for the disk sync they make.
/// A write that finds the write-ahead log past its limit checkpoints it completely and truncates it before
/// the next write starts, so the log stays bounded however busy the database is.
/// </summary>
public sealed class SqliteStore : IStore
{
    /// <summary>Size of the write-ahead log above which writes pause for a full checkpoint.</summary>
    public const long DefaultWalLimitBytes = 64L << 20;

    // The log's size is looked at every so many writes (a file-size call), not after each.
    private const int WritesPerWalCheck = 32;

    private readonly string connectionString;
    private readonly long walLimitBytes;
    private readonly string walPath;
    private int writesSinceWalCheck;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<Pooled> readers = new();
    private readonly Timer checkpointTimer;
    private readonly object checkpointGate = new();
    private Pooled writer;
    private SqliteConnection checkpointer;
    private volatile bool disposed;

    public SqliteStore(string path, long walLimitBytes = DefaultWalLimitBytes)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.walLimitBytes = walLimitBytes;
        walPath = Path + "-wal";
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

    private long writeWaitTicks, writeHeldTicks;
    private int writersWaiting, readersInUse;

    /// <summary>Time writes have waited for the write lock, in total.</summary>
    public TimeSpan WriteLockWaited => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref writeWaitTicks));

    /// <summary>Time the write lock has been held, in total.</summary>
    public TimeSpan WriteLockHeld => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref writeHeldTicks));

    /// <summary>Writes waiting for the write lock now.</summary>
    public int WritersWaiting => Volatile.Read(ref writersWaiting);

    /// <summary>Read connections in use now, and idle in the pool.</summary>
    public int ReadersInUse => Volatile.Read(ref readersInUse);
    public int ReadersIdle => readers.Count;

    public async Task<T> WriteAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Increment(ref writersWaiting);
        try
        {
            await writeGate.WaitAsync(cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref writersWaiting);
        }
        long got = System.Diagnostics.Stopwatch.GetTimestamp();
        Interlocked.Add(ref writeWaitTicks, got - asked);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            writer ??= Open();
            using var transaction = writer.Connection.BeginTransaction(deferred: false);
            var result = await work(new UnitOfWork(writer.Connection, transaction, Dialect, writer.Commands));
            transaction.Commit();
            if (++writesSinceWalCheck >= WritesPerWalCheck)
            {
                writesSinceWalCheck = 0;
                BoundWal();
            }
            return result;
        }
        finally
        {
            Interlocked.Add(ref writeHeldTicks, System.Diagnostics.Stopwatch.GetTimestamp() - got);
            writeGate.Release();
        }
    }

    /// <summary>
    /// With the write gate held: when the log is past its limit, checkpoints all of it and truncates it. Readers
    /// are short, so the wait for those still on older frames is short too.
    /// </summary>
    private void BoundWal()
    {
        long size;
        try
        {
            size = new FileInfo(walPath).Length;
        }
        catch (IOException)
        {
            return;
        }
        if (size <= walLimitBytes)
            return;
        lock (checkpointGate)
        {
            try
            {
                using var command = writer.Connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                command.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // A reader held on past the busy timeout: the next check tries again.
            }
        }
    }

    public async Task<T> ReadAsync<T>(Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = readers.TryTake(out var pooled) ? pooled : Open();
        Interlocked.Increment(ref readersInUse);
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
        Interlocked.Increment(ref readersInUse);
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
        Interlocked.Decrement(ref readersInUse);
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
        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; " +
            $"PRAGMA journal_size_limit={walLimitBytes};";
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
