using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>A box given in the object's local space, so it turns, scales and moves with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    // World matrix, its inverse and the world box, kept until the object or the box changes.
    int _version;
    Matrix4x4 _inverse;
    Bounds _worldBounds;
    Vector3 _min, _max;
    Vector3 _cachedCenter, _cachedSize;
    bool _cached, _invertible;

    public override Bounds bounds
    {
        get
        {
            Refresh();
            return _worldBounds;
        }
    }

    internal override void GetWorldBox(out Vector3 min, out Vector3 max)
    {
        Refresh();
        min = _min;
        max = _max;
    }

    protected override bool IntersectRay(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        Refresh();
        if (!_invertible) return false; // zero scale: nothing to hit
        // Test in local space, where the box is axis-aligned; the direction keeps its scale so
        // the local parameter equals the world distance.
        Vector3 o = Vector3.Transform(ray.origin, _inverse);
        Vector3 d = Vector3.TransformNormal(ray.direction, _inverse);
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
        Vector3 n = Vector3.TransformNormal(local, Matrix4x4.Transpose(_inverse));
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.direction;
        return true;
    }

    void Refresh()
    {
        var t = transform;
        if (_cached && t.WorldVersion == _version && center == _cachedCenter && size == _cachedSize) return;
        var world = t.localToWorldMatrix;
        _version = t.WorldVersion;
        _cachedCenter = center;
        _cachedSize = size;
        _invertible = Matrix4x4.Invert(world, out _inverse);
        _worldBounds = new Bounds(center, Vector3.Abs(size)).Transformed(world);
        _min = _worldBounds.min;
        _max = _worldBounds.max;
        _cached = true;
    }
}
