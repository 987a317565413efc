using System.Numerics;

namespace Quorvane.Engine;

/// <summary>A node of the scene graph: a name, a layer, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly Engine Engine;
    internal readonly List<Component> ComponentList = new();
    internal Scene RootScene; // set on roots only
    bool activeSelf = true;
    bool activeInHierarchy;

    public string Name;
    /// <summary>Layer index 0..31.</summary>
    public int Layer;

    public GameObject(string name = "GameObject") : this(Engine.Current, name, null) { }

    internal GameObject(Engine engine, string name, Scene scene, bool addToScene = true)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (addToScene)
        {
            RootScene = scene ?? engine.ActiveScene;
            RootScene.AddRoot(this);
        }
        activeInHierarchy = addToScene;
    }

    /// <summary>A copy of the object's own state, in no scene and inactive until <see cref="ActivateClone"/>.</summary>
    internal static GameObject CreateInactiveClone(Engine engine, GameObject source) =>
        new(engine, source.Name, null, addToScene: false) { Layer = source.Layer, activeSelf = source.activeSelf };

    internal void ActivateClone() => RefreshHierarchyActive();

    public Transform Transform { get; }
    /// <summary>Same as <see cref="Transform"/>, matching <see cref="Component.transform"/>.</summary>
    public Transform transform => Transform;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool Destroyed { get; private set; }
    /// <summary>True from the moment <see cref="Destroy(GameObject)"/> is called.</summary>
    public bool DestroyPending { get; internal set; }
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene this object lives in; null for objects kept across loads.</summary>
    public Scene Scene
    {
        get
        {
            var root = Transform.Root.gameObject.RootScene;
            return root == null || root.IsKeptScene ? null : root;
        }
    }

    internal Scene OwningScene => Transform.Root.gameObject.RootScene;

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        if (Destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Recomputes active-in-hierarchy here and below, delivering enable/disable calls.</summary>
    internal void RefreshHierarchyActive()
    {
        var parent = Transform.parent;
        bool now = !Destroyed && activeSelf && (parent == null || parent.gameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        Engine.HierarchyChanged();
        if (!now) Engine.Routines.StopAll(this);
        foreach (var c in ComponentList.ToArray()) c.RefreshLive();
        foreach (var child in Transform.ChildList.ToArray()) child.gameObject.RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\".");
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("An object has exactly one Transform.");
        var c = new T();
        AttachComponent(c);
        c.RefreshLive();
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
        Engine.HierarchyChanged();
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth-first; inactive objects are skipped unless asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SelfAndDescendants(includeInactive))
        {
            var t = go.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in SelfAndDescendants(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its ancestors; inactive objects are skipped unless asked.</summary>
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.ActiveInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal IEnumerable<GameObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        yield return this;
        foreach (var child in Transform.ChildList.ToArray())
            foreach (var go in child.gameObject.SelfAndDescendants(includeInactive))
                yield return go;
    }

    /// <summary>The first active object with this name in the active scene or among kept objects.</summary>
    public static GameObject Find(string name)
    {
        foreach (var scene in Engine.Current.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.ChildList)
        {
            var found = FindActive(child.gameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first live component of this type (registry lookup, no tree walk).</summary>
    public static T FindObjectOfType<T>() where T : Component
    {
        var live = Engine.Current.Registry.Live<T>();
        return live.Count > 0 ? live[0] : null;
    }

    public static T[] FindObjectsOfType<T>() where T : Component => Engine.Current.Registry.Live<T>().ToArray();

    /// <summary>Deep clone of <paramref name="template"/> and its children, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public static GameObject Instantiate(GameObject template, Transform parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template, parent, null);
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCloner.Clone(template, parent, (position, rotation));
    }

    /// <summary>Clones the component's object and returns the matching component of the clone.</summary>
    public static T Instantiate<T>(T template, Transform parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var clone = ObjectCloner.Clone(template.gameObject, parent, null);
        int index = template.gameObject.ComponentList.IndexOf(template);
        return (T)clone.ComponentList[index];
    }

    /// <summary>Queues the object (and its children) for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj == null || obj.Destroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>Queues one component for removal at the end of the frame.</summary>
    public static void Destroy(Component component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new ArgumentException("A Transform cannot be destroyed alone; destroy its object.");
        component.gameObject.Engine.QueueDestroy(component);
    }

    /// <summary>Keeps the object's root (and so the object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.gameObject;
        if (root.Destroyed) return;
        var kept = root.Engine.KeptObjects;
        if (root.RootScene == kept) return;
        root.RootScene?.RemoveRoot(root);
        root.RootScene = kept;
        kept.AddRoot(root);
    }

    internal void DestroyNow()
    {
        if (Destroyed) return;
        foreach (var child in Transform.ChildList.ToArray()) child.gameObject.DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            Engine.HierarchyChanged();
            Engine.Routines.StopAll(this);
            foreach (var c in ComponentList.ToArray()) c.RefreshLive();
        }
        Destroyed = true;
        DestroyPending = true;
        foreach (var c in ComponentList.ToArray()) c.MarkDestroyed();
        if (Transform.parent != null) Transform.DetachFromParent();
        else RootScene?.RemoveRoot(this);
        RootScene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || Destroyed) return;
        c.Disabling = true;
        c.RefreshLive();
        c.MarkDestroyed();
        ComponentList.Remove(c);
        Engine.HierarchyChanged();
    }
}
