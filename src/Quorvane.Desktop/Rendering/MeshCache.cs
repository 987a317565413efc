using System.Numerics;
using Raylib_cs;
using EngineMesh = Quorvane.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvane.Desktop.Rendering;

/// <summary>An uploaded sub-mesh; double-sided ones are drawn without back-face culling.</summary>
public readonly record struct GpuMesh(RlMesh Mesh, bool DoubleSided);

/// <summary>
/// GPU copies of engine meshes, one Raylib mesh per sub-mesh, keyed by <see cref="EngineMesh.Id"/>
/// and re-uploaded when <see cref="EngineMesh.Version"/> changes. Entries not drawn for a while are
/// unloaded so meshes the game dropped do not pile up in video memory.
/// </summary>
public sealed class MeshCache : IDisposable
{
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public int Version;
        public GpuMesh[] SubMeshes;
        public long LastUsedFrame;
    }

    readonly Dictionary<int, Entry> _entries = new();
    readonly List<int> _stale = new();
    long _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The uploaded sub-meshes of <paramref name="mesh"/> (empty ones have no triangles).</summary>
    public GpuMesh[] Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e))
        {
            e = new Entry { Version = mesh.Version - 1 };
            _entries[mesh.Id] = e;
        }
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.SubMeshes = Upload(mesh);
            e.Version = mesh.Version;
            Uploads++;
        }
        e.LastUsedFrame = _frame;
        return e.SubMeshes;
    }

    /// <summary>Call once per frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _stale.Add(id);
        foreach (int id in _stale)
        {
            Unload(_entries[id]);
            _entries.Remove(id);
        }
    }

    static GpuMesh[] Upload(EngineMesh mesh)
    {
        var result = new GpuMesh[mesh.subMeshCount];
        for (int s = 0; s < result.Length; s++)
            result[s] = UploadSubMesh(mesh, mesh.GetTriangles(s));
        return result;
    }

    // Copies only the vertices the sub-mesh uses. Raylib indices are 16-bit, so a sub-mesh with
    // more distinct vertices than that is uploaded unindexed. Triangles wound against their normals
    // are flipped so that culling the back faces (the counter-clockwise ones on screen) keeps them.
    static unsafe GpuMesh UploadSubMesh(EngineMesh mesh, int[] tris)
    {
        if (tris.Length == 0) return default;
        var src = mesh.vertices;
        var srcN = mesh.normals;
        var srcC = mesh.colors;
        var winding = MeshWinding.Classify(src, srcN, tris);
        if (winding == Winding.Reversed)
        {
            tris = (int[])tris.Clone();
            for (int t = 0; t + 2 < tris.Length; t += 3) (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }

        var remap = new Dictionary<int, int>();
        foreach (int i in tris) remap.TryAdd(i, remap.Count);
        bool indexed = remap.Count <= ushort.MaxValue;
        int vertexCount = indexed ? remap.Count : tris.Length;

        var rl = new RlMesh(vertexCount, tris.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        if (srcC != null) rl.AllocColors();
        var v = rl.VerticesAs<Vector3>();
        var n = rl.NormalsAs<Vector3>();
        var c = srcC != null ? rl.ColorsAs<Raylib_cs.Color>() : default;

        if (indexed)
        {
            foreach (var (from, to) in remap) Put(v, n, c, to, src, srcN, srcC, from);
            rl.AllocIndices();
            var idx = rl.IndicesAs<ushort>();
            for (int t = 0; t < tris.Length; t++) idx[t] = (ushort)remap[tris[t]];
        }
        else
            for (int t = 0; t < tris.Length; t++) Put(v, n, c, t, src, srcN, srcC, tris[t]);

        Raylib.UploadMesh(ref rl, false);
        return new GpuMesh(rl, winding == Winding.Mixed);
    }

    static void Put(Span<Vector3> v, Span<Vector3> n, Span<Raylib_cs.Color> c, int dst,
        Vector3[] src, Vector3[] srcN, Quorvane.Engine.Rendering.Color[] srcC, int from)
    {
        v[dst] = src[from];
        n[dst] = srcN != null ? srcN[from] : Vector3.Zero; // a zero normal draws fully lit
        if (srcC != null) c[dst] = srcC[from].ToRaylib();
    }

    static void Unload(Entry e)
    {
        if (e.SubMeshes == null) return;
        foreach (var m in e.SubMeshes)
            if (m.Mesh.VertexCount > 0) Raylib.UnloadMesh(m.Mesh);
        e.SubMeshes = null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
