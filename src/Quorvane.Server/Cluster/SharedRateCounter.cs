using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>
/// Fixed-window counters in the shared database, so that a limit holds for a user or an address across every host.
/// </summary>
public sealed class SharedRateCounter(IStore store, TimeProvider clock)
{
    private long nextSweep;

    /// <summary>Counts one use of the key in a window of the given length; false once the key is past its limit.</summary>
    public async Task<bool> TryAcquireAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long ends = now + (long)window.TotalMilliseconds;
        var due = Interlocked.Read(ref nextSweep);
        var sweep = now >= due && Interlocked.CompareExchange(ref nextSweep, ends, due) == due;
        var used = await store.WriteAsync(async uow =>
        {
            if (sweep)
                await uow.ExecuteAsync("DELETE FROM rate_windows WHERE window_ends <= @now", ("@now", now));
            return await uow.ScalarAsync<long>(
                "INSERT INTO rate_windows (rate_key, window_ends, used) VALUES (@k, @ends, 1) ON CONFLICT (rate_key) DO UPDATE SET " +
                "used = CASE WHEN rate_windows.window_ends <= @now THEN 1 ELSE rate_windows.used + 1 END, " +
                "window_ends = CASE WHEN rate_windows.window_ends <= @now THEN @ends ELSE rate_windows.window_ends END RETURNING used",
                ("@k", key), ("@ends", ends), ("@now", now));
        }, cancellationToken);
        return used <= limit;
    }

    /// <summary>True when the key has used up its limit in its current window, without counting.</summary>
    public async Task<bool> IsExhaustedAsync(string key, int limit, CancellationToken cancellationToken = default)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var used = await store.ReadOnceAsync(uow => uow.ScalarAsync<long>(
            "SELECT COALESCE(MAX(used), 0) FROM rate_windows WHERE rate_key = @k AND window_ends > @now", ("@k", key), ("@now", now)),
            cancellationToken);
        return used >= limit;
    }
}
