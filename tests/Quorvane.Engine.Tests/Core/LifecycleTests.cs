/*
 * Pins down when the engine calls components and when activation, destruction and hierarchy
 * changes take effect. The ordering tests attach Probe components that append entries such as
 * "a:Update" to the shared log, step the host one frame at a time and compare the log with an
 * expected list, so a missing, extra or misplaced call fails. Clearing the log first drops the
 * calls made during set-up. Two further tests leave the log alone and check which components the
 * lookups and the registry return as objects go inactive.
 */
using System.Collections;

namespace Quorvane.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is off before the caller adds components, so Awake and OnEnable wait for the
    /// caller's SetActive(true), by which time the probe has its log and tag.
    /// </summary>
    GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Adds a coroutine to the logged callbacks. It is started by Start in the first frame, resumes
    /// between Update and LateUpdate in the second, and reaches its last part once LateUpdate is
    /// over.
    /// </summary>
    sealed class OrderProbe : Probe
    {
        public List<string> Trace;
        protected override void Start()
        {
            base.Start();
            StartCoroutine(Body());
        }

        IEnumerator Body()
        {
            yield return null;
            Trace.Add("routine");
            yield return new WaitForEndOfFrame();
            Trace.Add("endOfFrame");
            // Requested at the very end of the frame, yet still carried out in it: OnDisable and
            // OnDestroy are the last entries of that same step.
            GameObject.Destroy(gameObject);
        }
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        var go = Inactive("a");
        var p = go.AddComponent<OrderProbe>();
        // Log and Trace are the same list, so coroutine entries fall in between the probe's
        // callbacks in the order they really ran.
        p.Log = log; p.Trace = log; p.Tag = "a";
        go.SetActive(true);
        host.Step(); // Start, Update, LateUpdate
        log.Clear();

        // Work posted between frames runs at the start of the next step, ahead of Update.
        MainThread.Post(() => log.Add("posted"));
        host.Step();

        Assert.Equal(new[] { "posted", "a:Update", "routine", "a:LateUpdate", "endOfFrame", "a:OnDisable", "a:OnDestroy" }, log);
        Assert.True(go.Destroyed);
    }

    [Fact]
    public void AwakeWaitsForActivationAndStartRunsOnceBeforeTheFirstUpdate()
    {
        var go = Inactive("a");
        go.AddProbe(log, "a");
        host.Step();
        Assert.Empty(log);

        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, log);
        host.Step();
        // Toggling between frames logs OnDisable and OnEnable but brings no second Awake or Start.
        go.SetActive(false);
        go.SetActive(true);
        host.Step();

        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate" }, log);
    }

    /// <summary>
    /// Requests destruction in the middle of Update and records the victim's state straight
    /// afterwards, which shows that Destroy only queues the work.
    /// </summary>
    sealed class Destroyer : Component
    {
        public GameObject Victim;
        public List<string> Log;
        protected override void Update()
        {
            // Does nothing until the test sets a victim; clearing it below keeps the request to a
            // single frame.
            if (Victim == null) return;
            GameObject.Destroy(Victim);
            Log.Add("destroyed=" + Victim.Destroyed + " active=" + Victim.ActiveInHierarchy);
            Victim = null;
        }
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrameChildrenFirst()
    {
        var parent = Inactive("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.AddProbe(log, "parent");
        child.AddProbe(log, "child");
        parent.SetActive(true);
        // Created after the parent, so it updates after parent and child. That is why both of
        // their Update entries come before the "destroyed=" line.
        var killer = new GameObject("killer").AddComponent<Destroyer>();
        killer.Log = log;
        host.Step();
        log.Clear();

        killer.Victim = parent;
        host.Step();

        // The victim still updates in the frame it is destroyed in; it goes at the end.
        Assert.Equal(new[]
        {
            "parent:Update", "child:Update", "destroyed=False active=True",
            "parent:LateUpdate", "child:LateUpdate",
            "child:OnDisable", "child:OnDestroy", "parent:OnDisable", "parent:OnDestroy",
        }, log);
        // Only the parent was passed to Destroy; the child goes with it.
        Assert.True(child.Destroyed);
        Assert.Null(GameObject.Find("parent"));
        Assert.DoesNotContain(parent, host.Engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void DeactivationIsImmediateAndReachesChildren()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddProbe(log, "child");
        host.Step();
        log.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "child:OnDisable" }, log);
        // ActiveSelf is the object's own flag and is untouched by the parent, while
        // ActiveInHierarchy also needs the parent to be active.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Equal(new[] { "child:OnDisable" }, log);

        // OnDisable already ran when the parent went inactive, so disabling the component now adds
        // no second entry.
        probe.enabled = false;
        parent.SetActive(true); // a disabled component stays quiet
        host.Step();
        Assert.Equal(new[] { "child:OnDisable" }, log);
    }

    [Fact]
    public void ObjectsCreatedDuringUpdateStartOnTheNextFrame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Log = log;
        // The spawner activates its object during Update: Awake and OnEnable run at once, inside
        // SetActive, but the new probe gets no Start, Update or even LateUpdate until the next
        // frame.
        host.Step();
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable" }, log.Where(l => l.StartsWith("spawned")));
        host.Step();
        Assert.Equal(new[] { "spawned:Awake", "spawned:OnEnable", "spawned:Start", "spawned:Update", "spawned:LateUpdate" },
            log.Where(l => l.StartsWith("spawned")));
    }

    sealed class Spawner : Component
    {
        public List<string> Log;
        /// <summary>
        /// Limits the spawner to one object; a second spawn would add entries to the next frame's
        /// list.
        /// </summary>
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            var go = new GameObject("spawned");
            go.SetActive(false);
            go.AddProbe(Log, "spawned");
            go.SetActive(true);
        }
    }

    [Fact]
    public void GetComponentFamilyHonoursActivity()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(a.Transform);
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        // Also makes b inactive in the hierarchy, although its own flag stays on, so a plain
        // search finds neither probe.
        a.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(pa, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Equal(new[] { pa, pb }, root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Null(b.GetComponentInParent<Probe>());
        // The upward search begins at b itself, so its own probe is found before the one on a.
        Assert.Same(pb, b.GetComponentInParent<Probe>(includeInactive: true));
        // Both b and a are inactive, so the walk passes over their transforms and stops at the
        // first active object, root.
        Assert.Same(root.Transform, b.GetComponentInParent<Transform>(includeInactive: false));
        // Transform.Find reaches inactive children, while GameObject.Find below sees b only once a
        // is active again.
        Assert.Same(b.Transform, a.Transform.Find("b"));
        Assert.Null(GameObject.Find("b"));
        a.SetActive(true);
        Assert.Same(b, GameObject.Find("b"));
    }

    [Fact]
    public void RegistryListsOnlyLiveComponents()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        var registry = host.Engine.Registry;
        Assert.Equal(2, registry.Live<Probe>().Count);
        // Asking for the base type matches the derived probes; the objects' transforms add nothing
        // to the count.
        Assert.Equal(2, registry.Live<Component>().Count);

        // Disabling the component and deactivating its object each take a probe off the live list.
        a.enabled = false;
        b.gameObject.SetActive(false);
        Assert.Empty(registry.Live<Probe>());

        a.enabled = true;
        Assert.Same(a, GameObject.FindObjectOfType<Probe>());
        GameObject.Destroy(a.gameObject);
        // Destroy is carried out at the end of a frame, so the registry is checked after a step.
        host.Step();
        Assert.Empty(registry.Live<Probe>());
    }

    [Fact]
    public void ADisabledComponentStartsWhenFirstEnabledAndOneComponentCanBeDestroyed()
    {
        var go = new GameObject("a");
        var probe = go.AddProbe(log, "a");
        // Disabled before any frame has run, so Start is still owed; it comes after OnEnable once
        // the probe is switched on.
        probe.enabled = false;
        // Is given no log, so it leaves the expected lists alone. It is there to become the first
        // match of GetComponent once probe is gone.
        var other = go.AddComponent<Probe>();
        log.Clear(); // the OnDisable of the line above
        host.Step(2);
        Assert.Empty(log);

        probe.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, log);

        log.Clear();
        // Passing a component destroys that component alone, after one more full Update and
        // LateUpdate.
        GameObject.Destroy(probe);
        Assert.Same(probe, go.GetComponent<Probe>()); // still there this frame
        host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, log);
        Assert.Same(other, go.GetComponent<Probe>());
        Assert.True(probe.IsDestroyed);
        Assert.False(go.Destroyed);
    }

    [Fact]
    public void UpdateOrderFollowsHierarchyChangesMadeBetweenFrames()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        a.AddProbe(log, "a");
        b.AddProbe(log, "b");
        var cp = c.AddProbe(log, "c");
        host.Step();
        // Runs exactly one frame per call and returns the order of its updates. Entries are cut to
        // their first character, so "a:Update" becomes "a"; this relies on tags of one letter.
        string[] Updates() { log.Clear(); host.Step(); return log.Where(l => l.EndsWith(":Update")).Select(l => l[..1]).ToArray(); }

        Assert.Equal(new[] { "a", "b", "c" }, Updates());
        a.Transform.SetParent(c.Transform); // parents first: c before its new child a
        Assert.Equal(new[] { "b", "c", "a" }, Updates());
        // The roots are now b and c, with a under c. Moving b last gives c, then its child a, then
        // b.
        b.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "a", "b" }, Updates());
        // Disabling the component on c silences c alone; its child a keeps updating.
        cp.enabled = false;
        Assert.Equal(new[] { "a", "b" }, Updates());
        // Deactivating the object stops a as well, and enabling cp meanwhile has no effect until c
        // is active again.
        c.SetActive(false);
        cp.enabled = true;
        Assert.Equal(new[] { "b" }, Updates());
        c.SetActive(true);
        Assert.Equal(new[] { "c", "a", "b" }, Updates());
        GameObject.Destroy(a);
        // The step that carries out the destruction still updates a, so it is spent here and not
        // inside Updates().
        host.Step();
        Assert.Equal(new[] { "c", "b" }, Updates());
    }
}
