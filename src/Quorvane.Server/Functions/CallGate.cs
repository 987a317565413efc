using Quorvane.Server.Hosting;

namespace Quorvane.Server.Functions;

/// <summary>
/// Bounds the work this host takes on, so that overload is refused at once instead of queueing until nothing answers:
/// function calls in flight, calls of one user in flight, and heavy bodies (long record chains) parsed and verified at once.
/// Past half its bound of calls in flight, a call is refused too while the thread pool's queue is long (<see cref="PoolDelay"/>):
/// the host's threads are behind, and a call taken on then only adds to the wait of every other, its refusal's included.
/// A refused call is told to come back after <see cref="RetryAfterSeconds"/>.
/// </summary>
public sealed class CallGate
{
    /// <summary>The retry hint (Retry-After) of a refused call.</summary>
    public const int RetryAfterSeconds = 1;

    /// <summary>Bodies from this size on count as heavy.</summary>
    public const int HeavyBodyBytes = 64 * 1024;

    /// <summary>A wait in the thread pool's queue past which calls beyond half the bound in flight are refused.</summary>
    public static readonly TimeSpan MaxPoolDelay = TimeSpan.FromMilliseconds(3);

    private readonly int maxInFlight;
    private readonly int maxPerUser;
    private readonly int takenWhateverTheQueue;
    private readonly Dictionary<string, int> perUser = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim heavy;
    private readonly TimeSpan heavyWait;
    private int inFlight;

    public CallGate(ServerOptions options)
    {
        maxInFlight = Math.Max(1, options.MaxCallsInFlight);
        takenWhateverTheQueue = Math.Max(1, maxInFlight / 2);
        PoolDelay.Start();
        maxPerUser = Math.Max(1, options.MaxCallsInFlightPerUser);
        // Half the cores for heavy bodies leaves the others to everyone else's calls.
        heavy = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount / 2));
        heavyWait = options.HeavyBodyWait;
    }

    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>True while every slot is taken: new calls are being refused.</summary>
    public bool Saturated => InFlight >= maxInFlight;

    /// <summary>
    /// Takes a slot for one call; false (nothing taken) when the host is full, or past half of it while the thread pool is
    /// behind. Give it back with <see cref="Exit"/>.
    /// </summary>
    public bool TryEnter()
    {
        var count = Interlocked.Increment(ref inFlight);
        if (count <= takenWhateverTheQueue || count <= maxInFlight && PoolDelay.Current < MaxPoolDelay)
            return true;
        Interlocked.Decrement(ref inFlight);
        return false;
    }

    public void Exit() => Interlocked.Decrement(ref inFlight);

    /// <summary>A slot among the user's calls in flight, or null when the user has as many as allowed.</summary>
    public IDisposable TryEnterUser(string userId)
    {
        lock (perUser)
        {
            perUser.TryGetValue(userId, out var count);
            if (count >= maxPerUser)
                return null;
            perUser[userId] = count + 1;
        }
        return new UserSlot(this, userId);
    }

    /// <summary>
    /// A slot for a heavy body, waited for a short while; null when none came free (the caller refuses the call).
    /// Light bodies need none and get a slot that holds nothing.
    /// </summary>
    public async Task<IDisposable> EnterHeavyAsync(long bodyBytes, CancellationToken cancellationToken)
    {
        if (bodyBytes < HeavyBodyBytes)
            return NoSlot.Instance;
        return await heavy.WaitAsync(heavyWait, cancellationToken) ? new HeavySlot(heavy) : null;
    }

    /// <summary>
    /// Runs the parsing and checking of a heavy body on a thread of its own rather than the shared pool's, so that the
    /// pool's few threads stay free for everyone else's calls while it runs (the system shares the cores between them).
    /// </summary>
    public static Task<T> ApartAsync<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private void ExitUser(string userId)
    {
        lock (perUser)
        {
            if (perUser[userId] <= 1)
                perUser.Remove(userId);
            else
                perUser[userId]--;
        }
    }

    private sealed class UserSlot(CallGate gate, string userId) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                gate.ExitUser(userId);
        }
    }

    private sealed class HeavySlot(SemaphoreSlim semaphore) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                semaphore.Release();
        }
    }

    private sealed class NoSlot : IDisposable
    {
        public static readonly NoSlot Instance = new();

        public void Dispose()
        {
        }
    }
}

/// <summary>The host is at its bound: the call is refused at once with a retry hint (HTTP 429, Retry-After).</summary>
public sealed class OverloadedException() : Exception(Errors.TooManyRequests);
