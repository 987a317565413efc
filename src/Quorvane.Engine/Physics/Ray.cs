/*
 * Pairs a freely settable origin with a direction that the constructor and the setter both
 * normalise, so the distance given to GetPoint is in world units.
 */
using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>A half-line; the direction is kept normalised.</summary>
public struct Ray
{
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalise(direction);
    }

    public Vector3 origin;

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalise(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// Normalising a zero vector would give NaN, so it becomes +Z instead.
    /// </summary>
    static Vector3 Normalise(Vector3 d) => d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitZ;

    public override readonly string ToString() => $"Ray(origin {origin}, direction {_direction})";
}
