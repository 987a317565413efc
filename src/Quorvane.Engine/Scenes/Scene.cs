namespace Quorvane.Engine;

/// <summary>A named set of root objects built by a registered builder.</summary>
public sealed class Scene
{
    readonly Engine engine;
    internal readonly List<GameObject> Roots = new();

    internal Scene(Engine engine, string name)
    {
        this.engine = engine;
        Name = name;
        IsLoaded = true;
    }

    public string Name { get; }
    public bool IsLoaded { get; private set; }
    internal bool IsKeptScene { get; init; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
    public GameObject[] GetRootGameObjects() => Roots.ToArray();
    public override string ToString() => Name;

    /// <summary>Creates a root object in this scene (even while it is not the active one).</summary>
    public GameObject CreateObject(string name = "GameObject") => new(engine, name, this);

    internal void AddRoot(GameObject go)
    {
        Roots.Add(go);
        engine.HierarchyChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        if (Roots.Remove(go)) engine.HierarchyChanged();
    }

    internal void MoveRoot(GameObject go, int index)
    {
        engine.HierarchyChanged();
        Roots.Remove(go);
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    /// <summary>Destroys every root at once (objects created while unloading are destroyed too).</summary>
    internal void Unload()
    {
        IsLoaded = false;
        while (Roots.Count > 0)
        {
            var root = Roots[^1];
            root.DestroyPending = true;
            root.DestroyNow();
            if (Roots.Count > 0 && Roots[^1] == root) Roots.RemoveAt(Roots.Count - 1);
            engine.HierarchyChanged();
        }
    }
}
