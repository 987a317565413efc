namespace Quorvane.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Clones share the mesh.</summary>
public sealed class MeshFilter : Component
{
    public Mesh mesh;

    /// <summary>The same mesh as <see cref="mesh"/>: meshes are never copied per object.</summary>
    public Mesh sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}
