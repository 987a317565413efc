using System.Numerics;
using EngineColor = Quorvane.Engine.Rendering.Color;
using EngineMesh = Quorvane.Engine.Rendering.Mesh;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// One sub-mesh as the GPU gets it: only the vertices its triangles use, triangles wound so that
/// culling the back faces keeps them (flipped when the mesh was wound against its normals), and
/// whether it must be drawn double-sided. <see cref="Merge"/> bakes many placed copies into one.
/// </summary>
public sealed class SubMeshData
{
    public Vector3[] Positions;
    public Vector3[] Normals;
    /// <summary>Null when the mesh has no vertex colours.</summary>
    public EngineColor[] Colors;
    public int[] Triangles;
    public bool DoubleSided;

    public int VertexCount => Positions.Length;

    public static SubMeshData From(EngineMesh mesh, int subMesh)
    {
        int[] tris = mesh.GetTriangles(subMesh);
        var src = mesh.vertices;
        var srcN = mesh.normals;
        var srcC = mesh.colors;
        var winding = MeshWinding.Classify(src, srcN, tris);

        var remap = new Dictionary<int, int>();
        foreach (int i in tris) remap.TryAdd(i, remap.Count);
        var data = new SubMeshData
        {
            Positions = new Vector3[remap.Count],
            Normals = new Vector3[remap.Count],
            Colors = srcC != null ? new EngineColor[remap.Count] : null,
            Triangles = new int[tris.Length],
            DoubleSided = winding == Winding.Mixed,
        };
        foreach (var (from, to) in remap)
        {
            data.Positions[to] = src[from];
            data.Normals[to] = srcN != null ? srcN[from] : Vector3.Zero; // a zero normal draws fully lit
            if (srcC != null) data.Colors[to] = srcC[from];
        }
        bool flip = winding == Winding.Reversed;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            data.Triangles[t] = remap[tris[t]];
            data.Triangles[t + 1] = remap[tris[flip ? t + 2 : t + 1]];
            data.Triangles[t + 2] = remap[tris[flip ? t + 1 : t + 2]];
        }
        return data;
    }

    /// <summary>Copies <paramref name="count"/> placements from <paramref name="first"/> into one mesh in world space.</summary>
    public SubMeshData Merge(IReadOnlyList<Matrix4x4> placements, int first, int count)
    {
        int nv = VertexCount, nt = Triangles.Length;
        var merged = new SubMeshData
        {
            Positions = new Vector3[nv * count],
            Normals = new Vector3[nv * count],
            Colors = Colors != null ? new EngineColor[nv * count] : null,
            Triangles = new int[nt * count],
            DoubleSided = DoubleSided,
        };
        for (int k = 0; k < count; k++)
        {
            var m = placements[first + k];
            // Normals take the inverse transpose, so scaled copies stay lit correctly.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            bool mirrored = m.GetDeterminant() < 0;
            int vo = k * nv, to = k * nt;
            for (int i = 0; i < nv; i++)
            {
                merged.Positions[vo + i] = Vector3.Transform(Positions[i], m);
                var n = Vector3.TransformNormal(Normals[i], normalMatrix);
                merged.Normals[vo + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                if (Colors != null) merged.Colors[vo + i] = Colors[i];
            }
            for (int t = 0; t < nt; t += 3)
            {
                // A mirroring placement turns the winding over; swap to keep the front faces in front.
                merged.Triangles[to + t] = vo + Triangles[t];
                merged.Triangles[to + t + 1] = vo + Triangles[mirrored ? t + 2 : t + 1];
                merged.Triangles[to + t + 2] = vo + Triangles[mirrored ? t + 1 : t + 2];
            }
        }
        return merged;
    }
}
