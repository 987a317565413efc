using System.Numerics;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>Spins the object about the world's up axis through its own position.</summary>
public class Rotator : Component
{
    public float speed = 45f;

    protected override void Update()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.deltaTime * speed * MathF.PI / 180f);
        transform.rotation = Quaternion.Normalize(q * transform.rotation);
    }
}
