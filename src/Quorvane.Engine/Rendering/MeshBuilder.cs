/*
 * Accumulates transformed copies of mesh parts in parallel per-vertex lists, plus one index list
 * per sub-mesh slot. Every Add overload ends in the matrix one, which appends vertices and then
 * shifts the part's indices to match; it returns the builder for chaining. Build copies the lists
 * into a new Mesh and leaves the builder's contents intact, so more parts can follow.
 */
using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Merges meshes into one, each placed by a matrix and optionally tinted. Part sub-meshes go to
/// consecutive slots starting at the slot given with the part.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = [];
    readonly List<Vector3> _nrm = [];
    readonly List<Vector2> _uv = [];
    readonly List<Color> _col = [];
    readonly List<List<int>> _slots = [];
    /// <summary>
    /// These flags record whether any part supplied real data; otherwise Build leaves the filler
    /// values out of the mesh.
    /// </summary>
    bool _anyColor;
    bool _anyUv;

    public int vertexCount => _pos.Count;

    /// <summary>Adds <paramref name="part"/> transformed by <paramref name="transform"/> (row-vector convention).</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Color? color = null, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        // Taken before the part's vertices are appended: if 24 exist already, the part's index 3
        // becomes 27.
        int baseIndex = _pos.Count;
        Matrix4x4.Invert(transform, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scale. Scaling x by 2
        // turns a normal along (1, 1, 0) into (0.5, 1, 0), not (2, 1, 0).
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;

        var verts = part.vertices;
        var normals = part.normals;
        var colors = part.colors;
        var uvs = part.uv;
        for (int i = 0; i < verts.Length; i++)
        {
            _pos.Add(Vector3.Transform(verts[i], transform));
            Vector3 n = normals != null ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.Zero;
            // A zero normal stays zero, as normalising it would give NaN.
            _nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            _uv.Add(uvs != null ? uvs[i] : Vector2.Zero);
            // White is the neutral filler, so an uncoloured part takes on the plain tint.
            Color c = colors != null ? colors[i] : Color.white;
            if (color is { } tint) c *= tint;
            _col.Add(c);
        }
        _anyColor |= colors != null || color != null;
        _anyUv |= uvs != null;

        for (int s = 0; s < part.subMeshCount; s++)
        {
            // A part with two sub-meshes added at slot 1 fills slots 1 and 2, joining whatever
            // triangles they already hold.
            var target = Slot(subMesh + s);
            var tris = part.GetTriangles(s);
            for (int t = 0; t < tris.Length; t += 3)
            {
                // A mirroring transform turns faces inside out unless the winding flips with it.
                target.Add(baseIndex + tris[t]);
                target.Add(baseIndex + tris[mirrored ? t + 2 : t + 1]);
                target.Add(baseIndex + tris[mirrored ? t + 1 : t + 2]);
            }
        }
        return this;
    }

    public MeshBuilder Add(Mesh part, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null, int subMesh = 0) =>
        Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color, subMesh);

    public MeshBuilder Add(Mesh part, Vector3 position, Color? color = null, int subMesh = 0) =>
        Add(part, Matrix4x4.CreateTranslation(position), color, subMesh);

    /// <summary>A box whose centre is <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color? color = null, int subMesh = 0) =>
        Add(Mesh.Box(size), center, color, subMesh);

    public Mesh Build(string name = "Mesh")
    {
        var m = new Mesh(name) { vertices = _pos.ToArray() };
        m.normals = _nrm.ToArray();
        if (_anyColor) m.colors = _col.ToArray();
        if (_anyUv) m.uv = _uv.ToArray();
        // Without any parts the mesh keeps the single empty index list it was created with.
        if (_slots.Count == 0) return m;
        m.subMeshCount = _slots.Count;
        for (int s = 0; s < _slots.Count; s++) m.SetTriangles(_slots[s].ToArray(), s);
        return m;
    }

    /// <summary>
    /// Skipped slots are created empty, so slot numbers keep matching the renderer's materials.
    /// </summary>
    List<int> Slot(int index)
    {
        while (_slots.Count <= index) _slots.Add([]);
        return _slots[index];
    }
}
