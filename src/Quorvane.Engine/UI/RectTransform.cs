using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle (the nearest parent with a RectTransform, or
/// the screen). Anchors are fractions of the parent rectangle; <see cref="anchoredPosition"/> places
/// the pivot relative to the anchors' reference point and <see cref="sizeDelta"/> adds to the anchored
/// size, both in canvas units (pixels ÷ the canvas scale factor). The object's local scale scales
/// the rectangle about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor, in canvas units.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in canvas units.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Fixed size, anchored at one point of the parent (0..1 each way), with the pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The canvas this object is laid out on (nearest in the parents, itself included).</summary>
    public Canvas canvas => gameObject.GetComponentInParent<Canvas>(true);

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => canvas?.rootCanvas.scaleFactor ?? 1f;

    /// <summary>The rectangle relative to the pivot, in canvas units.</summary>
    public Rect rect
    {
        get
        {
            Rect px = ScreenRect;
            float k = ScaleFactor;
            return new Rect(-pivot.X * px.width / k, -pivot.Y * px.height / k, px.width / k, px.height / k);
        }
    }

    /// <summary>The rectangle on screen in pixels, y up from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            var c = GetComponent<Canvas>();
            if (c != null && c.isRootCanvas) return new Rect(0, 0, Screen.width, Screen.height);

            Rect parentRect = ParentRect(out float k);
            Vector2 pMin = parentRect.min, pSize = parentRect.size;
            Vector2 aMin = pMin + pSize * anchorMin;
            Vector2 aMax = pMin + pSize * anchorMax;
            Vector2 size = aMax - aMin + sizeDelta * k;
            Vector2 reference = aMin + (aMax - aMin) * pivot;
            Vector2 pivotPoint = reference + anchoredPosition * k;

            var s = transform.localScale;
            size *= new Vector2(s.X, s.Y);
            Vector2 lo = pivotPoint - size * pivot;
            return Rect.MinMaxRect(Math.Min(lo.X, lo.X + size.X), Math.Min(lo.Y, lo.Y + size.Y),
                Math.Max(lo.X, lo.X + size.X), Math.Max(lo.Y, lo.Y + size.Y));
        }
    }

    /// <summary>Screen pixel position of a point given in canvas units relative to the pivot.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Rect r = ScreenRect;
        float k = ScaleFactor;
        return new Vector2(r.x + r.width * pivot.X, r.y + r.height * pivot.Y) + local * k;
    }

    Rect ParentRect(out float scale)
    {
        scale = ScaleFactor;
        for (var p = transform.parent; p != null; p = p.parent)
        {
            var rt = p.gameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.ScreenRect;
        }
        return new Rect(0, 0, Screen.width, Screen.height);
    }

    /// <summary>The RectTransform of <paramref name="go"/>, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
