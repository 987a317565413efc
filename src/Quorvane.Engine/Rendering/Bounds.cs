/*
 * Stores a box as centre and full size and derives the corners on each read, so operations that
 * grow the box work on corners and rebuild it through FromMinMax. Colliders use it for world boxes
 * and the camera for culling. IntersectSlabs takes bare corners, which lets BoxCollider run the
 * same ray test in local space that IntersectRay runs on this box.
 */
using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>Axis-aligned box given by centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// A negative component puts min above max on that axis, and Contains then rejects every point;
    /// BoxCollider passes Abs(size) to its bounds.
    /// </summary>
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center; this.size = size;
    }

    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 lo = points[0], hi = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            lo = Vector3.Min(lo, points[i]);
            hi = Vector3.Max(hi, points[i]);
        }
        return FromMinMax(lo, hi);
    }

    public bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>
    /// Growing a default Bounds keeps the world origin inside the result, so start from a real
    /// point when the origin should not count.
    /// </summary>
    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(min, b.min), Vector3.Max(max, b.max));

    public bool Intersects(Bounds b)
    {
        Vector3 aLo = min, aHi = max, bLo = b.min, bHi = b.max;
        return aLo.X <= bHi.X && aHi.X >= bLo.X && aLo.Y <= bHi.Y && aHi.Y >= bLo.Y && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
    }

    /// <summary>The bounds of this box after <paramref name="m"/> (row-vector convention).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(center, m);
        // Extents (1, 1, 1) turned 45 degrees about Z become about (1.41, 1.41, 1), enough to
        // enclose the turned box.
        Vector3 e = extents;
        // Extents of a transformed box: sum of absolute column contributions.
        Vector3 ne = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ne * 2f);
    }

    /// <summary>Slab test; on a hit gives the entry distance along the ray (0 when the origin is inside).</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        return IntersectSlabs(origin, direction, min, max, out distance, out _);
    }

    internal static bool IntersectSlabs(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, out float tEnter, out int axis)
    {
        // Starting at 0 means a slab entered behind the origin never raises tEnter. An origin
        // inside the box leaves axis at -1, which BoxCollider uses to choose its normal.
        tEnter = 0f; axis = -1;
        float tExit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo_ = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float hi_ = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this slab never crosses its faces, so it misses if it starts
                // outside them; otherwise the slab sets no limit.
                if (oi < lo_ || oi > hi_) return false;
                continue;
            }
            float t1 = (lo_ - oi) / di, t2 = (hi_ - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // With oi = -5, di = 1 and faces at -1 and 1, t1 is 4 and t2 is 6. If another slab is
            // left at 3, tEnter exceeds tExit and the ray misses.
            if (t1 > tEnter) { tEnter = t1; axis = i; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    public bool Equals(Bounds o) => center == o.center && size == o.size;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds x, Bounds y) => x.Equals(y);
    public static bool operator !=(Bounds x, Bounds y) => !x.Equals(y);
    public override string ToString() => $"Bounds(center {center}, size {size})";
}
