using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Triangle mesh data. Front faces have cross(v1 - v0, v2 - v0) pointing outwards, which appears
/// clockwise on screen through <see cref="Camera"/>'s matrices. Every edit bumps <see cref="Version"/>
/// so a host can cache uploads by (<see cref="Id"/>, <see cref="Version"/>). Arrays handed out are the
/// stored ones: after editing one in place call <see cref="MarkModified"/>.
/// </summary>
public sealed partial class Mesh
{
    static int s_nextId;

    Vector3[] _vertices = [];
    Vector3[] _normals;
    Color[] _colors;
    Vector2[] _uv;
    readonly List<int[]> _subMeshes = [Array.Empty<int>()];
    Bounds _bounds;

    public Mesh(string name = "Mesh")
    {
        this.name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string name;

    /// <summary>
    /// When set, the mesh whose every slot casts this mesh's shadow (a trimmed copy casts its original's; a
    /// copy whose original is cast elsewhere names an empty mesh). Null: the mesh casts its own.
    /// </summary>
    public Mesh shadowMesh;

    /// <summary>Unique per mesh for the life of the process.</summary>
    public int Id { get; }

    /// <summary>Changes on every edit.</summary>
    public int Version { get; private set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            value ??= [];
            if (value.Length != _vertices.Length)
            {
                // Per-vertex data of the old count no longer lines up.
                if (_normals?.Length != value.Length) _normals = null;
                if (_colors?.Length != value.Length) _colors = null;
                if (_uv?.Length != value.Length) _uv = null;
            }
            _vertices = value;
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex, or null.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set { _normals = CheckLength(value, nameof(normals)); MarkModified(); }
    }

    /// <summary>One per vertex, or null when the mesh has no vertex colours.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = CheckLength(value, nameof(colors)); MarkModified(); }
    }

    /// <summary>One per vertex, or null.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set { _uv = CheckLength(value, nameof(uv)); MarkModified(); }
    }

    public Bounds bounds => _bounds;

    /// <summary>Number of index lists; each matches the material in the same renderer slot.</summary>
    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            MarkModified();
        }
    }

    /// <summary>All index lists concatenated; setting replaces them with one list.</summary>
    public int[] triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add([]);
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        indices ??= [];
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Index count must be a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices.", nameof(indices));
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        MarkModified();
    }

    /// <summary>Call after editing a handed-out array in place.</summary>
    public void MarkModified() => Version++;

    public void RecalculateBounds()
    {
        _bounds = Bounds.FromPoints(_vertices);
        MarkModified();
    }

    /// <summary>Smooth normals: the area-weighted average of the faces sharing each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int t = 0; t < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        MarkModified();
    }

    /// <summary>Clears vertices and indices, keeping the identity.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = null; _colors = null; _uv = null;
        _subMeshes.Clear();
        _subMeshes.Add([]);
        _bounds = default;
        MarkModified();
    }

    /// <summary>A deep copy with a new <see cref="Id"/>.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals?.Clone(),
            _colors = (Color[])_colors?.Clone(),
            _uv = (Vector2[])_uv?.Clone(),
            _bounds = _bounds,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    /// <summary>Fills the vertex colours with one colour.</summary>
    public Mesh WithColor(Color c)
    {
        colors = Enumerable.Repeat(c, _vertices.Length).ToArray();
        return this;
    }

    T[] CheckLength<T>(T[] values, string what)
    {
        if (values != null && values.Length != _vertices.Length)
            throw new ArgumentException($"{what} has {values.Length} entries for {_vertices.Length} vertices.");
        return values;
    }

    public override string ToString() => $"Mesh '{name}' #{Id} ({vertexCount} vertices)";
}
