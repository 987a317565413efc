using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using EngineColor = Quorvane.Engine.Rendering.Color;

namespace Quorvane.Desktop.Rendering;

/// <summary>How a batch looks: everything a material changes in the draw.</summary>
public readonly record struct Surface(EngineColor Color, EngineColor Emission, int Queue, bool Unlit)
{
    /// <summary>Drawn after opaque geometry, blended, without writing depth.</summary>
    public bool Transparent => Queue >= 2500 || Color.a < 1f;

    public static Surface Of(Material m) => new(m.color, m.emission, m.effectiveRenderQueue,
        m.shader != null && m.shader.Contains("Unlit", StringComparison.OrdinalIgnoreCase));
}

/// <summary>All visible instances of one sub-mesh with one surface: a single instanced draw.</summary>
public sealed class RenderBatch
{
    public Mesh Mesh;
    public int SubMesh;
    public Surface Surface;
    /// <summary>World matrices (System.Numerics row-vector convention).</summary>
    public readonly List<Matrix4x4> Transforms = new();
    internal float FarthestDistance;
    internal readonly List<float> Distances = new();
}

/// <summary>
/// Groups what one camera sees into batches by mesh, sub-mesh and surface, so repeated meshes draw
/// in one call whether their renderers share a material or hold equal copies. Skips renderers on
/// layers outside the culling mask and those whose bounds lie outside the view. Opaque batches come
/// first by render queue; transparent ones follow by queue, farthest first, their instances back to front.
/// </summary>
public sealed class RenderBatcher
{
    readonly Dictionary<(int Mesh, int SubMesh, Surface Surface), RenderBatch> _batches = new();
    readonly List<RenderBatch> _ordered = new();
    readonly List<RenderBatch> _unused = new();
    // Per frame: each (material, mesh, sub-mesh) resolves its batch once; materials have no version to cache longer.
    readonly Dictionary<(Material Material, int Mesh, int SubMesh), RenderBatch> _frame = new(new FrameKeyComparer());

    // Per renderer, by its index in the live list: its world matrix and bounding sphere, kept while
    // its transform and mesh stay the same, so still renderers cost no matrix or bounds work.
    struct Placement
    {
        public MeshRenderer Renderer;
        public Transform Transform;
        public Mesh Mesh;
        public int WorldVersion;
        public int MeshVersion;
        public Matrix4x4 World;
        public Vector4 Sphere;
    }

    Placement[] _placements = [];
    int _placed;

    public int CulledCount { get; private set; }

    public IReadOnlyList<RenderBatch> Build(Camera camera, IReadOnlyList<MeshRenderer> renderers)
    {
        foreach (var b in _batches.Values) { b.Transforms.Clear(); b.Distances.Clear(); }
        _frame.Clear();
        CulledCount = 0;
        Vector3 eye = camera.transform.position;
        Vector3 forward = camera.transform.forward;
        var frustum = new Frustum(camera.viewProjectionMatrix);

        if (_placements.Length < renderers.Count) Array.Resize(ref _placements, Math.Max(renderers.Count, _placements.Length * 2));
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.mesh;
            if (mesh == null || mesh.vertexCount == 0 || !renderer.isVisible) continue;
            ref var at = ref _placements[r];
            if (!ReferenceEquals(at.Renderer, renderer) || at.Transform.WorldVersion != at.WorldVersion
                || !ReferenceEquals(at.Mesh, mesh) || at.MeshVersion != mesh.Version)
                Place(ref at, renderer, mesh);
            if (!frustum.MayContain(at.Sphere) || !camera.Shows(renderer.gameObject.Layer)) { CulledCount++; continue; }
            Matrix4x4 world = at.World;

            var slots = renderer.SlotMaterials;
            int count = Math.Min(slots.Count, mesh.subMeshCount);
            for (int s = 0; s < count; s++)
            {
                var material = slots[s];
                if (material == null) continue;
                if (!_frame.TryGetValue((material, mesh.Id, s), out var batch))
                {
                    var surface = Surface.Of(material);
                    var key = (mesh.Id, s, surface);
                    if (!_batches.TryGetValue(key, out batch))
                    {
                        batch = new RenderBatch { Mesh = mesh, SubMesh = s, Surface = surface };
                        _batches[key] = batch;
                    }
                    batch.Mesh = mesh;
                    _frame[(material, mesh.Id, s)] = batch;
                }
                batch.Transforms.Add(world);
                if (batch.Surface.Transparent) batch.Distances.Add(Vector3.Dot(world.Translation - eye, forward));
            }
        }

        // Slots past the end of a shrunk list would keep removed renderers alive.
        if (_placed > renderers.Count) Array.Clear(_placements, renderers.Count, _placed - renderers.Count);
        _placed = renderers.Count;

        _ordered.Clear();
        _unused.Clear();
        foreach (var b in _batches.Values)
        {
            if (b.Transforms.Count == 0) { _unused.Add(b); continue; }
            if (b.Surface.Transparent) SortBackToFront(b);
            _ordered.Add(b);
        }
        // Forget batches of meshes and surfaces no longer seen, so the map does not grow without bound.
        if (_unused.Count > 256)
            foreach (var b in _unused) _batches.Remove((b.Mesh.Id, b.SubMesh, b.Surface));
        _ordered.Sort(Compare);
        return _ordered;
    }

    static void Place(ref Placement at, MeshRenderer renderer, Mesh mesh)
    {
        at.Renderer = renderer;
        at.Transform = renderer.transform;
        at.World = at.Transform.localToWorldMatrix; // reading it first leaves the version current
        at.WorldVersion = at.Transform.WorldVersion;
        at.Mesh = mesh;
        at.MeshVersion = mesh.Version;
        at.Sphere = Frustum.Sphere(mesh.bounds, at.World);
    }

    static void SortBackToFront(RenderBatch b)
    {
        if (b.Transforms.Count > 1)
        {
            var keys = b.Distances.ToArray();
            var items = b.Transforms.ToArray();
            Array.Sort(keys, items);
            Array.Reverse(keys);
            Array.Reverse(items);
            b.Transforms.Clear();
            b.Transforms.AddRange(items);
            b.Distances.Clear();
            b.Distances.AddRange(keys);
        }
        b.FarthestDistance = b.Distances.Count > 0 ? b.Distances[0] : 0;
    }

    static int Compare(RenderBatch x, RenderBatch y)
    {
        bool tx = x.Surface.Transparent, ty = y.Surface.Transparent;
        if (tx != ty) return tx ? 1 : -1;
        int byQueue = x.Surface.Queue.CompareTo(y.Surface.Queue);
        if (byQueue != 0) return byQueue;
        if (tx) return y.FarthestDistance.CompareTo(x.FarthestDistance);
        int byMesh = x.Mesh.Id.CompareTo(y.Mesh.Id);
        return byMesh != 0 ? byMesh : x.SubMesh.CompareTo(y.SubMesh);
    }

    sealed class FrameKeyComparer : IEqualityComparer<(Material Material, int Mesh, int SubMesh)>
    {
        public bool Equals((Material Material, int Mesh, int SubMesh) x, (Material Material, int Mesh, int SubMesh) y) =>
            ReferenceEquals(x.Material, y.Material) && x.Mesh == y.Mesh && x.SubMesh == y.SubMesh;

        public int GetHashCode((Material Material, int Mesh, int SubMesh) k) =>
            HashCode.Combine(k.Material.Id, k.Mesh, k.SubMesh);
    }
}
