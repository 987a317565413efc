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
        {
            if (mesh.GetTriangles(s).Length == 0) continue;
            var data = SubMeshData.From(mesh, s);
            result[s] = new GpuMesh(Upload(data), data.DoubleSided);
        }
        return result;
    }

    /// <summary>
    /// Uploads sub-mesh data. Raylib indices are 16-bit, so data with more vertices than that is
    /// uploaded unindexed.
    /// </summary>
    public static unsafe RlMesh Upload(SubMeshData data)
    {
        var tris = data.Triangles;
        bool indexed = data.VertexCount <= ushort.MaxValue;
        var rl = new RlMesh(indexed ? data.VertexCount : tris.Length, tris.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        if (data.Colors != null) rl.AllocColors();
        var v = rl.VerticesAs<Vector3>();
        var n = rl.NormalsAs<Vector3>();
        var c = data.Colors != null ? rl.ColorsAs<Raylib_cs.Color>() : default;
        if (indexed)
        {
            data.Positions.CopyTo(v);
            data.Normals.CopyTo(n);
            if (data.Colors != null)
                for (int i = 0; i < data.VertexCount; i++) c[i] = data.Colors[i].ToRaylib();
            rl.AllocIndices();
            var idx = rl.IndicesAs<ushort>();
            for (int t = 0; t < tris.Length; t++) idx[t] = (ushort)tris[t];
        }
        else
        {
            for (int t = 0; t < tris.Length; t++)
            {
                v[t] = data.Positions[tris[t]];
                n[t] = data.Normals[tris[t]];
                if (data.Colors != null) c[t] = data.Colors[tris[t]].ToRaylib();
            }
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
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
