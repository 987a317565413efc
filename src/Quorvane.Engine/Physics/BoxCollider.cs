using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>A box given in the object's local space, so it turns, scales and moves with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override Bounds bounds => new Bounds(center, size).Transformed(transform.localToWorldMatrix);

    protected override bool IntersectRay(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // zero scale: nothing to hit

        // Test in local space, where the box is axis-aligned; the direction keeps its scale so
        // the local parameter equals the world distance.
        Vector3 o = Vector3.Transform(ray.origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.direction, toLocal);
        Vector3 half = Vector3.Abs(size) * 0.5f;
        if (!Bounds.IntersectSlabs(o, d, center - half, center + half, out float t, out int axis)) return false;
        if (t > maxDistance) return false;

        distance = t;
        Vector3 local = axis switch
        {
            0 => new Vector3(MathF.Sign(-d.X), 0, 0),
            1 => new Vector3(0, MathF.Sign(-d.Y), 0),
            2 => new Vector3(0, 0, MathF.Sign(-d.Z)),
            _ => -d, // origin inside the box
        };
        Vector3 n = Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        return true;
    }
}
