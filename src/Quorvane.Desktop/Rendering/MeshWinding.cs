using System.Numerics;

namespace Quorvane.Desktop.Rendering;

public enum Winding
{
    /// <summary>Triangles face the way their normals point: cull back faces.</summary>
    Front,
    /// <summary>Every triangle is wound against its normals: flip them on upload.</summary>
    Reversed,
    /// <summary>No normals or both windings: draw both sides.</summary>
    Mixed,
}

/// <summary>
/// Which way a mesh's triangles face compared with its vertex normals, so back faces can be culled
/// without hiding a mesh built with the other winding.
/// </summary>
public static class MeshWinding
{
    public static Winding Classify(Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        if (normals == null || triangles.Length == 0) return Winding.Mixed;
        int agree = 0, disagree = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            float d = Vector3.Dot(face, normals[a] + normals[b] + normals[c]);
            if (d > 0) agree++;
            else if (d < 0) disagree++;
        }
        if (disagree == 0 && agree > 0) return Winding.Front;
        if (agree == 0 && disagree > 0) return Winding.Reversed;
        return Winding.Mixed;
    }
}
