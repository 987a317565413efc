using System.Numerics;

namespace Quorvane.Engine;

/// <summary>One finger in this frame. Screen pixels, y up from the bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
