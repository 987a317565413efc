
namespace Quorvane.Engine;

/// <summary>
/// One running game world: scenes, kept objects, time, input, services and the frame loop.
/// Each host owns one instance; the static facades (Time, Input, SceneManager, ...) read the
/// engine that is current for the calling flow.
/// </summary>
public sealed class Engine
{
    static readonly AsyncLocal<Engine> current = new();
    static volatile Engine lastCreated;

    readonly List<GameObject> destroyQueue = new();
    readonly List<Action> frameSystems = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<Component> pendingStarts = new();
    readonly List<Component> frameBuffer = new();
    string pendingScene;
    bool inFrame;

    /// <param name="clock">The wall clock; the machine's when none is given.</param>
    /// <param name="randomSeed">Seed of <see cref="Random"/>; a run of its own when none is given.</param>
    public Engine(IClock clock = null, int? randomSeed = null)
    {
        Clock = clock ?? new SystemClock();
#pragma warning disable RS0030 // The one place a run's seed is drawn; hosts that repeat a run pass their own.
        Random = new Random(randomSeed ?? System.Random.Shared.Next());
#pragma warning restore RS0030
        Time = new TimeState(Clock);
        Input = new InputState();
        Screen = new ScreenState();
        Application = new ApplicationState(this);
        Quality = new QualityState();
        Resources = new ResourceStore();
        PlayerPrefs = new PlayerPrefsStore(this);
        Dispatcher = new MainThreadQueue();
        Routines = new RoutineScheduler(this);
        Registry = new ComponentRegistry();
        Scenes = new SceneRegistry();
        ActiveScene = new Scene(this, "");
        KeptObjects = new Scene(this, "DontDestroyOnLoad") { IsKeptScene = true };
        MakeCurrent();
        lastCreated = this;
    }

    /// <summary>The engine of the calling flow (set by the host that created or stepped it).</summary>
    public static Engine Current => current.Value ?? lastCreated
        ?? throw new InvalidOperationException("No engine is running: create a host first.");

    internal static Engine CurrentOrNull => current.Value ?? lastCreated;

    public void MakeCurrent() => current.Value = this;

    public IClock Clock { get; }
    /// <summary>The engine's seeded generator; read it through <see cref="EngineRandom"/>, on the engine's thread.</summary>
    public Random Random { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public QualityState Quality { get; }
    public ResourceStore Resources { get; }
    public PlayerPrefsStore PlayerPrefs { get; }
    public MainThreadQueue Dispatcher { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>Live (enabled, active, not destroyed) components by type, for hosts.</summary>
    public ComponentRegistry Registry { get; }
    public SceneRegistry Scenes { get; }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the roots kept across scene loads.</summary>
    public Scene KeptObjects { get; }
    /// <summary>The live scenes: kept objects first, then the active scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => new[] { KeptObjects, ActiveScene };

    public ILogSink LogSink { get; set; } = new ConsoleLogSink();
    public event Action<Scene> SceneLoaded;
    /// <summary>Raised for every exception thrown by game code that the engine caught.</summary>
    public event Action<Exception> UnhandledException;
    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame => inFrame;
    public bool HasQuit => Application.HasQuit;

    int inFlight;
    /// <summary>Background operations (HTTP and the like) whose completion is still to be posted.</summary>
    public int InFlightOperations => Volatile.Read(ref inFlight);
    public IDisposable BeginOperation()
    {
        Interlocked.Increment(ref inFlight);
        return new OperationToken(this);
    }

    sealed class OperationToken(Engine engine) : IDisposable
    {
        int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) Interlocked.Decrement(ref engine.inFlight);
        }
    }

