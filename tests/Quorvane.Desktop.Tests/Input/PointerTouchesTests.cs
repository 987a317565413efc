/*
 * Feeds PointerTouches one frame at a time with a pointer position, button state, wheel amount and
 * time step, and checks the touches that Update returns. A held button gives one touch, and wheel
 * movement gives a pair that acts as a pinch. State carries over between calls, so the order of
 * the Update calls in a test matters.
 */
using System.Numerics;
using Quorvane.Desktop.Input;

namespace Quorvane.Desktop.Tests.Input;

public class PointerTouchesTests
{
    const float Dt = 1 / 60f;

    [Fact]
    public void MouseButtonIsOneTouchWithPhases()
    {
        var p = new PointerTouches();
        // Each row is one frame, and a null phase means no touch. The delta counts from the row
        // before: (10, 10) to (15, 12) gives (5, 2). The release frame still reports its movement
        // as Ended, and the touch is gone one frame later.
        var frames = new (Vector2 pos, bool down, PointerPhase? phase, Vector2 delta)[]
        {
            (new(10, 10), false, null, default),
            (new(10, 10), true, PointerPhase.Began, Vector2.Zero),
            (new(10, 10), true, PointerPhase.Stationary, Vector2.Zero),
            (new(15, 12), true, PointerPhase.Moved, new(5, 2)),
            (new(20, 12), false, PointerPhase.Ended, new(5, 0)),
            (new(20, 12), false, null, default),
        };
        foreach (var f in frames)
        {
            var touches = p.Update(f.pos, f.down, 0, Dt);
            if (f.phase == null) { Assert.Empty(touches); continue; }
            var t = Assert.Single(touches);
            Assert.Equal((PointerTouches.MouseFinger, f.pos, f.delta, f.phase.Value), (t.FingerId, t.Position, t.Delta, t.Phase));
        }
    }

    [Fact]
    public void WheelUpSpreadsTwoFingersAroundThePointerThenCancelsWhenIdle()
    {
        var p = new PointerTouches();
        var centre = new Vector2(200, 300);
        var began = p.Update(centre, false, 1, Dt);
        Assert.All(began, t => Assert.Equal(PointerPhase.Began, t.Phase));
        Assert.Equal(centre, (began[0].Position + began[1].Position) / 2);
        float spanBefore = Vector2.Distance(began[0].Position, began[1].Position);

        var moved = p.Update(centre + new Vector2(50, 0), false, 0, Dt); // pointer drift does not move the pinch
        Assert.All(moved, t => Assert.Equal(PointerPhase.Moved, t.Phase));
        Assert.Equal(centre, (moved[0].Position + moved[1].Position) / 2);
        Assert.True(Vector2.Distance(moved[0].Position, moved[1].Position) > spanBefore);
        Assert.Equal(moved[1].Position - began[1].Position, moved[1].Delta);

        var phases = new List<PointerPhase>();
        // Stops at the first empty frame, or after 30 frames so that a pinch that never ends fails
        // the check below instead of hanging the test.
        for (int i = 0; i < 30 && p.Update(centre, false, 0, Dt) is { Length: > 0 } ts; i++) phases.Add(ts[0].Phase);
        Assert.Equal(PointerPhase.Canceled, phases[^1]); // cancelled: a scroll over a button is no click
        Assert.All(phases[..^1], ph => Assert.Equal(PointerPhase.Stationary, ph));
        Assert.Empty(p.Update(centre, false, 0, Dt));
    }

    [Fact]
    public void WheelDownClosesThePinchButNeverCrossesTheFingers()
    {
        var p = new PointerTouches();
        p.Update(Vector2.Zero, false, -1, Dt);
        // A huge step down must stop with each finger PinchMinHalfSpan from the centre, hence the
        // gap of twice that.
        var closed = p.Update(Vector2.Zero, false, -100, Dt);
        Assert.True(closed[0].Position.X < closed[1].Position.X);
        Assert.Equal(2 * PointerTouches.PinchMinHalfSpan, closed[1].Position.X - closed[0].Position.X);
    }

    [Fact]
    public void PinchAndMouseTouchCoexist()
    {
        var p = new PointerTouches();
        p.Update(Vector2.Zero, true, 0, Dt);
        var ts = p.Update(Vector2.Zero, true, 1, Dt);
        // Equal compares in order, so the held mouse touch has to come before the two pinch
        // fingers.
        Assert.Equal(new[] { 0, 1, 2 }, ts.Select(t => t.FingerId));
    }
}
