/*
 * Generates boxes, planes, frustums and spheres as new meshes. Each factory feeds positions,
 * normals and texture coordinates to a fresh ShapeWriter, joins the returned indices into
 * triangles, and ends with ToMesh. Factories need not care about winding, because the writer turns
 * each triangle to agree with the normals of its corners; those normals must therefore point
 * outwards. Cylinder and Cone are both special cases of Frustum.
 */
using System.Numerics;

namespace Quorvane.Engine.Rendering;

// Ready-made shapes, all centred on the origin (y up).
public sealed partial class Mesh
{
    /// <summary>A box with flat faces (24 vertices).</summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var s = new ShapeWriter();
        Vector3 h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets its own four vertices, so normals stay flat and edges hard. For size (2,
        // 4, 6) the +X face has centre (1, 0, 0), du (0, 2, 0) and dv (0, 0, 3).
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            s.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        return s.ToMesh("Box", color);
    }

    public static Mesh Box(float width, float height, float depth, Color? color = null) =>
        Box(new Vector3(width, height, depth), color);

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width, float depth, Color? color = null)
    {
        var s = new ShapeWriter();
        float x = width * 0.5f, z = depth * 0.5f;
        // In this corner order the cross product points down, so Triangle swaps two indices to
        // make the face look up.
        s.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return s.ToMesh("Plane", color);
    }

    /// <summary>An upright cylinder from y = -height/2 to +height/2 with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null) =>
        Frustum("Cylinder", radius, radius, height, segments, color);

    /// <summary>An upright cone, base at y = -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color? color = null) =>
        Frustum("Cone", radius, 0f, height, segments, color);

    /// <summary>A cylinder with different bottom and top radii (0 at the top gives a cone).</summary>
    public static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments = 24, Color? color = null)
    {
        // Fewer than three segments cannot enclose any area.
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var s = new ShapeWriter();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // Side normal tilts with the slope.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        // Segments do not share vertices, yet look smooth because neighbours compute the same
        // normal at their common edge. The last segment ends at u = 1 instead of wrapping to 0,
        // which keeps the texture from running backwards there.
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int b0 = s.Vertex(d0 * bottomRadius + new Vector3(0, y0, 0), n0, new(u0, 0));
            int b1 = s.Vertex(d1 * bottomRadius + new Vector3(0, y0, 0), n1, new(u1, 0));
            int t0 = s.Vertex(d0 * topRadius + new Vector3(0, y1, 0), n0, new(u0, 1));
            int t1 = s.Vertex(d1 * topRadius + new Vector3(0, y1, 0), n1, new(u1, 1));
            s.Triangle(b0, t0, b1);
            // With a zero top radius t0 and t1 coincide, so this triangle would have no area and
            // one per segment is enough.
            if (topRadius > 0) s.Triangle(b1, t0, t1);
        }
        // Caps bring their own vertices, since the rim needs a vertical normal here and a sideways
        // one on the wall.
        s.Disc(y0, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0) s.Disc(y1, topRadius, Vector3.UnitY, segments);
        return s.ToMesh(name, color);
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var s = new ShapeWriter();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The loop includes i == segments: the seam column is stored twice, with u = 0 and u =
            // 1. The defaults give 17 rows of 25, or 425 vertices.
            for (int i = 0; i <= segments; i++)
            {
                float theta = MathF.Tau * i / segments;
                Vector3 n = new(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                s.Vertex(n * radius, n, new((float)i / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                // Here a and b lie on one ring, c and d below them on the next. With 24 segments,
                // r = 1 and i = 0 give 25, 26, 50 and 51.
                int a = r * row + i, b = a + 1, c = a + row, d = c + 1;
                // At the top pole a and b meet, and at the bottom pole c and d do, so the triangle
                // that would collapse is left out of each end row.
                if (r > 0) s.Triangle(a, b, c);
                if (r < rings - 1) s.Triangle(b, d, c);
            }
        return s.ToMesh("Sphere", color);
    }

    /// <summary>Collects vertices and triangles, orienting each triangle to its vertex normals.</summary>
    sealed class ShapeWriter
    {
        readonly List<Vector3> _pos = [];
        readonly List<Vector3> _nrm = [];
        readonly List<Vector2> _uv = [];
        readonly List<int> _idx = [];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p); _nrm.Add(n); _uv.Add(uv);
            return _pos.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            // The cross product is the face direction by the winding rule of Mesh. If it opposes
            // the summed corner normals, swapping b and c reverses it. The vertices must already
            // have been added.
            Vector3 face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (Vector3.Dot(face, _nrm[a] + _nrm[b] + _nrm[c]) < 0) (b, c) = (c, b);
            _idx.Add(a); _idx.Add(b); _idx.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, because the quad is split along
        /// the diagonal from a to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int ia = Vertex(a, n, ua), ib = Vertex(b, n, ub), ic = Vertex(c, n, uc), id = Vertex(d, n, ud);
            Triangle(ia, ib, ic);
            Triangle(ia, ic, id);
        }

        public void Disc(float y, float radius, Vector3 n, int segments)
        {
            int centre = Vertex(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
            int first = _pos.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                Vertex(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n,
                    new(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++)
                Triangle(centre, first + i, first + (i + 1) % segments);
        }

        public Mesh ToMesh(string name, Color? color)
        {
            // Vertices go in first, because the setters after them check their lengths and indices
            // against the vertex count.
            var m = new Mesh(name) { vertices = _pos.ToArray() };
            m.normals = _nrm.ToArray();
            m.uv = _uv.ToArray();
            m.triangles = _idx.ToArray();
            if (color is { } c) m.WithColor(c);
            return m;
        }
    }
}
