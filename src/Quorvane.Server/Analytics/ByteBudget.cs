using System.Collections.Concurrent;

namespace Quorvane.Server.Analytics;

/// <summary>Bytes allowed per key in a fixed window, on the injected clock (in memory, per host).</summary>
public sealed class ByteBudget
{
    private readonly ConcurrentDictionary<string, Window> windows = new();
    private readonly TimeProvider clock;
    private readonly TimeSpan length;

    public ByteBudget(TimeProvider clock, TimeSpan length)
    {
        this.clock = clock;
        this.length = length;
    }

    /// <summary>Spends bytes from the key's window; false (and nothing spent) when they do not fit. A limit of 0 never refuses.</summary>
    public bool TrySpend(string key, long bytes, long limit)
    {
        if (limit <= 0)
            return true;
        long now = clock.GetUtcNow().UtcTicks;
        if (windows.Count > 10_000)
            foreach (var (k, old) in windows)
                if (old.Ends <= now)
                    windows.TryRemove(k, out _);
        var window = windows.GetOrAdd(key, _ => new Window());
        lock (window)
        {
            if (now >= window.Ends)
            {
                window.Ends = now + length.Ticks;
                window.Spent = 0;
            }
            if (window.Spent + bytes > limit)
                return false;
            window.Spent += bytes;
            return true;
        }
    }

    private sealed class Window
    {
        public long Ends;
        public long Spent;
    }
}
