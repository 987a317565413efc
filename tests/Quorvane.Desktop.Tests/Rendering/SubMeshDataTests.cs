/*
 * Checks how SubMeshData takes one sub-mesh out of an engine mesh and merges copies of it at
 * several placements. Both tests use MeshWinding.Classify to judge whether the resulting triangles
 * still face along their normals.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Tests.Rendering;

public class SubMeshDataTests
{
    [Fact]
    public void KeepsOnlyTheSubMeshesVerticesAndTurnsMisWoundTrianglesFrontOn()
    {
        var box = Mesh.Box(1, 1, 1);
        var tris = box.triangles;
        var reversed = (int[])tris.Clone();
        for (int t = 0; t < reversed.Length; t += 3) (reversed[t + 1], reversed[t + 2]) = (reversed[t + 2], reversed[t + 1]);
        box.subMeshCount = 2;
        box.SetTriangles(reversed[..6], 0); // one face, wound the wrong way
        box.SetTriangles(tris[6..], 1);

        var face = SubMeshData.From(box, 0);
        // Box faces do not share corners, so one face needs 4 vertices and the other five need 5 x
        // 4 = 20.
        Assert.Equal(4, face.VertexCount);
        Assert.False(face.DoubleSided);
        Assert.Equal(Winding.Front, MeshWinding.Classify(face.Positions, face.Normals, face.Triangles));
        Assert.Equal(20, SubMeshData.From(box, 1).VertexCount);
    }

    [Fact]
    public void MergedCopiesSitWhereTheirPlacementsPutThemFacingOutEvenWhenMirrored()
    {
        var data = SubMeshData.From(Mesh.Box(1, 1, 1), 0);
        // The left matrix applies first, so each copy is scaled about its own origin and then
        // moved. Scaling X by -1 reverses the apparent triangle order, which Merge has to make up
        // for.
        var placements = new[]
        {
            Matrix4x4.CreateTranslation(10, 0, 0),
            Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), // mirrored
            Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0),    // stretched
        };
        var merged = data.Merge(placements, 0, 3);
        Assert.Equal(3 * data.VertexCount, merged.VertexCount);
        Assert.Equal(new Vector3(10, 0, 0), Centre(merged, 0, data.VertexCount));
        Assert.Equal(new Vector3(-10, 0, 0), Centre(merged, 1, data.VertexCount));
        Assert.Equal(Winding.Front, MeshWinding.Classify(merged.Positions, merged.Normals, merged.Triangles));
        // Stretching keeps normals at right angles to the faces and of unit length.
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Contains(Vector3.UnitX, merged.Normals);
    }

    /// <summary>
    /// Relies on copies lying one after another in placement order: with 24 vertices each, copy 1
    /// is 24 to 47. The mean of a box's corners is its centre.
    /// </summary>
    static Vector3 Centre(SubMeshData d, int copy, int perCopy) =>
        d.Positions.Skip(copy * perCopy).Take(perCopy).Aggregate(Vector3.Zero, (a, b) => a + b) / perCopy;
}
