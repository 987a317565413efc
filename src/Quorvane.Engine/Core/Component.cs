/*
 * Holds the lifecycle state of a behaviour and turns changes in it into callbacks. Attach ties the
 * component to its object, then RefreshLive compares the wanted state (awake, enabled, active in
 * the hierarchy, not being disabled) with the live flag and, on a difference, updates the registry
 * and calls OnEnable or OnDisable. Setting enabled on an attached component leads there too.
 * MarkDestroyed ends the cycle, after which RefreshLive does nothing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>Behaviour attached to a <see cref="GameObject"/>; override the lifecycle methods you need.</summary>
public abstract class Component
{
    /// <summary>
    /// Keyed by concrete type, so the reflection in Overrides is not repeated for each instance.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (bool update, bool late)> overrides = new();

    GameObject owner;
    bool enabledFlag = true;
    bool live;

    internal bool IsAwake;
    internal bool IsStarted;
    internal bool StartQueued;
    /// <summary>
    /// While set, RefreshLive holds back Awake and takes a live component down, whatever enabled
    /// says.
    /// </summary>
    internal bool Disabling;
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    internal readonly List<Coroutine> Coroutines = new();

    public GameObject gameObject => owner;
    public Transform transform => owner?.Transform;
    public string name { get => owner?.Name; set => owner.Name = value; }

    /// <summary>Update and LateUpdate run only while enabled and the object is active in the hierarchy.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            owner?.Engine.HierarchyChanged();
            if (owner != null) RefreshLive();
        }
    }

    public bool isActiveAndEnabled => live;
    public bool IsDestroyed { get; private set; }
    internal bool IsLive => live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// Called on a fresh clone after fields were copied and references into the cloned tree remapped.
    /// Override to deep-copy anything else.
    /// </summary>
    protected internal virtual void CloneFrom(Component source) { }

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = owner?.Engine ?? throw new InvalidOperationException("The component is not attached.");
        return engine.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllCoroutines()
    {
        // Loops over a copy, so the list may change while its coroutines stop.
        foreach (var c in Coroutines.ToArray()) c.Stop();
    }

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);

    internal void Attach(GameObject go)
    {
        owner = go;
        var flags = overrides.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));
        HasUpdate = flags.update;
        HasLateUpdate = flags.late;
    }

    static bool Overrides(Type t, string method)
    {
        // The empty parameter list skips overloads such as Update(int). An override inherited from
        // a class between this type and Component counts too, since its declaring type is not
        // Component.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Brings the live state in line with enabled/active, calling Awake, OnEnable and OnDisable.</summary>
    internal void RefreshLive()
    {
        if (IsDestroyed || owner == null) return;
        var engine = owner.Engine;
        // enabledFlag is not tested, so a disabled component on an active object still gets Awake,
        // but no OnEnable.
        if (!IsAwake && owner.ActiveInHierarchy && !Disabling)
        {
            IsAwake = true;
            engine.Guard(Awake);
            if (IsDestroyed) return;
        }
        // Worked out after Awake, which may itself have changed enabled or the active state.
        bool want = IsAwake && enabledFlag && !Disabling && owner.ActiveInHierarchy;
        if (want == live) return;
        // Set before the callbacks, so a nested refresh from inside OnEnable or OnDisable sees the
        // new state and does not repeat them.
        live = want;
        engine.HierarchyChanged();
        if (this is Transform) return;
        if (want)
        {
            engine.Registry.Add(this);
            engine.Guard(OnEnable);
            // OnEnable may have switched the component off again; live is then false and no Start
            // is queued.
            if (live && !IsStarted) engine.QueueStart(this);
        }
        else
        {
            engine.Registry.Remove(this);
            engine.Guard(OnDisable);
        }
    }

    /// <summary>
    /// OnDisable and removal from the registry must come first, as RefreshLive returns early once
    /// IsDestroyed is set. OnDestroy is called only if Awake was.
    /// </summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        StopAllCoroutines();
        bool wasAwake = IsAwake;
        IsDestroyed = true;
        if (wasAwake && this is not Transform) owner.Engine.Guard(OnDestroy);
    }
}
