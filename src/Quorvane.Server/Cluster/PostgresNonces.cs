/*
 * Records nonces as rows and lets the table's primary key decide which use came first, across
 * hosts.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>Nonces in the shared database, so that a request replayed to another host is refused there too.</summary>
public sealed class PostgresNonces(IStore store, TimeProvider clock) : INonceRegistry
{
    private long nextSweep;

    public async Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var due = Interlocked.Read(ref nextSweep);
        // One caller per host wins the sweep, at most every 30 seconds, and deletes expired rows
        // in the same unit of work as its own insert.
        var sweep = now >= due && Interlocked.CompareExchange(ref nextSweep, now + 30, due) == due;
        return await store.WriteAsync(async uow =>
        {
            if (sweep)
                await uow.ExecuteAsync("DELETE FROM request_nonces WHERE expires_at < @now", ("@now", now));
            // A known nonce conflicts and inserts no row, so a count of 1 means first use.
            return await uow.ExecuteAsync("INSERT INTO request_nonces (nonce, expires_at) VALUES (@n, @e) ON CONFLICT DO NOTHING",
                ("@n", nonce), ("@e", expiresAt)) == 1;
        }, cancellationToken);
    }
}
