/*
 * Answers ray queries by walking the engine registry's live colliders in order. Each collider
 * passes a trigger and layer filter, then a test against its world box, then its own shape test,
 * which fills the hit. The nearest-hit query tightens its distance limit as hits are found, while
 * RaycastAll keeps the full limit and sorts at the end.
 */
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
        var live = Engine.Current.Registry.Live<Collider>();
        // A zero direction component gives an infinite inverse rather than an exception, and
        // MayHit's min and max comparisons work with that.
        Vector3 inv = Vector3.One / ray.direction;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!Eligible(c, layerMask)) continue;
            // After a hit at distance 4, later colliders are tested only up to 4, so a box entered
            // at 6 is dropped before its shape test.
            float limit = found ? hitInfo.distance : maxDistance;
            if (!c.MayHit(ray.origin, inv, limit) || !c.Raycast(ray, out var hit, limit)) continue;
            // The strict comparison keeps the collider met first when two hits lie at the same
            // distance.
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
        var live = Engine.Current.Registry.Live<Collider>();
        Vector3 inv = Vector3.One / ray.direction;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (Eligible(c, layerMask) && c.MayHit(ray.origin, inv, maxDistance) && c.Raycast(ray, out var hit, maxDistance))
                hits.Add(hit);
        }
        // List.Sort is not stable, so hits at equal distances may come out in either order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    static bool Eligible(Collider c, int layerMask) =>
        (!c.isTrigger || queriesHitTriggers) && LayerMask.Contains(layerMask, c.gameObject.Layer);
}
