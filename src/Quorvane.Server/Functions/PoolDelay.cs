using System.Diagnostics;

namespace Quorvane.Server.Functions;

/// <summary>
/// How long work waits in the thread pool's shared queue lately: a probe is queued there every few milliseconds and
/// timed until it runs. A request that arrives waits in that queue before any of it runs, its refusal included, so a
/// host whose queue is long refuses new calls (<see cref="CallGate"/>) rather than adding to it.
/// </summary>
public static class PoolDelay
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(5);

    // A long wait counts for this long after its probe ran: the steps of a request that waited behind it follow soon after.
    private static readonly long Window = Stopwatch.Frequency / 40;

    private static readonly Lazy<Thread> Prober = new(() =>
    {
        var thread = new Thread(Probe) { IsBackground = true, Name = "Thread pool delay" };
        thread.Start();
        return thread;
    });

    // When the waiting probe was queued (0: none waiting); the longest wait lately and when its probe ran; the last wait.
    private static long queuedAt, peak, peakAt, last;

    /// <summary>Starts the probing, so that <see cref="Current"/> has measured something by the time it is asked.</summary>
    public static void Start() => _ = Prober.Value;

    /// <summary>The longest wait of the probes lately, or of the one waiting now if that is longer (zero before <see cref="Start"/>).</summary>
    public static TimeSpan Current
    {
        get
        {
            var now = Stopwatch.GetTimestamp();
            var queued = Volatile.Read(ref queuedAt);
            var waiting = queued == 0 ? 0 : now - queued;
            var lately = now - Volatile.Read(ref peakAt) <= Window ? Volatile.Read(ref peak) : Volatile.Read(ref last);
            return Stopwatch.GetElapsedTime(0, Math.Max(waiting, lately));
        }
    }

    private static void Probe()
    {
        using var ran = new AutoResetEvent(false);
        while (true)
        {
            var queued = Stopwatch.GetTimestamp();
            Volatile.Write(ref queuedAt, queued);
            // Queued from a thread outside the pool, so into the shared queue where new requests wait too.
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                var now = Stopwatch.GetTimestamp();
                var wait = now - queued;
                if (wait >= Volatile.Read(ref peak) || now - Volatile.Read(ref peakAt) > Window)
                {
                    Volatile.Write(ref peak, wait);
                    Volatile.Write(ref peakAt, now);
                }
                Volatile.Write(ref last, wait);
                Volatile.Write(ref queuedAt, 0);
                ran.Set();
            }, null);
            ran.WaitOne();
            Thread.Sleep(Interval);
        }
    }
}
