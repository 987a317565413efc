using System.Collections.Concurrent;

namespace Quorvane.Engine;

/// <summary>Callbacks posted from any thread, run on the main thread at frame step 3.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    readonly SemaphoreSlim signal = new(0);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
        signal.Release();
    }

    public int Pending => queue.Count;

    /// <summary>Blocks until something is posted or the timeout passes (hosts waiting on I/O).</summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        return signal.Wait(timeout);
    }

    /// <summary>Runs what was queued when the drain began; later posts wait for the next frame.</summary>
    internal void Drain(Engine engine)
    {
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            signal.Wait(0);
            engine.Guard(action);
        }
    }
}
