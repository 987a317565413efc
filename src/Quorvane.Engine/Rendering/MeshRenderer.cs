namespace Quorvane.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object; slot i uses sub-mesh i.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter _filter;

    public MeshFilter meshFilter => _filter != null && _filter.gameObject == gameObject ? _filter : _filter = GetComponent<MeshFilter>();

    public Mesh mesh => meshFilter?.mesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, default);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
