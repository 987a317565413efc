using System.Text;
using System.Threading.Channels;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>
/// Nonces of a single-host database (SQLite), kept in a database file of their own beside it, so that a restart
/// forgets none and recording them never waits for the game database's one writer (reads stay free of it).
/// This host's memory answers a replay at once; a new nonce is stored by group commit (the nonces that arrive
/// while one batch commits go in the next transaction) and its call waits for that commit, so no call runs on a
/// nonce that a restart would forget. A nonce already in the file (seen before a restart) is refused.
/// </summary>
public sealed class StoredNonces : INonceRegistry, IAsyncDisposable
{
    private const int MaxBatch = 128;
    private const int SweepSeconds = 30;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IStore store;
    private readonly TimeProvider clock;
    private readonly InProcessNonces recent;
    private readonly Task loop;
    private long nextSweep;

    /// <param name="path">The nonces' own database file, e.g. the game database's path + ".nonces".</param>
    public StoredNonces(string path, TimeProvider clock)
    {
        var sqlite = new SqliteStore(path);
        sqlite.WriteAsync(uow => uow.ExecuteAsync(
            $"CREATE TABLE IF NOT EXISTS request_nonces (nonce TEXT PRIMARY KEY, expires_at INTEGER NOT NULL){sqlite.Dialect.KeyedTable}")).GetAwaiter().GetResult();
        store = sqlite;
        this.clock = clock;
        recent = new InProcessNonces(clock);
        loop = Task.Run(RunAsync);
    }

    public async Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default)
    {
        if (!await recent.TryUseAsync(nonce, expiresAt, cancellationToken))
            return false;
        var pending = new Pending(nonce, expiresAt);
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(StoredNonces));
        return await pending.Done.Task.WaitAsync(cancellationToken);
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                var fresh = await store.WriteAsync(uow => InsertAllAsync(uow, batch));
                foreach (var p in batch)
                    p.Done.TrySetResult(fresh.Contains(p.Nonce));
            }
            catch (Exception e)
            {
                foreach (var p in batch)
                    p.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    // The nonces of the batch that were not in the table yet.
    private async Task<HashSet<string>> InsertAllAsync(UnitOfWork uow, List<Pending> batch)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (now >= nextSweep)
        {
            nextSweep = now + SweepSeconds;
            await uow.ExecuteAsync("DELETE FROM request_nonces WHERE expires_at < @now", ("@now", now));
        }
        var sql = new StringBuilder("INSERT INTO request_nonces (nonce, expires_at) VALUES ");
        var parameters = new (string, object)[batch.Count * 2];
        for (var i = 0; i < batch.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("(@n").Append(i).Append(", @e").Append(i).Append(')');
            parameters[2 * i] = ("@n" + i, batch[i].Nonce);
            parameters[2 * i + 1] = ("@e" + i, batch[i].ExpiresAt);
        }
        sql.Append(" ON CONFLICT DO NOTHING RETURNING nonce");
        // Not kept with the connection's prepared commands: the text differs with the size of the batch.
        await using var command = uow.Command(sql.ToString(), parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var inserted = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
            inserted.Add(reader.GetString(0));
        return inserted;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await store.DisposeAsync();
    }

    private sealed class Pending(string nonce, long expiresAt)
    {
        public string Nonce { get; } = nonce;
        public long ExpiresAt { get; } = expiresAt;
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
