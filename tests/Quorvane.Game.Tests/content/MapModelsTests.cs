/*
 * Compares the models prepared for the map with their originals. MapModels.facing makes a copy
 * trimmed to the faces towards the map camera; the first test checks its triangles, layers and
 * shadow meshes with the helpers triangles and nodes. The other tests cover the still simpler
 * bodies held by SimpleCopy: at which zoom MapDetailLevel.simpleAt picks them, how far they may
 * differ from the detailed mesh, and whether cells on a running map swap their meshes as the
 * camera size changes.
 */
using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine.Rendering;
using Quorvane.Engine;
using Quorvane.Game.Tests.map;
using Quorvane.Game.Tests.puzzle;
using Quorvane.Map;

namespace Quorvane.Game.Tests.content;

public class MapModelsTests
{
    // Every triangle of a model in model space, as a key of its rounded corners, with its front normal and the
    // plain boxes (eight corners) of the other parts that enclose it.
    static List<(string Key, Vector3 Normal, bool Enclosed)> triangles(ModelNode node, Matrix4x4 parent, List<(ModelNode, Vector3, Vector3)> boxes = null)
    {
        // System.Numerics transforms row vectors, so the product applies from left to right:
        // scale, rotation, position, then the parent.
        var world = Matrix4x4.CreateScale(node.scale) * Matrix4x4.CreateFromQuaternion(node.rotation) * Matrix4x4.CreateTranslation(node.position) * parent;
        var result = new List<(string, Vector3, bool)>();
        boxes ??= new();
        // A child with exactly eight distinct vertices counts as a plain box. The list is shared
        // through the recursion and filled with a node's children before its own triangles are
        // tested, so a part is checked against its own child boxes, its siblings and the boxes met
        // earlier in the walk.
        foreach (var child in node.children.Where(c => c.mesh != null && c.mesh.vertices.Distinct().Count() == 8))
        {
            var corners = child.mesh.vertices.Select(p => Vector3.Transform(p, Matrix4x4.CreateTranslation(child.position) * world)).ToArray();
            boxes.Add((child, corners.Aggregate(Vector3.Min), corners.Aggregate(Vector3.Max)));
        }
        if (node.mesh != null)
        {
            var v = node.mesh.vertices.Select(p => Vector3.Transform(p, world)).ToArray();
            var n = node.mesh.normals;
            for (int s = 0; s < node.mesh.subMeshCount; s++)
            {
                var t = node.mesh.GetTriangles(s);
                for (int k = 0; k + 2 < t.Length; k += 3)
                {
                    // The cross product depends on the winding, so it is turned to agree with the
                    // summed vertex normals, which decide the front.
                    var face = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
                    var along = Vector3.TransformNormal(n[t[k]] + n[t[k + 1]] + n[t[k + 2]], world);
                    if (Vector3.Dot(face, along) < 0) face = -face;
                    var points = new[] { v[t[k]], v[t[k + 1]], v[t[k + 2]] };
                    // Rounding to three decimals and sorting the corners gives the same key
                    // whatever corner the triangle starts from and whichever way it winds.
                    var corners = points.Select(p => $"{p.X:F3},{p.Y:F3},{p.Z:F3}").Order();
                    // Clamp returns a point unchanged only when it lies in or on the box. A box's
                    // own triangles lie on its surface, so the node itself is left out, or each of
                    // its faces would count as enclosed.
                    bool enclosed = boxes.Any(b => b.Item1 != node && points.All(p => p == Vector3.Clamp(p, b.Item2, b.Item3)));
                    // A triangle without area gets a zero normal; its dot product with the camera
                    // direction is 0, so the test does not ask for it in the copy.
                    result.Add((string.Join(";", corners), face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.Zero, enclosed));
                }
            }
        }
        foreach (var child in node.children) result.AddRange(triangles(child, world, boxes));
        return result;
    }

    /// <summary>
    /// Depth first, with each node ahead of its descendants.
    /// </summary>
    static IEnumerable<ModelNode> nodes(ModelNode root) => root.children.SelectMany(nodes).Prepend(root);

