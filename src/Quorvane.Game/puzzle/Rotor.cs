using System.Numerics;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>Spins a part about its own forward axis (windmill sails).</summary>
public class Rotor : Component
{
    public float speed = 90f;

    protected override void Update()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.deltaTime * speed * MathF.PI / 180f);
        transform.localRotation = Quaternion.Normalize(q * transform.localRotation);
    }
}