    /// <summary>Runs one frame: steps 1-7, then <paramref name="draw"/>, then end of frame.</summary>
    public void Step(float deltaSeconds, Action draw = null)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        if (inFrame) throw new InvalidOperationException("Step called from inside a frame.");
        if (HasQuit) return;
        MakeCurrent();
        inFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Input.Latch();
            Dispatcher.Drain(this);
            for (int i = 0; i < frameSystems.Count; i++) Guard(frameSystems[i]); // one may add another
            RunPendingStarts();
            RunUpdate();
            Routines.ResumeFrame();
            RunLateUpdate();
            if (draw != null) Guard(draw);
            Routines.ResumeEndOfFrame();
            ProcessDestroys();
            ProcessSceneLoad();
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="system"/> every frame after the dispatcher, before Start and Update (UI pointer handling).</summary>
    public void AddFrameSystem(Action system)
    {
        ArgumentNullException.ThrowIfNull(system);
        frameSystems.Add(system);
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(e); }
    }

    public void ReportException(Exception e)
    {
        Log(LogType.Exception, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        UnhandledException?.Invoke(e);
    }

    internal void Log(LogType type, string message)
    {
        try { LogSink?.Write(type, message); }
        catch { /* a failing sink must not break the frame */ }
    }

    internal void QueueStart(Component c)
    {
        if (c.StartQueued || c.IsStarted) return;
        c.StartQueued = true;
        pendingStarts.Add(c);
    }

    void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        frameBuffer.Clear();
        frameBuffer.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (var c in frameBuffer)
        {
            c.StartQueued = false;
            if (c.IsStarted || c.IsDestroyed) continue;
            if (!c.IsLive) continue; // queued again when it becomes live
            c.IsStarted = true;
            Guard(c.Start);
        }
        frameBuffer.Clear();
    }

    // Components that override Update / LateUpdate, in hierarchy order (parents first), rebuilt only
    // after the hierarchy, activity, enabled flags or component lists changed.
    readonly List<Component> updateList = new();
    readonly List<Component> lateList = new();
    int hierarchyVersion;
    int listsVersion = -1;

    /// <summary>Marks the update lists stale: objects, components, parents, order or activity changed.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>Changes whenever objects, components, parents, sibling order or activity change.</summary>
    internal int HierarchyVersion => hierarchyVersion;

    // The lists are taken at the start of Update; LateUpdate re-checks liveness, so changes made during Update count.
    void RunUpdate()
    {
        if (listsVersion != hierarchyVersion)
        {
            listsVersion = hierarchyVersion;
            updateList.Clear();
            lateList.Clear();
            Collect(KeptObjects);
            Collect(ActiveScene);
        }
        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (!c.IsStarted || !c.IsLive) continue;
            try { c.Update(); }
            catch (Exception e) { ReportException(e); }
        }
    }

    // Runs before any Update of the next frame can rebuild the list.
    void RunLateUpdate()
    {
        for (int i = 0; i < lateList.Count; i++)
        {
            var c = lateList[i];
            if (!c.IsStarted || !c.IsLive) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { ReportException(e); }
        }
    }

    void Collect(Scene scene)
    {
        foreach (var root in scene.Roots) Collect(root);
    }

    void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.ComponentList)
        {
            if (!c.enabled) continue;
            if (c.HasUpdate) updateList.Add(c);
            if (c.HasLateUpdate) lateList.Add(c);
        }
        foreach (var child in go.Transform.ChildList) Collect(child.gameObject);
    }

    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go); // GameObject.Destroy filters repeats

    internal void QueueDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    /// <summary>Runs the destroys queued so far (normally at the end of a frame); OnDestroy may queue more.</summary>
    public void ProcessDestroys()
    {
        while (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0)
        {
            var components = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in components) c.gameObject.DestroyComponentNow(c);

            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in objects) go.DestroyNow();
        }
    }

    internal void RequestSceneLoad(string name)
    {
        if (!Scenes.Contains(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        pendingScene = name;
    }

    internal bool SceneLoadPending => pendingScene != null;

    void ProcessSceneLoad()
    {
        if (pendingScene == null) return;
        var name = pendingScene;
        pendingScene = null;
        var old = ActiveScene;
        old.Unload();
        ProcessDestroys();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        HierarchyChanged();
        Guard(() => Scenes.Get(name)(scene));
        var handlers = SceneLoaded;
        if (handlers != null) Guard(() => handlers(scene));
    }

    /// <summary>Walks every live scene's objects, parents first (for tools and tests).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in root.SelfAndDescendants()) yield return go;
    }

    internal void CallEach(Action<Component> call)
    {
        foreach (var go in AllObjects().ToList())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList.ToArray())
                if (c.IsLive) Guard(() => call(c));
        }
    }
}
