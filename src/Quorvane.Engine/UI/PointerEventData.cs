using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>One pointer (finger) as the event system reports it to handlers.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>The object that received the press (the handler's object).</summary>
    public GameObject pointerPress;
    /// <summary>The top-most raycast target under the pointer.</summary>
    public GameObject pointerCurrentRaycast;
    /// <summary>Movement since the previous event, in pixels.</summary>
    public Vector2 delta;
    /// <summary>The object getting the drag, while dragging.</summary>
    public GameObject pointerDrag;
    public bool dragging;
    /// <summary>Wheel movement for scroll events.</summary>
    public Vector2 scrollDelta;
    /// <summary>The top-most raycast target under the press.</summary>
    public GameObject pressRaycast;
    /// <summary>Sorting order of the canvas the press landed on.</summary>
    internal int pressSortingOrder;
}
