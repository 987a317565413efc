using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>A shape ray casts can hit; only enabled colliders on active objects take part.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers are skipped unless a query asks for them.</summary>
    public bool isTrigger;

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Intersects the shape; <paramref name="hit"/> is filled on a hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!isActiveAndEnabled) return false;
        if (!IntersectRay(ray, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = new RaycastHit
        {
            point = ray.GetPoint(distance),
            normal = normal,
            distance = distance,
            collider = this,
        };
        return true;
    }

    /// <summary>Quick test against the world box; <paramref name="inverseDirection"/> is 1 / ray direction per axis.</summary>
    internal bool MayHit(Vector3 origin, Vector3 inverseDirection, float maxDistance)
    {
        GetWorldBox(out Vector3 min, out Vector3 max);
        Vector3 t1 = (min - origin) * inverseDirection, t2 = (max - origin) * inverseDirection;
        Vector3 lo = Vector3.Min(t1, t2), hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(lo.X, MathF.Max(lo.Y, lo.Z));
        float exit = MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z));
        // NaN (a ray lying exactly on a face plane) falls through to the exact test.
        return !(enter > exit) && !(exit < 0) && !(enter > maxDistance);
    }

    /// <summary>The world box's corners (override to avoid building a <see cref="Bounds"/>).</summary>
    internal virtual void GetWorldBox(out Vector3 min, out Vector3 max)
    {
        Bounds b = bounds;
        min = b.min;
        max = b.max;
    }

    /// <summary>Shape test in world space: entry distance along the ray and the surface normal there.</summary>
    protected abstract bool IntersectRay(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    public Vector3 ClosestPointOnBounds(Vector3 p) => Vector3.Clamp(p, bounds.min, bounds.max);
}