    [Fact]
    public void the_map_copies_keep_every_face_its_camera_can_see_and_put_panes_and_small_parts_on_the_detail_layer()
    {
        using var session = new GameSession();
        var toCamera = MapModels.towardCamera();
        // Each model travels with the tilt it is trimmed for: buildings and trees upright, the
        // land plates with their own tilt.
        var upright = new[] { BuildingType.RESIDENTIAL, BuildingType.FARM, BuildingType.FACTORY, BuildingType.MILITARY }
            .SelectMany(BuildingModels.buildingList).Concat(BuildingModels.treeList()).Select(m => (m, MapModels.UPRIGHT));
        var tilted = new[] { BuildingModels.land(), BuildingModels.blankLand() }.Select(m => (m, MapModels.LAND_TILT));
        long before = 0, after = 0;
        foreach (var (model, tilt) in upright.Concat(tilted))
        {
            var original = triangles(model, Matrix4x4.Identity);
            var copy = MapModels.facing(model, toCamera, tilt);
            // A turning part (the windmill's blades) shows every side in turn and stays whole.
            var spinning = nodes(model).Where(n => n.spins).Select(n => n.mesh).ToList();
            Assert.All(spinning, mesh => Assert.Contains(mesh, nodes(copy).Select(n => n.mesh)));
            var copied = triangles(copy, Matrix4x4.Identity);
            var kept = copied.Select(t => t.Key).ToHashSet();
            // Faces towards the map camera, unless inside another part (the soil's top under the grass).
            foreach (var (key, _, _) in original.Where(t => Vector3.Dot(t.Normal, toCamera) > 0 && !t.Enclosed))
                Assert.True(kept.Contains(key), $"{model.name} lost a face its camera sees: {key}");
            // Totals over all the models, so one model may keep more than its share. The bound
            // after the loop is under 60 percent: 599 of 1000 triangles pass, 600 do not.
            before += original.Count;
            after += copied.Count;
        }
        // Boxes keep three faces of six; rounder parts a little more.
        Assert.True(after * 5 < before * 3, $"{after} of {before} triangles kept");

        // A tower's window panes and small parts are drawn only where the detail layer is.
        var tower = MapModels.facing(BuildingModels.buildingList(BuildingType.RESIDENTIAL)[8], toCamera, MapModels.UPRIGHT).instantiate();
        int detail = Layers.NameToLayer(MapCellParts.DETAIL_LAYER);
        var windows = tower.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.Name == "Windows").ToList();
        // Assert.All accepts an empty list, so without this line a tower with no windows would
        // pass the layer check.
        Assert.NotEmpty(windows);
        Assert.All(windows, w => Assert.Equal(detail, w.gameObject.Layer));
        Assert.All(tower.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.gameObject.Name is not ("Windows" or "Details")),
            r => Assert.NotEqual(detail, r.gameObject.Layer));
        // Shadows fall from the sun: the trimmed body casts the whole original's, the split-off panes none of their own.
        var towerBody = BuildingModels.buildingList(BuildingType.RESIDENTIAL)[8].children[0].mesh;
        Assert.Same(towerBody, tower.GetComponentsInChildren<MeshFilter>(true).Single(f => f.gameObject.Name == "Body").mesh.shadowMesh);
        Assert.All(windows, w => Assert.Equal(0, w.GetComponent<MeshFilter>().mesh.shadowMesh.vertexCount));
    }

    /// <summary>
    /// The current state matters as well as the size. At exactly SIMPLE_ABOVE a detailed body stays
    /// detailed and 0.1 more makes it simple; at exactly DETAILED_BELOW a simple body stays simple
    /// and 0.1 less makes it detailed. The gap between the limits keeps bodies from flickering when
    /// the zoom hovers near one of them.
    /// </summary>
    [Theory]
    [InlineData(MapSceneBuilder.START_ZOOM, false, false)]
    [InlineData(MapCameraController.maxOrthoSize, false, false)]
    [InlineData(MapDetailLevel.SIMPLE_ABOVE, false, false)]
    [InlineData(MapDetailLevel.SIMPLE_ABOVE + 0.1f, false, true)]
    [InlineData(MapDetailLevel.SIMPLE_ABOVE, true, true)]
    [InlineData(MapDetailLevel.DETAILED_BELOW, true, true)]
    [InlineData(MapDetailLevel.DETAILED_BELOW - 0.1f, true, false)]
    public void the_simple_bodies_are_chosen_past_a_far_zoom_and_left_only_below_a_nearer_one(float size, bool wasSimple, bool simple) =>
        Assert.Equal(simple, MapDetailLevel.simpleAt(size, wasSimple));

    [Fact]
    public void a_simple_body_stays_within_its_model_in_its_colours_with_far_fewer_triangles()
    {
        using var session = new GameSession();
        var toCamera = MapModels.towardCamera();
        var models = new[] { BuildingType.RESIDENTIAL, BuildingType.FARM, BuildingType.FACTORY, BuildingType.MILITARY }.SelectMany(BuildingModels.buildingList).ToList();
        int simplified = 0;
        var counts = new List<string>();
        foreach (var model in models)
        {
            var copy = MapModels.facing(model, toCamera, MapModels.UPRIGHT).instantiate();
            // Gathered only for the final failure message: an entry such as 50>20 means 50
            // detailed triangles against 20 simple ones.
            counts.Add(model.name + ":" + string.Join(",", copy.GetComponentsInChildren<SimpleCopy>(true).Select(c => $"{c.detailed.GetTriangles(0).Length / 3}>{c.simple.GetTriangles(0).Length / 3}")));
            foreach (var part in copy.GetComponentsInChildren<SimpleCopy>(true))
            {
                // Counts simplified parts. The final check needs at least three for every four
                // models, so 30 are enough for 40.
                simplified++;
                var simple = part.simple;
                // The trimmed body casts its original's shadow: that is the model's part.
                var body = part.detailed.shadowMesh;
                var colours = body.colors.ToHashSet();
                // A vertex that clamping leaves unchanged lies within the original's bounds. The
                // margin of 0.0001 on every side absorbs rounding.
                Assert.All(simple.vertices, v => Assert.Equal(v, Vector3.Clamp(v, body.bounds.min - new Vector3(1e-4f), body.bounds.max + new Vector3(1e-4f))));
                Assert.All(simple.colors, c => Assert.Contains(c, colours));
                // At most 60 percent of the detailed triangles, with equality allowed: 60 for 100.
                // Both sides count indices, three to a triangle, so the factor cancels.
                Assert.True(simple.GetTriangles(0).Length * 5 <= part.detailed.GetTriangles(0).Length * 3, $"{model.name}: {simple.GetTriangles(0).Length / 3} triangles for {part.detailed.GetTriangles(0).Length / 3}");
            }
            GameObject.Destroy(copy);
        }
        // Most models have one; the smallest huts stay as they are.
        Assert.True(simplified * 4 >= models.Count * 3, $"{simplified} of {models.Count}: " + string.Join(" ", counts));

    }

    [Fact]
    public void the_map_shows_the_simple_bodies_only_while_its_camera_is_zoomed_far_out()
    {
        using var map = new MapFixture();
        map.mgr.buildingMgr.viewFrom(MapModels.towardCamera());
        map.city("c1", "C", true);
        var cells = new[] { (0, 64), (1, 512), (2, 8) }.Select(c => map.show(map.record(c.Item1, 0, MapFixture.ME, "c1", "R", c.Item2))).ToList();
        var camera = MapSceneBuilder.mapCamera(new GameObject("MapController").Transform);
        map.host.Step();
        var bodies = cells.SelectMany(c => c.gameObject.GetComponentsInChildren<SimpleCopy>()).ToList();
        Assert.NotEmpty(bodies);
        // The band between the two sizes keeps the last choice; the start zoom and closer show the detailed bodies.
        foreach (var (size, simple) in new[] { (MapSceneBuilder.START_ZOOM, false), (40f, true), (31f, true), (29f, false), (31f, false), (MapSceneBuilder.START_ZOOM, false) })
        {
            // Each size starts from the state the one before left behind, so the order of the list
            // matters: 31 after 40 stays simple, while 31 after 29 stays detailed.
            camera.orthographicSize = size;
            map.host.Step();
            Assert.All(bodies, b => Assert.Same(simple ? b.simple : b.detailed, b.GetComponent<MeshFilter>().mesh));
        }
        // A cell built while zoomed far out shows its simple bodies at once.
        camera.orthographicSize = 40f;
        map.host.Step();
        // This cell is created after the step in which the others switched, so it has to take up
        // the current state with only the single step below.
        var later = map.show(map.record(3, 0, MapFixture.ME, "c1", "R", 64)).gameObject.GetComponentsInChildren<SimpleCopy>();
        map.host.Step();
        Assert.NotEmpty(later);
        Assert.All(later, b => Assert.Same(b.simple, b.GetComponent<MeshFilter>().mesh));
    }
}
