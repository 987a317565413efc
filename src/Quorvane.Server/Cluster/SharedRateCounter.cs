using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>
/// Fixed-window counters in the shared database, so that a limit holds for a user or an address across every host.
/// </summary>
public sealed class SharedRateCounter(IStore store, TimeProvider clock)
{
    private long nextSweep;

    /// <summary>Counts one use of the key in a window of the given length; false once the key is past its limit.</summary>
    public async Task<bool> TryAcquireAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default) =>
        (await CountAsync(key, window, cancellationToken)).Used <= limit;

    /// <summary>
    /// Counts one use like <see cref="TryAcquireAsync"/> and tells the window it was counted in (its end, unix ms), for
    /// <see cref="ReleaseAsync"/>; a use past the limit is taken back at once, so that refusals use nothing up.
    /// </summary>
    public async Task<long?> TryReserveAsync(string key, int limit, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var (used, ends) = await CountAsync(key, window, cancellationToken);
        if (used <= limit)
            return ends;
        await ReleaseAsync(key, ends, cancellationToken);
        return null;
    }

    /// <summary>Takes back one use counted in the window that ends at windowEnds; nothing once that window has passed.</summary>
    public Task ReleaseAsync(string key, long windowEnds, CancellationToken cancellationToken = default) =>
        store.ReadOnceAsync(uow => uow.ExecuteAsync(
            "UPDATE rate_windows SET used = used - 1 WHERE rate_key = @k AND window_ends = @ends AND used > 0",
            ("@k", key), ("@ends", windowEnds)), cancellationToken);

    private async Task<(long Used, long Ends)> CountAsync(string key, TimeSpan window, CancellationToken cancellationToken)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long ends = now + (long)window.TotalMilliseconds;
        var due = Interlocked.Read(ref nextSweep);
        var sweep = now >= due && Interlocked.CompareExchange(ref nextSweep, ends, due) == due;
        if (sweep)
            await store.ReadOnceAsync(uow => uow.ExecuteAsync("DELETE FROM rate_windows WHERE window_ends <= @now", ("@now", now)), cancellationToken);
        // One statement, committed on its own: no transaction is held open around it.
        return await store.ReadOnceAsync(uow => uow.QueryFirstAsync(
            "INSERT INTO rate_windows (rate_key, window_ends, used) VALUES (@k, @ends, 1) ON CONFLICT (rate_key) DO UPDATE SET " +
            "used = CASE WHEN rate_windows.window_ends <= @now THEN 1 ELSE rate_windows.used + 1 END, " +
            "window_ends = CASE WHEN rate_windows.window_ends <= @now THEN @ends ELSE rate_windows.window_ends END RETURNING used, window_ends",
            r => (Convert.ToInt64(r.GetValue(0)), r.GetInt64(1)), ("@k", key), ("@ends", ends), ("@now", now)), cancellationToken);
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
