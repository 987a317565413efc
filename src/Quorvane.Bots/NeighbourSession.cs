using Quorvane.Engine;
using Quorvane.Lambda;

namespace Quorvane.Bots;

/// <summary>A backend call refused or failed; the neighbour logs it, reloads its state and goes on.</summary>
internal sealed class NeighbourRefusal(string operation, string message) : Exception(operation + ": " + message)
{
    public string Reason { get; } = message;
}

/// <summary>
/// The neighbour's own running game: a headless host on the neighbour's thread with the app controller and the
/// game's scenes, stepped only while it acts. Calls go through the game's own client classes.
/// </summary>
internal sealed class NeighbourSession : IDisposable
{
    const string IdleScene = "NeighbourIdle";
    readonly Func<bool> stopping;

    public NeighbourSession(string dataDir, Action<string> log, Func<bool> stopping)
    {
        this.stopping = stopping;
        // A neighbour plays on the real clock with a run of its own, not a test's repeatable one.
        Host = new HeadlessHost(360, 640, Path.Combine(dataDir, "client"), DateTime.UtcNow, Random.Shared.Next())
        {
            RethrowExceptions = false,
            IoWaitPerFrame = TimeSpan.FromMilliseconds(50),
        };
        // Lines go to the neighbour's log, not into the host's memory.
        Host.Engine.LogSink = new Sink(log);
        Host.Engine.MakeCurrent();
        GameBootstrap.Register();
        SceneManager.Register(IdleScene, _ => { });
        new GameObject("GameController").AddComponent<GameController>();
        Host.LoadScene(IdleScene);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    /// <summary>Keeps the game's clock with the wall clock: the neighbour's host only steps while it acts.</summary>
    public void SyncClock()
    {
        var behind = DateTime.UtcNow - Host.Clock.UtcNow;
        if (behind > TimeSpan.Zero) Host.AdvanceClock(behind);
    }

    /// <summary>Runs one game call to its callback; a failure becomes a <see cref="NeighbourRefusal"/>.</summary>
    public T Call<T>(string operation, Action<Action<T>, Action<string>> call)
    {
        bool done = false;
        T result = default;
        string error = null;
        call(r => { result = r; done = true; }, e => { error = e ?? ""; done = true; });
        Until(() => done, operation, 4000);
        if (error != null) throw new NeighbourRefusal(operation, error);
        return result;
    }

    public void Call(string operation, Action<Action, Action<string>> call) =>
        Call<bool>(operation, (ok, fail) => call(() => ok(true), fail));

    /// <summary>Steps frames (waiting for calls in flight) until the condition holds; returns the frames stepped.</summary>
    public int Until(Func<bool> condition, string what, int maxFrames = 1200)
    {
        int i = 0;
        for (; !condition(); i++)
        {
            if (stopping()) throw new OperationCanceledException();
            if (i >= maxFrames) throw new NeighbourRefusal(what, "no answer in time");
            Host.Step();
        }
        return i;
    }

    public void ToIdle()
    {
        Host.LoadScene(IdleScene);
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();

    sealed class Sink(Action<string> log) : ILogSink
    {
        public void Write(LogType type, string message)
        {
            if (type is LogType.Error or LogType.Exception or LogType.Warning) log?.Invoke(type.ToString().ToLowerInvariant() + ": " + message);
        }
    }
}
