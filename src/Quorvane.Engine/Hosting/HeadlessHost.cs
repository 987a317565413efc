using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// Runs an engine without a window: a fake clock that moves with every step, scripted input, and
/// the logs and exceptions of the run. Each host owns a fresh engine. Exceptions thrown by game code
/// during a step are rethrown when the step ends (set <see cref="RethrowExceptions"/> to false to keep
/// them in <see cref="Exceptions"/> only).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;
    static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly List<(int frame, Action feed)> script = new();
    readonly List<LogEntry> logs = new();
    readonly List<Exception> exceptions = new();
    readonly List<string> openedUrls = new();
    readonly Lock logGate = new();
    readonly bool ownsDataDir;
    int scriptFrame;
    int rethrowFrom;

    /// <summary>Seed of the engine's generator unless one is given: a run repeats its random choices.</summary>
    public const int DefaultRandomSeed = 1;

    public HeadlessHost(int width = 1080, int height = 1920, string dataDir = null, DateTime? startUtc = null, int randomSeed = DefaultRandomSeed)
    {
        Clock = new FakeClock(startUtc ?? DefaultStart);
        Engine = new Engine(Clock, randomSeed);
        Engine.Screen.SetSize(width, height);
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "quorvane-headless-" + Guid.NewGuid().ToString("N"));
            ownsDataDir = true;
        }
        DataDir = Path.GetFullPath(dataDir);
        Engine.Application.PersistentDataPath = DataDir;
        Engine.Application.UrlOpener = url => { openedUrls.Add(url); return true; };
        Engine.LogSink = new CaptureSink(this);
        Engine.UnhandledException += e => { lock (logGate) exceptions.Add(e); };
    }

    public Engine Engine { get; }
    public FakeClock Clock { get; }
    public string DataDir { get; }
    public bool RethrowExceptions { get; set; } = true;
    /// <summary>Also echo log lines to standard error.</summary>
    public bool EchoLogs { get; set; }
    /// <summary>Longest real wait before a frame while background operations (HTTP, ...) are in flight; zero turns it off.</summary>
    public TimeSpan IoWaitPerFrame { get; set; } = TimeSpan.FromMilliseconds(20);

    public IReadOnlyList<LogEntry> Logs { get { lock (logGate) return logs.ToArray(); } }
    public IReadOnlyList<Exception> Exceptions { get { lock (logGate) return exceptions.ToArray(); } }
    public IReadOnlyList<string> OpenedUrls => openedUrls;
    public bool HasQuit => Engine.HasQuit;

    /// <summary>Steps frames of <paramref name="dt"/> seconds each, moving the fake clock with them.</summary>
    public void Step(int frames = 1, float dt = DefaultStep)
    {
        for (int i = 0; i < frames && !Engine.HasQuit; i++)
        {
            WaitForIo();
            StepOne(dt);
        }
    }

    // Paces frames to background I/O: a loopback answer lands on the next frame instead of after
    // hundreds of fake frames, while a request that hangs costs at most IoWaitPerFrame per frame.
    void WaitForIo()
    {
        if (Engine.InFlightOperations > 0 && Engine.Dispatcher.Pending == 0 && IoWaitPerFrame > TimeSpan.Zero)
            Engine.Dispatcher.WaitForPost(IoWaitPerFrame);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> frames ran. Like <see cref="Step"/>, it waits up to
    /// <see cref="IoWaitPerFrame"/> of real time before each frame while background operations are in flight.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = DefaultStep)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.HasQuit) return false;
            WaitForIo();
            StepOne(dt);
        }
        return condition();
    }

    void StepOne(float dt)
    {
        Engine.MakeCurrent();
        FeedScript();
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Engine.Step(dt);
        scriptFrame++;
        if (!RethrowExceptions) return;
        Exception[] thrown;
        lock (logGate)
        {
            int from = Math.Max(rethrowFrom, 0);
            thrown = exceptions.Skip(from).ToArray();
            rethrowFrom = exceptions.Count;
        }
        if (thrown.Length == 1) throw new GameCodeException(thrown[0]);
        if (thrown.Length > 1) throw new GameCodeException(new AggregateException(thrown));
    }

    void FeedScript()
    {
        for (int i = 0; i < script.Count; i++)
        {
            if (script[i].frame > scriptFrame) continue;
            var feed = script[i].feed;
            script.RemoveAt(i--);
            feed();
        }
    }

    void At(int frameOffset, Action feed) => script.Add((scriptFrame + frameOffset, feed));

    /// <summary>Moves the wall clock without running frames (the app sat in the background).</summary>
    public void AdvanceClock(TimeSpan by) => Clock.Advance(by);

    public void SetScreenSize(int width, int height) => Engine.Screen.SetSize(width, height);

    /// <summary>Requests the scene and steps one frame, so it is built when this returns.</summary>
    public void LoadScene(string name)
    {
        Engine.MakeCurrent();
        Engine.RequestSceneLoad(name);
        Step();
    }

    // ---- scripted input: queued now, played as frames step ----

    /// <summary>A tap: Began on the next frame, Ended on the one after. Takes 2 frames.</summary>
    public int Touch(Vector2 position, int fingerId = 0)
    {
        At(0, () => Engine.Input.TouchBegan(fingerId, position));
        At(1, () => Engine.Input.TouchEnded(fingerId, position));
        return 2;
    }

    /// <summary>Began at <paramref name="from"/>, <paramref name="moveFrames"/> Moved frames, then Ended at <paramref name="to"/>. Returns the frames it takes.</summary>
    public int Swipe(Vector2 from, Vector2 to, int moveFrames = 5, int fingerId = 0)
    {
        if (moveFrames < 1) moveFrames = 1;
        At(0, () => Engine.Input.TouchBegan(fingerId, from));
        for (int i = 1; i <= moveFrames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moveFrames);
            At(i, () => Engine.Input.TouchMoved(fingerId, p));
        }
        At(moveFrames + 1, () => Engine.Input.TouchEnded(fingerId, to));
        return moveFrames + 2;
    }

    public void TouchDown(Vector2 position, int fingerId = 0) => At(0, () => Engine.Input.TouchBegan(fingerId, position));
    public void TouchMove(Vector2 position, int fingerId = 0) => At(0, () => Engine.Input.TouchMoved(fingerId, position));
    public void TouchUp(Vector2 position, int fingerId = 0) => At(0, () => Engine.Input.TouchEnded(fingerId, position));

    /// <summary>Key down on the next frame, up on the one after. Takes 2 frames.</summary>
    public int Press(KeyCode key)
    {
        At(0, () => Engine.Input.KeyDown(key));
        At(1, () => Engine.Input.KeyUp(key));
        return 2;
    }

    public void KeyDown(KeyCode key) => At(0, () => Engine.Input.KeyDown(key));
    public void KeyUp(KeyCode key) => At(0, () => Engine.Input.KeyUp(key));

    /// <summary>Text arriving on the next frame's inputString.</summary>
    public void Type(string text) => At(0, () => Engine.Input.TypeText(text));

    public void Scroll(Vector2 delta) => At(0, () => Engine.Input.Scroll(delta));
    public void MoveMouse(Vector2 position) => At(0, () => Engine.Input.MouseMoved(position));

    // ---- app lifecycle ----

    /// <summary>Focus lost, then paused (as a phone sends them).</summary>
    public void Pause()
    {
        Engine.MakeCurrent();
        Engine.Application.SetFocus(false);
        Engine.Application.SetPaused(true);
    }

    /// <summary>Unpaused, then focus regained.</summary>
    public void Resume()
    {
        Engine.MakeCurrent();
        Engine.Application.SetPaused(false);
        Engine.Application.SetFocus(true);
    }

    public void Focus(bool focused)
    {
        Engine.MakeCurrent();
        Engine.Application.SetFocus(focused);
    }

    /// <summary>The user closes the app; false when a wantsToQuit handler cancelled it.</summary>
    public bool Quit()
    {
        Engine.MakeCurrent();
        return Engine.Application.Quit();
    }

    public void Dispose()
    {
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public readonly record struct LogEntry(LogType Type, string Message);

    sealed class CaptureSink(HeadlessHost host) : ILogSink
    {
        public void Write(LogType type, string message)
        {
            lock (host.logGate) host.logs.Add(new LogEntry(type, message));
            if (host.EchoLogs) Console.Error.WriteLine($"[{type}] {message}");
        }
    }
}
