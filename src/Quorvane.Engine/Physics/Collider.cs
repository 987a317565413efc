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

    /// <summary>Shape test in world space: entry distance along the ray and the surface normal there.</summary>
    protected abstract bool IntersectRay(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    public Vector3 ClosestPointOnBounds(Vector3 p) => Vector3.Clamp(p, bounds.min, bounds.max);
}
