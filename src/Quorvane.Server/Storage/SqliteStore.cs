using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Quorvane.Server.Storage;

/// <summary>
/// SQLite in WAL mode. One long-lived writer connection runs one write transaction at a time
/// (BEGIN IMMEDIATE), which serialises all writes; reads use pooled connections and see a snapshot.
/// Checkpoints run several times a second on a thread and connection of their own, so no write waits for the copying
/// and disk syncs they make. Once the log holds half its limit, that thread holds the writes back for a moment
/// and starts the log over from its beginning: it has just copied nearly all of it, so little is left to do then.
/// A write that still finds the log past its limit (writes outrunning the checkpoints) does the same before the next
/// write starts, so the log stays bounded however busy the database is.
/// </summary>
public sealed class SqliteStore : IStore
{
    /// <summary>Size of the write-ahead log above which writes pause for a full checkpoint.</summary>
    public const long DefaultWalLimitBytes = 64L << 20;

    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromMilliseconds(250);

    // How long a checkpoint that starts the log over waits for readers still on older frames, with the writes held back;
    // past it, it gives up and a later one tries again.
    private const int RestartWaitMs = 100;
    private const int BusyTimeoutMs = 30_000;

    // The log's size is looked at every so many writes (a file-size call), not after each.
    private const int WritesPerWalCheck = 32;

    private readonly string connectionString;
    private readonly long walLimitBytes;
    private readonly string walPath;
    private int writesSinceWalCheck;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<Pooled> readers = new();
    private readonly Thread checkpointThread;
    private readonly ManualResetEventSlim stopping = new();
    private readonly object checkpointGate = new();
    private Pooled writer;
    private SqliteConnection checkpointer;
    private volatile bool disposed;

    /// <summary>
    /// Set before SQLite starts in this process (a no-op if something opened a database first). Every connection here is
    /// used by one call at a time (the writer under the write gate, a reader taken from the pool, the checkpointer on its
    /// thread), which is all SQLite's multi-thread mode asks: it then takes no mutex of its own on each of the many calls
    /// a query makes. Nor does it count the memory in use, which takes a mutex shared by every connection on each allocation.
    /// </summary>
    static SqliteStore()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MULTITHREAD);
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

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
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "SQLite checkpoints" };
        checkpointThread.Start();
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
                // While a reader keeps the log from starting over, it is tried again at the next write, so the log
                // grows by one write per wait at most.
                writesSinceWalCheck = BoundWal() ? 0 : WritesPerWalCheck - 1;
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
    /// With the write gate held: when the log is past its limit, checkpoints all of it and starts it over. Readers
    /// are short, so the wait for those still on older frames is short too; one that holds on longer is not waited for.
    /// False when the log is past its limit and could not be started over.
    /// </summary>
    private bool BoundWal()
    {
        long size;
        try
        {
            size = new FileInfo(walPath).Length;
        }
        catch (IOException)
        {
            return true;
        }
        if (size <= walLimitBytes)
            return true;
        lock (checkpointGate)
        {
            try
            {
                SQLitePCL.raw.sqlite3_busy_timeout(writer.Connection.Handle, RestartWaitMs);
                return !RunCheckpoint(writer.Connection, "RESTART").Busy;
            }
            catch (SqliteException)
            {
                return false;
            }
            finally
            {
                SQLitePCL.raw.sqlite3_busy_timeout(writer.Connection.Handle, BusyTimeoutMs);
            }
        }
    }

    /// <summary>
    /// Runs a checkpoint: whether it stopped short (a reader or writer in the way), and the frames in the log (since it
    /// last started over).
    /// </summary>
    private static (bool Busy, long Frames) RunCheckpoint(SqliteConnection connection, string mode)
    {
        using var command = connection.CreateCommand();
        // RESTART rather than TRUNCATE: the log's file is written over from its start instead of being cut and grown
        // again, and journal_size_limit keeps it within the limit.
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0) != 0, reader.GetInt64(1)) : (true, 0);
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
        pragma.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; " +
            $"PRAGMA journal_size_limit={walLimitBytes};";
        pragma.ExecuteNonQuery();
        return new Pooled(connection);
    }

    private void CheckpointLoop()
    {
        long frameBytes = 0;
        while (!stopping.Wait(CheckpointPeriod))
        {
            long frames;
            lock (checkpointGate)
            {
                if (disposed)
                    return;
                try
                {
                    if (checkpointer == null)
                    {
                        checkpointer = Open().Connection;
                        SQLitePCL.raw.sqlite3_busy_timeout(checkpointer.Handle, RestartWaitMs);
                        using var size = checkpointer.CreateCommand();
                        size.CommandText = "PRAGMA page_size";
                        // A frame is a page and its 24-byte header.
                        frameBytes = Convert.ToInt64(size.ExecuteScalar()) + 24;
                    }
                    frames = RunCheckpoint(checkpointer, "PASSIVE").Frames;
                }
                catch (SqliteException)
                {
                    // Busy or locked: the next round tries again.
                    continue;
                }
            }
            if (frames * frameBytes > walLimitBytes / 2)
                StartLogOver();
        }
    }

    // The write gate before the checkpoint gate, in the order a write takes them.
    private void StartLogOver()
    {
        writeGate.Wait();
        long got = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            lock (checkpointGate)
            {
                if (!disposed)
                    RunCheckpoint(checkpointer, "RESTART");
            }
        }
        catch (SqliteException)
        {
            // Locked: the next round tries again.
        }
        finally
        {
            Interlocked.Add(ref writeHeldTicks, System.Diagnostics.Stopwatch.GetTimestamp() - got);
            writeGate.Release();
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
        stopping.Set();
        await Task.Run(checkpointThread.Join);
        stopping.Dispose();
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
