/*
 * Tests how raw input events become per-frame state. Events are fed in through the host's helpers
 * or directly into Engine.Input and are read back from the static FrameInput members after
 * host.Step(). Several events may arrive before one frame, and the tests check that none gets
 * lost. The alias is needed because this namespace itself ends in Input.
 */
using System.Numerics;
using FrameInput = Quorvane.Engine.Input;

namespace Quorvane.Engine.Tests.Input;

public class InputStateTests : IDisposable
{
    readonly HeadlessHost host = new(800, 600);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Advances one frame and then lists the phase of each touch, or an empty string when there is
    /// none. Each call inside an assertion therefore moves the input on by a frame.
    /// </summary>
    string Phases()
    {
        host.Step();
        return string.Join(",", Enumerable.Range(0, FrameInput.touchCount).Select(i => FrameInput.GetTouch(i).phase));
    }

    [Fact]
    public void ATapBetweenFramesIsNeverLost()
    {
        var state = host.Engine.Input;
        // Both events arrive before a frame runs. The end is held back until the following frame,
        // so game code still sees Began.
        state.TouchBegan(0, new Vector2(10, 20));
        state.TouchEnded(0, new Vector2(10, 20));

        Assert.Equal("Began", Phases());
        Assert.Equal(new Vector2(10, 20), FrameInput.GetTouch(0).position);
        Assert.Equal("Ended", Phases());
        Assert.Equal("", Phases());
    }

    [Fact]
    public void ASwipeReportsMovesWithDeltasThenEnds()
    {
        // Two moves split the 200 units into steps of 100. The loop below runs one frame more than
        // the swipe needs, to catch a touch that lingers after Ended.
        int frames = host.Swipe(new Vector2(100, 100), new Vector2(300, 100), moveFrames: 2);
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        for (int i = 0; i < frames + 1; i++)
        {
            host.Step();
            foreach (var t in FrameInput.touches) seen.Add((t.phase, t.position, t.deltaPosition));
        }
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 100), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(200, 100), new Vector2(100, 0)),
            (TouchPhase.Moved, new Vector2(300, 100), new Vector2(100, 0)),
            (TouchPhase.Ended, new Vector2(300, 100), Vector2.Zero),
        }, seen);
        // The mouse position follows the touch and stays at its last point after the touch has
        // ended.
        Assert.Equal(new Vector2(300, 100), FrameInput.mousePosition);
    }

    [Fact]
    public void KeysAreDownHeldAndUpOnSeparateFrames()
    {
        // A single Press supplies both the down and the up, which show on consecutive frames.
        host.Press(KeyCode.Escape);
        host.Step();
        Assert.True(FrameInput.GetKeyDown(KeyCode.Escape) && FrameInput.GetKey(KeyCode.Escape));
        host.Step();
        Assert.True(FrameInput.GetKeyUp(KeyCode.Escape));
        Assert.False(FrameInput.GetKey(KeyCode.Escape) || FrameInput.GetKeyDown(KeyCode.Escape));
        host.Step();
        Assert.False(FrameInput.GetKeyUp(KeyCode.Escape));

        // Down and up fed before one frame: still one frame down, the next up.
        host.Engine.Input.KeyDown(KeyCode.Space);
        host.Engine.Input.KeyUp(KeyCode.Space);
        host.Step();
        Assert.True(FrameInput.GetKeyDown(KeyCode.Space));
        host.Step();
        Assert.True(FrameInput.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void TypedTextAndScrollLastOneFrame()
    {
        // The backspace arrives as a character in the string and deletes nothing. The two scrolls
        // before the frame add up to 2 + 1 = 3.
        host.Type("ab\b");
        host.Scroll(new Vector2(0, 2));
        host.Scroll(new Vector2(0, 1));
        host.Step();
        Assert.Equal("ab\b", FrameInput.inputString);
        Assert.Equal(new Vector2(0, 3), FrameInput.mouseScrollDelta);
        host.Step();
        Assert.Equal("", FrameInput.inputString);
        Assert.Equal(Vector2.Zero, FrameInput.mouseScrollDelta);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
    }
}
