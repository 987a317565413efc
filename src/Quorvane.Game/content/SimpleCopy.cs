using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// A map body with a simple mesh beside its detailed one; <see cref="MapDetailLevel"/> picks which one it shows.
/// Only the mesh changes: materials, layer and everything else stay the body's own.
/// </summary>
public class SimpleCopy : Component
{
    public Mesh detailed { get; private set; }
    public Mesh simple { get; private set; }
    MeshFilter filter;

    public void set(Mesh detailed, Mesh simple)
    {
        this.detailed = detailed;
        this.simple = simple;
    }

    // A body made while the map is zoomed far out starts with the level's choice.
    protected override void Start()
    {
        var levels = Quorvane.Engine.Engine.Current.Registry.Live<MapDetailLevel>();
        if (levels.Count > 0) show(levels[0].simple);
    }

    /// <summary>Shows the simple or the detailed mesh; a mesh put there by anything else stays.</summary>
    public void show(bool simpleMesh)
    {
        filter ??= GetComponent<MeshFilter>();
        if (filter == null) return;
        var want = simpleMesh ? simple : detailed;
        if (ReferenceEquals(filter.mesh, want) || !(ReferenceEquals(filter.mesh, simple) || ReferenceEquals(filter.mesh, detailed))) return;
        filter.mesh = want;
    }
}
