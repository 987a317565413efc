using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Camera = Quorvane.Engine.Rendering.Camera;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// Merges batches whose instances have not moved for a while into static world-space meshes, so a
/// still city draws as a few plain meshes instead of uploading thousands of instance matrices every
/// frame. Any change (an instance moved, added, hidden, or the mesh edited) drops the merged copy
/// and the batch is instanced again until it settles.
/// </summary>
public sealed class StaticBatches : IDisposable
{
    public const int MinInstances = 32;
    public const int StableFramesBeforeMerge = 30;
    /// <summary>Batches that would merge into more vertices than this stay instanced (memory).</summary>
    public const int MaxMergedVertices = 1_000_000;
    const int EvictAfterFrames = 120;
    /// <summary>A batch whose merged copy keeps being dropped soon waits up to this many times longer before merging again.</summary>
    const int MaxBackoff = 8;

    sealed class Entry
    {
        public Matrix4x4[] Snapshot = []; // the first SnapshotCount are the instances last seen
        public int SnapshotCount;
        public int MeshVersion;
        public int Stable;
        public int Wait = StableFramesBeforeMerge;
        public long MergedFrame;
        public RlMesh[] Chunks;
        public long LastUsedFrame;
    }

    readonly Dictionary<(Camera, RenderBatch), Entry> _entries = new(new ReferencePairComparer());
    readonly List<(Camera, RenderBatch)> _stale = new();
    long _frame;

    public int MergedCount => _entries.Values.Count(e => e.Chunks != null);

    /// <summary>The merged meshes for this batch when it has stood still long enough, else null (draw it instanced).</summary>
    public RlMesh[] Get(Camera camera, RenderBatch batch)
    {
        if (batch.Surface.Transparent || batch.Transforms.Count < MinInstances) return null;
        if (!_entries.TryGetValue((camera, batch), out var e))
        {
            e = new Entry();
            _entries[(camera, batch)] = e;
        }
        e.LastUsedFrame = _frame;
        var now = CollectionsMarshal.AsSpan(batch.Transforms);
        if (e.MeshVersion != batch.Mesh.Version || !now.SequenceEqual(e.Snapshot.AsSpan(0, e.SnapshotCount)))
        {
            if (e.Chunks != null)
            {
                // Dropped soon after merging (something in it moves now and then): wait longer next time.
                bool soon = _frame - e.MergedFrame < (long)e.Wait * 4;
                e.Wait = soon ? Math.Min(e.Wait * 2, StableFramesBeforeMerge * MaxBackoff) : StableFramesBeforeMerge;
            }
            Unload(e);
            // Batches change every frame while things move or the view pans: reuse the buffer.
            if (e.Snapshot.Length < now.Length) e.Snapshot = new Matrix4x4[Math.Max(now.Length, e.Snapshot.Length * 2)];
            now.CopyTo(e.Snapshot);
            e.SnapshotCount = now.Length;
            e.MeshVersion = batch.Mesh.Version;
            e.Stable = 0;
            return null;
        }
        if (e.Chunks != null) return e.Chunks;
        if (++e.Stable < e.Wait) return null;

        var data = SubMeshData.From(batch.Mesh, batch.SubMesh);
        if (data.VertexCount == 0 || (long)data.VertexCount * now.Length > MaxMergedVertices)
        {
            e.Stable = int.MinValue; // never worth merging while it stays like this
            return null;
        }
        // Chunks stay within 16-bit indices.
        int perChunk = Math.Max(1, ushort.MaxValue / data.VertexCount);
        var chunks = new List<RlMesh>();
        for (int first = 0; first < now.Length; first += perChunk)
            chunks.Add(MeshCache.Upload(data.Merge(batch.Transforms, first, Math.Min(perChunk, now.Length - first))));
        e.Chunks = chunks.ToArray();
        e.MergedFrame = _frame;
        return e.Chunks;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        _stale.Clear();
        foreach (var (key, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            Unload(_entries[key]);
            _entries.Remove(key);
        }
    }

    static void Unload(Entry e)
    {
        if (e.Chunks == null) return;
        foreach (var m in e.Chunks) Raylib.UnloadMesh(m);
        e.Chunks = null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }

    sealed class ReferencePairComparer : IEqualityComparer<(Camera, RenderBatch)>
    {
        public bool Equals((Camera, RenderBatch) x, (Camera, RenderBatch) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Camera, RenderBatch) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1),
                System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item2));
    }
}
