/*
 * Remembers nonces in a concurrent dictionary and sweeps ended ones during calls, with no timer.
 */
using System.Collections.Concurrent;

namespace Quorvane.Server.Cluster;

/// <summary>Nonces in this host's memory only (the quick first check of <see cref="StoredNonces"/>).</summary>
public sealed class InProcessNonces(TimeProvider clock) : INonceRegistry
{
    private readonly ConcurrentDictionary<string, long> seen = new(StringComparer.Ordinal);
    private long nextSweep;

    public Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var due = Interlocked.Read(ref nextSweep);
        // The exchange lets one of several racing callers sweep; an entry ending at 100 goes from
        // 101 on.
        if (now >= due && Interlocked.CompareExchange(ref nextSweep, now + 30, due) == due)
            foreach (var (key, expires) in seen)
                if (expires < now)
                    seen.TryRemove(key, out _);
        // The add is atomic; an ended nonce not yet swept is still refused.
        return Task.FromResult(seen.TryAdd(nonce, expiresAt));
    }
}
