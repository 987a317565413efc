using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public Color startColor;
    public float startSize;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float age01 => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}
