/*
 * Checks the generated shapes, the upkeep of a mesh when its data is replaced, and the merging of
 * parts by MeshBuilder. It needs no host, since meshes are plain data here. Facing is tested with
 * the cross product of two triangle edges, which must point away from the middle of the shape, so
 * corner order matters throughout.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => ["box", "plane", "cylinder", "cone", "sphere"];

    /// <summary>
    /// Names outside the list fall through to the sphere, so a shape added to Shapes needs its own
    /// arm here or it is never tested.
    /// </summary>
    static Mesh Shape(string name) => name switch
    {
        "box" => Mesh.Box(2, 1, 3),
        "plane" => Mesh.Plane(2, 2),
        "cylinder" => Mesh.Cylinder(0.5f, 2, 12),
        "cone" => Mesh.Cone(1, 2, 12),
        _ => Mesh.Sphere(1, 12, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_outwards_with_unit_normals(string name)
    {
        var m = Shape(name);
        var v = m.vertices;
        var tris = m.triangles;
        Assert.NotEmpty(tris);
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // The length of this vector is twice the triangle's area, so the strict comparison
            // below also rejects triangles with no area.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Vector3 centroid = (a + b + c) / 3;
            // Convex shapes centred on the origin: the front side points away from it (plane: up).
            Vector3 outward = name == "plane" ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{name} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Bounds_and_version_follow_edits()
    {
        var m = Mesh.Box(2, 4, 6);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), m.bounds);
        int version = m.Version;
        // The vertices are replaced before the triangles, because indices are checked against the
        // current vertex count. The new corners span (0, 0, 0) to (1, 5, 0), which gives the
        // centre (0.5, 2.5, 0) below.
        m.vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 5, 0)];
        Assert.Null(m.normals); // no longer lines up
        m.triangles = [0, 1, 2];
        Assert.True(m.Version > version);
        Assert.Equal(new Vector3(0.5f, 2.5f, 0), m.bounds.center);
        // With three vertices the highest valid index is 2, so 3 is refused. Two indices are
        // refused as well, since they do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        Assert.NotEqual(m.Id, m.Clone().Id);
    }

    [Fact]
    public void Builder_merges_parts_with_placement_tint_and_slots()
    {
        var storey = Mesh.Box(1, 1, 1);
        var roof = Mesh.Cone(0.7f, 0.5f, 4);
        // The storeys fill y from 0 to 1 and from 1 to 2, and the roof, centred on its own middle,
        // from 2 to 2.5. That gives the height 2.5 and the centre 1.25 checked below.
        var mesh = new MeshBuilder()
            .Add(storey, new Vector3(0, 0.5f, 0), Color.white)
            .Add(storey, new Vector3(0, 1.5f, 0), Color.gray)
            .Add(roof, new Vector3(0, 2.25f, 0), Color.red, subMesh: 1)
            .Build("house");

        Assert.Equal(2 * storey.vertexCount + roof.vertexCount, mesh.vertexCount);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(2 * storey.triangles.Length, mesh.GetTriangles(0).Length);
        Assert.Equal(roof.triangles.Length, mesh.GetTriangles(1).Length);
        Assert.Equal(new Vector3(0, 1.25f, 0), mesh.bounds.center);
        Assert.Equal(2.5f, mesh.bounds.size.Y, 4);
        // Vertices are appended in the order of the Add calls, so this index is the first vertex
        // of the second storey and the last one belongs to the roof.
        Assert.Equal(Color.gray, mesh.colors[storey.vertexCount]);
        Assert.Equal(Color.red, mesh.colors[^1]);
    }

    [Fact]
    public void Builder_keeps_mirrored_parts_facing_outwards()
    {
        // A negative scale reverses the corner order: (0,0), (1,0), (0,1) becomes (0,0), (-1,0),
        // (0,1), and the cross product turns from +1 to -1. The builder has to swap corners back
        // to keep the faces outward.
        var mirrored = new MeshBuilder().Add(Mesh.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1)).Build();
        var v = mirrored.vertices;
        var tris = mirrored.triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0);
            Assert.True(Vector3.Dot(mirrored.normals[tris[t]], a + b + c) > 0);
        }
        Assert.Null(mirrored.colors); // no part had colours
    }
}
