/*
 * Checks how MeshWinding.Classify judges triangle order against the vertex normals. Each case
 * takes an engine shape and, depending on its name, turns triangles over or drops the normals
 * first.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests.Rendering;

public class MeshWindingTests
{
    static int[] Flip(int[] tris)
    {
        var t = (int[])tris.Clone();
        // Swapping two corners turns a triangle over: (0, 1, 2) becomes (0, 2, 1).
        for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return t;
    }

    public static TheoryData<string, Winding> Cases => new()
    {
        { "box", Winding.Front }, { "sphere", Winding.Front }, { "cone", Winding.Front },
        { "flipped box", Winding.Reversed }, { "half flipped", Winding.Mixed }, { "no normals", Winding.Mixed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClassifiesTheEngineShapesAndMisWoundMeshes(string name, Winding expected)
    {
        Mesh m = name switch { "sphere" => Mesh.Sphere(1), "cone" => Mesh.Cone(1, 2), _ => Mesh.Box(1, 1, 1) };
        int[] tris = m.triangles;
        Vector3[] normals = m.normals;
        if (name == "flipped box") tris = Flip(tris);
        // 18 indices are 6 triangles, half of the box's 12, so both directions occur in equal
        // number.
        if (name == "half flipped") tris = [.. tris[..18], .. Flip(tris[18..])];
        if (name == "no normals") normals = null;
        Assert.Equal(expected, MeshWinding.Classify(m.vertices, normals, tris));
    }
}
