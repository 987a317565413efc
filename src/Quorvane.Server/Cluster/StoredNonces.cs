using System.Text;
using System.Threading.Channels;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>
/// Nonces of a single-host database (SQLite), kept in a database file of their own beside it, so that a restart
/// forgets none and recording them never waits for the game database's one writer (reads stay free of it).
/// This host's memory decides (a replay is answered at once); the file is a log it is filled from at start. A new
/// nonce is appended by group commit (the nonces that arrive while one batch commits go in the next transaction) and
/// its call waits for that commit, so no call runs on a nonce that a restart would forget. The log has no index:
/// every commit writes its end only, and ended nonces leave from its head.
/// </summary>
public sealed class StoredNonces : INonceRegistry, IAsyncDisposable
{
    private const int MaxBatch = 256;
    private const int ChunkSeconds = 30;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteStore store;
    private readonly TimeProvider clock;
    private readonly InProcessNonces recent;
    private readonly Task loop;

    // Stretches of the log, oldest first: the last row of each and the latest end of its nonces. A stretch whose
    // nonces have all ended is removed from the head as a whole.
    private readonly List<(long LastRow, long Ends)> stretches = [];
    private long stretchStarted;

    /// <param name="path">The nonces' own database file, e.g. the game database's path + ".nonces".</param>
    public StoredNonces(string path, TimeProvider clock)
    {
        store = new SqliteStore(path);
        this.clock = clock;
        recent = new InProcessNonces(clock);
        Load().GetAwaiter().GetResult();
        loop = Task.Run(RunAsync);
    }

    // Creates the log, or fills this host's memory with the nonces in it that have not ended yet.
    private Task Load() => store.WriteAsync(async uow =>
    {
        await uow.ExecuteAsync("CREATE TABLE IF NOT EXISTS nonce_log (nonce TEXT NOT NULL, expires_at INTEGER NOT NULL)");
        // The first form of this file: one keyed table, moved into the log.
        if (await uow.ScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE name = 'request_nonces'") > 0)
        {
            await uow.ExecuteAsync("INSERT INTO nonce_log (nonce, expires_at) SELECT nonce, expires_at FROM request_nonces ORDER BY expires_at");
            await uow.ExecuteAsync("DROP TABLE request_nonces");
        }
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var kept = await uow.QueryAsync("SELECT nonce, expires_at FROM nonce_log WHERE expires_at >= @now",
            r => (Nonce: r.GetString(0), Ends: r.GetInt64(1)), ("@now", now));
        foreach (var (nonce, ends) in kept)
            await recent.TryUseAsync(nonce, ends);
        var (last, latest) = await uow.QueryFirstAsync("SELECT COALESCE(MAX(rowid), 0), COALESCE(MAX(expires_at), 0) FROM nonce_log",
            r => (r.GetInt64(0), r.GetInt64(1)));
        if (last > 0)
            stretches.Add((last, latest));
        return 0;
    });

    public async Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default)
    {
        if (!await recent.TryUseAsync(nonce, expiresAt, cancellationToken))
            return false;
        var pending = new Pending(nonce, expiresAt);
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(StoredNonces));
        await pending.Done.Task.WaitAsync(cancellationToken);
        return true;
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
                await store.WriteAsync(uow => AppendAsync(uow, batch));
                foreach (var p in batch)
                    p.Done.TrySetResult();
            }
            catch (Exception e)
            {
                foreach (var p in batch)
                    p.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private async Task<int> AppendAsync(UnitOfWork uow, List<Pending> batch)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var ended = stretches.FindIndex(s => s.Ends >= now);
        ended = ended < 0 ? stretches.Count : ended;
        if (ended > 0)
        {
            await uow.ExecuteAsync("DELETE FROM nonce_log WHERE rowid <= @r", ("@r", stretches[ended - 1].LastRow));
            stretches.RemoveRange(0, ended);
        }

        var sql = new StringBuilder("INSERT INTO nonce_log (nonce, expires_at) VALUES ");
        var parameters = new (string, object)[batch.Count * 2];
        long ends = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("(@n").Append(i).Append(", @e").Append(i).Append(')');
            parameters[2 * i] = ("@n" + i, batch[i].Nonce);
            parameters[2 * i + 1] = ("@e" + i, batch[i].ExpiresAt);
            ends = Math.Max(ends, batch[i].ExpiresAt);
        }
        sql.Append("; SELECT last_insert_rowid()");
        // Not kept with the connection's prepared commands: the text differs with the size of the batch.
        await using var command = uow.Command(sql.ToString(), parameters);
        var last = Convert.ToInt64(await command.ExecuteScalarAsync());

        // This batch joins the newest stretch, or starts one every so often.
        if (stretches.Count > 0 && now < stretchStarted + ChunkSeconds)
            stretches[^1] = (last, Math.Max(stretches[^1].Ends, ends));
        else
        {
            stretches.Add((last, ends));
            stretchStarted = now;
        }
        return 0;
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
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
