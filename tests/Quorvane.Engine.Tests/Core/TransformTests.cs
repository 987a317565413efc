/*
 * Tests Transform and EulerAngles: how local and world values follow from each other, what
 * reparenting does to pose and activity, and the order in which Euler rotations combine. Expected
 * values are worked out by hand, with +Z as forward and angles in degrees. Near() compares vectors
 * by distance, because rotation arithmetic leaves rounding errors that exact equality would
 * reject.
 */
using System.Numerics;

namespace Quorvane.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldValuesFollowTheParent()
    {
        var parent = new GameObject("parent").Transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // +Z of a parent turned 90° about Y points along +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.UnitX, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // Setting a world position works back through the parent: the offset (0, 4, 0) is
        // unchanged by a turn about Y and halved by scale 2.
        child.position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.localPosition);

        parent.localPosition = Vector3.Zero; // cached world values follow
        Near(new Vector3(0, 4, 0), child.position);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseWhenAsked()
    {
        var a = new GameObject("a").Transform;
        a.position = new Vector3(5, 0, 0);
        a.eulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b").Transform;
        b.position = new Vector3(1, 2, 3);

        // Keeps the world pose by default, so b's local values are recalculated against a's
        // position and 45° turn.
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.position);
        Assert.Same(a, b.parent);
        Assert.Equal(1, a.childCount);

        b.SetParent(null, worldPositionStays: false);
        Assert.Null(b.parent);
        Assert.Contains(b.gameObject, host.Engine.ActiveScene.RootObjects);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The object is active here, so Awake and OnEnable are over before the probe has its log,
        // and OnDisable is the sole entry.
        child.AddProbe(log, "c");
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new[] { "c:OnDisable" }, log);
    }

    /// <summary>
    /// At a pitch of 90° yaw and roll turn about the same axis, so other angles may come back for
    /// the same rotation. The test therefore compares quaternions.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 120, 200)]
    [InlineData(90, 40, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // q and -q are the same rotation, hence the absolute value. A dot product of 0.9999 allows
        // about 1.6° of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{EulerAngles.FromQuaternion(q)}");
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var t = new GameObject("t").Transform;
        t.localEulerAngles = new Vector3(90, 0, 0); // pitch down: forward becomes -Y
        Near(-Vector3.UnitY, t.forward);
        // Looser tolerance, since recovering a pitch near 90° magnifies rounding errors.
        Near(new Vector3(90, 0, 0), t.localEulerAngles, 1e-2f);
        t.Rotate(new Vector3(0, 0, 90)); // roll about the local forward
        Near(-Vector3.UnitY, t.forward);
        // Moves along the local axes: 2 along a forward that points to -Y gives (0, -2, 0).
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(0, -2, 0), t.position);
    }
}
