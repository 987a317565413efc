/*
 * Hit-tests a sphere by solving the ray's quadratic in world space, with centre and radius worked
 * out from the transform on each read, so there is no cache to refresh when the object moves.
 */
using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>A sphere in the object's local space; its radius scales by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 WorldCenter => transform.TransformPoint(center);

    public float WorldRadius
    {
        get
        {
            // Scale (1, -3, 2) with radius 0.5 gives 1.5; without Abs the mirrored axis would lose
            // to 2.
            Vector3 s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    protected override bool IntersectRay(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        Vector3 c = WorldCenter;
        float r = WorldRadius;
        Vector3 oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float q = oc.LengthSquared() - r * r;
        if (q > 0 && b > 0) return false; // outside and pointing away
        float disc = b * b - q;
        if (disc < 0) return false;
        // The ray direction has unit length, so the quadratic needs no leading coefficient. From 5
        // units away, aimed at the centre of radius 1, b is -5, q is 24 and t is 4. An origin
        // inside gives a negative root, clamped to 0.
        float t = Math.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        distance = t;
        Vector3 n = ray.GetPoint(t) - c;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        return true;
    }
}
