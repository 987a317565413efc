using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The six planes of a view-projection matrix (row-vector convention, GL clip space), for a cheap
/// bounding-sphere test per renderer. Conservative: it may keep something just outside the view.
/// </summary>
public readonly struct Frustum
{
    readonly Plane _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c3 + c0);
        _right = Make(c3 - c0);
        _bottom = Make(c3 + c1);
        _top = Make(c3 - c1);
        _near = Make(c3 + c2);
        _far = Make(c3 - c2);
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>False when the local bounds, placed by <paramref name="world"/>, lie wholly outside.</summary>
    public bool MayContain(Bounds local, Matrix4x4 world) => MayContain(Sphere(local, world));

    /// <summary>False when the sphere (centre, radius in W) lies wholly outside.</summary>
    public bool MayContain(Vector4 sphere)
    {
        var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
        float radius = sphere.W;
        return Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
            && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);
    }

    /// <summary>A world-space sphere (centre, radius in W) around the local bounds placed by <paramref name="world"/>.</summary>
    public static Vector4 Sphere(Bounds local, Matrix4x4 world)
    {
        Vector3 centre = Vector3.Transform(local.center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
                new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return new Vector4(centre, local.extents.Length() * scale);
    }

    static bool Inside(Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;
}
