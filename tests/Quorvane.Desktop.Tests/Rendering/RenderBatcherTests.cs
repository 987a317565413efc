/*
 * Builds small scenes in a headless engine and checks the batches RenderBatcher makes from the
 * live mesh renderers and one camera: what is grouped, what is left out and in which order it
 * draws. The constructor makes the engine current and places the camera, and the box positions in
 * the tests are chosen for that view. Tests that need only the batches go through Build; those
 * that read a counter or follow changes between frames hold their own batcher.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests.Rendering;

public sealed class RenderBatcherTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    readonly Camera _camera;
    readonly Mesh _box = Mesh.Box(1, 1, 1);

    public RenderBatcherTests()
    {
        // GameObject constructors take no engine, so this one is made current before the first
        // object is created.
        _host.Engine.MakeCurrent();
        var cam = new GameObject("Camera");
        _camera = cam.AddComponent<Camera>();
        cam.Transform.localPosition = new Vector3(0, 0, -10); // looking along +Z at the origin
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Boxes share _box unless a test passes its own mesh, so that differing meshes do not split a
    /// batch by accident.
    /// </summary>
    GameObject Box(Vector3 at, Material material, Mesh mesh = null)
    {
        var go = new GameObject("Box");
        go.Transform.localPosition = at;
        go.AddComponent<MeshFilter>().mesh = mesh ?? _box;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>
    /// Uses a new batcher each time, so no result depends on an earlier Build.
    /// </summary>
    IReadOnlyList<RenderBatch> Build() => new RenderBatcher().Build(_camera, _host.Engine.Registry.Live<MeshRenderer>());

    [Fact]
    public void RepeatedMeshesWithEqualMaterialsShareOneBatchEvenAsPerObjectCopies()
    {
        var red = new Material("Red") { color = Color.red };
        // The 50 boxes fill a 5 x 5 grid twice, so two boxes share each position and both must
        // still be counted.
        for (int i = 0; i < 50; i++) Box(new Vector3(i % 5, i / 5 % 5, 0), red);
        // Per-object copies with the same values (what renderer.material hands out) still batch.
        for (int i = 0; i < 5; i++) Box(new Vector3(-2, i, 0), red).GetComponent<MeshRenderer>().material.name = "copy";
        Box(Vector3.Zero, new Material("Blue") { color = Color.blue });

        var batches = Build();
        Assert.Equal(2, batches.Count);
        // 50 boxes with the shared material plus 5 copies. The copies were renamed, so a
        // material's name must not keep equal ones apart.
        Assert.Equal(55, batches.Single(b => b.Surface.Color == Color.red).Transforms.Count);
    }

    [Fact]
    public void SkipsInactiveMaskedAndOutOfViewRenderers()
    {
        var m = new Material();
        Box(Vector3.Zero, m);
        Box(new Vector3(1, 0, 0), m).SetActive(false);
        Box(new Vector3(2, 0, 0), m).GetComponent<MeshRenderer>().enabled = false;
        Box(new Vector3(0, 1, 0), m).Layer = 9;
        Box(new Vector3(0, 0, -30), m); // behind the camera
        Box(new Vector3(500, 0, 0), m); // far to the side
        // Clears bit 9 only, which hides the box on layer 9 and leaves the other layers visible.
        _camera.cullingMask = ~(1 << 9);

        var batcher = new RenderBatcher();
        var batch = Assert.Single(batcher.Build(_camera, _host.Engine.Registry.Live<MeshRenderer>()));
        Assert.Equal(Vector3.Zero, Assert.Single(batch.Transforms).Translation);
        // Five of the six boxes are left out, but this count covers only three of them.
        Assert.Equal(3, batcher.CulledCount);
    }

    [Fact]
    public void OneBatcherFollowsMovesMeshEditsAndRemovalsBetweenFrames()
    {
        var m = new Material();
        var parent = new GameObject("Parent");
        var a = Box(Vector3.Zero, m);
        a.Transform.SetParent(parent.Transform, false);
        var b = Box(new Vector3(500, 0, 0), m); // out of view
        // Kept for all the frames below, so anything it remembers from one Build must not go stale
        // in the next.
        var batcher = new RenderBatcher();
        // Sorted by X because this test is about which boxes are drawn and where, not about their
        // order.
        Vector3[] Drawn() => batcher.Build(_camera, _host.Engine.Registry.Live<MeshRenderer>())
            .SelectMany(x => x.Transforms).Select(t => t.Translation).OrderBy(v => v.X).ToArray();

        Assert.Equal([Vector3.Zero], Drawn());
        parent.Transform.localPosition = new Vector3(1, 0, 0); // a parent's move reaches the child
        b.Transform.localPosition = new Vector3(2, 0, 0);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0)], Drawn());

        var wide = Mesh.Box(1, 1, 1);
        b.GetComponent<MeshFilter>().mesh = wide;
        b.Transform.localPosition = new Vector3(40, 0, 0);
        Assert.Equal([new Vector3(1, 0, 0)], Drawn());
        // The filter still holds the same Mesh object, so the batcher has to notice the edit to
        // its vertices, not a new reference.
        wide.vertices = wide.vertices.Select(v => v * new Vector3(100, 1, 1)).ToArray(); // now reaches into view
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(40, 0, 0)], Drawn());

        GameObject.Destroy(a); // the live list reorders: another renderer takes a's place
        // The step lets the engine process the Destroy before the live list is read again.
        _host.Step();
        Assert.Equal([new Vector3(40, 0, 0)], Drawn());
    }

    [Fact]
    public void BigObjectsReachingIntoViewAreKept()
    {
        // With a width of 1, the scaled box runs from -10 to 90 along X, so a test of its centre
        // alone would drop it.
        var go = Box(new Vector3(40, 0, 0), new Material());
        go.Transform.localScale = new Vector3(100, 1, 1); // centre far off to the side, body across the view
        Assert.Single(Build());
    }

    [Fact]
    public void OpaqueDrawsFirstByQueueThenTransparentFarthestFirst()
    {
        var glassNear = new Material { color = new Color(1, 1, 1, 0.5f) };
        var glassFar = new Material { color = new Color(0, 1, 1, 0.5f) };
        // Added to the scene before the early box, so only the higher queue can put it second.
        var late = new Material { color = Color.green, renderQueue = 2450 };
        var early = new Material { color = Color.red };
        Box(new Vector3(0, 0, -5), glassNear);
        Box(new Vector3(0, 0, 5), glassFar);
        Box(Vector3.Zero, late);
        Box(Vector3.Zero, early);
        // Instances of one transparent batch are also back to front.
        var fog = new Material { color = new Color(0.5f, 0.5f, 0.5f, 0.3f) };
        foreach (float z in new[] { -2f, 8f, 3f }) Box(new Vector3(2, 0, z), fog);

        var order = Build();
        Assert.Equal(new[] { early, late }.Select(Surface.Of), order.Take(2).Select(b => b.Surface));
        // The camera is at z -10, so the depths are 18 for the farthest fog box, 15 for glassFar
        // and 5 for glassNear. The fog's mean depth of 13 would put it after glassFar, so a batch
        // has to go by its farthest instance.
        Assert.Equal(new[] { Surface.Of(fog), Surface.Of(glassFar), Surface.Of(glassNear) }, order.Skip(2).Select(b => b.Surface));
        Assert.Equal(new[] { 8f, 3f, -2f }, order[2].Transforms.Select(t => t.Translation.Z));
    }

    [Fact]
    public void EverySubMeshDrawsWithTheMaterialInItsSlot()
    {
        var mesh = Mesh.Box(1, 1, 1);
        // Taken before the mesh is split, since both halves are cut from the full list.
        var all = mesh.triangles;
        mesh.subMeshCount = 2;
        mesh.SetTriangles(all[..18], 0);
        mesh.SetTriangles(all[18..], 1);
        var go = Box(Vector3.Zero, null, mesh);
        var a = new Material { color = Color.red };
        var b = new Material { color = Color.blue };
        go.GetComponent<MeshRenderer>().sharedMaterials = new[] { a, b, new Material() }; // the extra slot has no sub-mesh

        var batches = Build();
        // Slot 0 goes with sub-mesh 0 and slot 1 with sub-mesh 1; the third material must add no
        // batch. Sorting by sub-mesh keeps the draw order out of this check.
        Assert.Equal(new[] { (0, Color.red), (1, Color.blue) }, batches.Select(x => (x.SubMesh, x.Surface.Color)).OrderBy(x => x.Item1));
    }
}
