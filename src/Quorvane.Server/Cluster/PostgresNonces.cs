using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>
/// Nonces in the shared database, so that a request replayed to another host is refused there too: the table's key
/// decides. Recorded by group commit: the nonces that arrive while one batch commits go in the next, one statement
/// and one commit per batch, and each call waits for its batch and learns from what the insert returned whether its
/// nonce was new. A failed batch fails its calls. Ended nonces are swept now and then, not with every batch.
/// </summary>
public sealed class PostgresNonces : INonceRegistry, IAsyncDisposable
{
    private const int MaxBatch = 512;
    private const int SweepSeconds = 30;

    private const string InsertSql =
        "INSERT INTO request_nonces (nonce, expires_at) SELECT * FROM unnest(@n::text[], @e::bigint[]) ON CONFLICT DO NOTHING RETURNING nonce";

    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly PostgresStore store;
    private readonly TimeProvider clock;
    private readonly Task loop;
    private long nextSweep;
    private Task sweeping = Task.CompletedTask;

    private readonly ILogger logger;

    public PostgresNonces(PostgresStore store, TimeProvider clock, ILogger<PostgresNonces> logger = null)
    {
        this.logger = logger;
        this.store = store;
        this.clock = clock;
        loop = Task.Run(RunAsync);
    }

    public async Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default)
    {
        var pending = new Pending(nonce, expiresAt);
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(PostgresNonces));
        return await pending.Done.Task.WaitAsync(cancellationToken);
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var first = new Dictionary<string, Pending>(StringComparer.Ordinal);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                batch.Add(next);
            // A nonce twice in one batch: the first use is the one that goes to the database, the others are replays.
            foreach (var p in batch)
                if (!first.TryAdd(p.Nonce, p))
                    p.Done.TrySetResult(false);
            SweepIfDue();
            try
            {
                var fresh = await InsertAsync(first.Values);
                foreach (var p in first.Values)
                    p.Done.TrySetResult(fresh.Contains(p.Nonce));
            }
            catch (Exception e)
            {
                foreach (var p in first.Values)
                    p.Done.TrySetException(e);
            }
            batch.Clear();
            first.Clear();
        }
    }

    private async Task<HashSet<string>> InsertAsync(ICollection<Pending> batch)
    {
        var nonces = new string[batch.Count];
        var expires = new long[batch.Count];
        var i = 0;
        foreach (var p in batch)
        {
            nonces[i] = p.Nonce;
            expires[i++] = p.ExpiresAt;
        }
        // One statement outside a transaction of ours: it commits on its own. On a connection apart from the game
        // calls' pool, so that a batch never queues behind the calls that wait for it.
        await using var connection = await store.OpenDedicatedAsync();
        var inserted = await new UnitOfWork(connection, null, store.Dialect).QueryAsync(InsertSql, r => r.GetString(0), ("@n", nonces), ("@e", expires));
        return new HashSet<string>(inserted, StringComparer.Ordinal);
    }

    // Beside the batches, never in their way; one that fails is tried again at the next sweep.
    private void SweepIfDue()
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (now < nextSweep || !sweeping.IsCompleted)
            return;
        nextSweep = now + SweepSeconds;
        sweeping = Task.Run(async () =>
        {
            try
            {
                await store.ReadOnceAsync(uow => uow.ExecuteAsync("DELETE FROM request_nonces WHERE expires_at < @now", ("@now", now)));
            }
            catch (Exception e)
            {
                logger?.LogWarning(e, "Sweeping ended nonces failed");
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        await sweeping;
    }

    private sealed class Pending(string nonce, long expiresAt)
    {
        public string Nonce { get; } = nonce;
        public long ExpiresAt { get; } = expiresAt;
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
