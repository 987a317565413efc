using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>Ray casts against the live colliders of the current engine.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.Everything;

    /// <summary>Whether ray casts also report trigger colliders.</summary>
    public static bool queriesHitTriggers = true;

    /// <summary>The nearest hit on a collider whose object's layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        foreach (var c in Candidates(layerMask))
        {
            if (!c.Raycast(ray, out var hit, maxDistance)) continue;
            if (!found || hit.distance < hitInfo.distance)
            {
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
            if (c.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    static IEnumerable<Collider> Candidates(int layerMask)
    {
        bool triggers = queriesHitTriggers;
        foreach (var c in Engine.Current.Registry.Live<Collider>())
        {
            if (c.isTrigger && !triggers) continue;
            var go = c.gameObject;
            if (!LayerMask.Contains(layerMask, go.Layer) || !go.ActiveInHierarchy) continue;
            yield return c;
        }
    }
}
