using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>One UI element under a screen point.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, int sortingOrder, int depth, Vector2 screenPosition)
{
    public int layer => gameObject.Layer;
}
