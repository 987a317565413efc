using System.Collections.Concurrent;

namespace Quorvane.Server.Security;

/// <summary>
/// Fixed-window counters by key ("addr:1.2.3.4", "login:x@y"), on the injected clock.
/// <see cref="TryAcquireAsync"/> counts in the shared database when it is PostgreSQL (one allowance across hosts);
/// <see cref="TryAcquire"/> and SQLite count in this host's memory.
/// </summary>
public sealed class RateLimiter
{
    /// <summary>The key of the server-wide count of code mails.</summary>
    public const string AllMail = "mail:all";

    private readonly ConcurrentDictionary<string, Window> windows = new();
    private readonly TimeProvider clock;
    private readonly TimeSpan length;
    private long nextSweep;

    private readonly Cluster.SharedRateCounter shared;

    public RateLimiter(TimeProvider clock, Hosting.ServerOptions options, Storage.IStore store = null)
    {
        this.clock = clock;
        length = options.RateLimits.Window;
        if (store is Storage.PostgresStore)
            shared = new Cluster.SharedRateCounter(store, clock);
    }

    /// <summary>Counts one use of the key across every host of the database; false once it has used up its limit. 0 never refuses.</summary>
    public async ValueTask<bool> TryAcquireAsync(string key, int limit, CancellationToken cancellationToken = default)
    {
        if (limit <= 0)
            return true;
        return shared == null ? TryAcquire(key, limit) : await shared.TryAcquireAsync(key, limit, length, cancellationToken);
    }

    /// <summary>
    /// Counts one use of the key before the attempt it stands for, across every host of the database; null once the key
    /// has used up its limit. Concurrent attempts can never pass the limit together. Give the use back with
    /// <see cref="ReleaseAsync"/> when the attempt turns out not to count (it succeeded).
    /// </summary>
    public async ValueTask<Reservation> TryReserveAsync(string key, int limit, CancellationToken cancellationToken = default)
    {
        if (limit <= 0)
            return new Reservation(key, 0);
        if (shared != null)
            return await shared.TryReserveAsync(key, limit, length, cancellationToken) is { } ends ? new Reservation(key, ends) : null;
        return CountLocally(key, limit) is { } localEnds ? new Reservation(key, localEnds) : null;
    }

    /// <summary>Gives back a use counted by <see cref="TryReserveAsync"/>; nothing once its window has passed.</summary>
    public async ValueTask ReleaseAsync(Reservation reservation, CancellationToken cancellationToken = default)
    {
        if (reservation.WindowEnds == 0)
            return;
        if (shared != null)
        {
            await shared.ReleaseAsync(reservation.Key, reservation.WindowEnds, cancellationToken);
            return;
        }
        if (windows.TryGetValue(reservation.Key, out var window))
            lock (window)
                if (window.Ends == reservation.WindowEnds && window.Count > 0)
                    window.Count--;
    }

    /// <summary>One counted use; WindowEnds identifies its window (0: not counted, the limit is off).</summary>
    public sealed record Reservation(string Key, long WindowEnds);

    /// <summary>Counts one use of the key; false when the key has used up its limit in this window. A limit of 0 never refuses.</summary>
    public bool TryAcquire(string key, int limit)
    {
        return limit <= 0 || CountLocally(key, limit) != null;
    }

    /// <summary>Counts one use in this host's window of the key; the window's end, or null when the limit is used up.</summary>
    long? CountLocally(string key, int limit)
    {
        var now = clock.GetUtcNow().UtcTicks;
        Sweep(now);
        var window = windows.GetOrAdd(key, _ => new Window());
        lock (window)
        {
            if (now >= window.Ends)
            {
                window.Ends = now + length.Ticks;
                window.Count = 0;
            }
            if (window.Count >= limit)
                return null;
            window.Count++;
            return window.Ends;
        }
    }

    /// <summary>True when the key has used up its limit across every host of the database, without counting.</summary>
    public async ValueTask<bool> IsExhaustedAsync(string key, int limit, CancellationToken cancellationToken = default)
    {
        if (limit <= 0)
            return false;
        return shared == null ? IsExhausted(key, limit) : await shared.IsExhaustedAsync(key, limit, cancellationToken);
    }

    /// <summary>True when the key has used up its limit, without counting.</summary>
    public bool IsExhausted(string key, int limit)
    {
        if (limit <= 0 || !windows.TryGetValue(key, out var window))
            return false;
        lock (window)
            return clock.GetUtcNow().UtcTicks < window.Ends && window.Count >= limit;
    }

    private void Sweep(long now)
    {
        var due = Interlocked.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + length.Ticks, due) != due)
            return;
        foreach (var (key, window) in windows)
            if (window.Ends <= now)
                windows.TryRemove(key, out _);
    }

    private sealed class Window
    {
        public long Ends;
        public int Count;
    }
}
