using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> by dragging or the mouse wheel,
/// keeping the content over the viewport (a short content sticks to the top, or the left).
/// Put a <see cref="RectMask2D"/> on the viewport to clip what is scrolled out.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform _viewport;

    public RectTransform content;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 30f;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>The visible area (this object's rectangle unless set).</summary>
    public RectTransform viewport
    {
        get => _viewport != null ? _viewport : RectTransform.Of(gameObject);
        set => _viewport = value;
    }

    public bool isDragging { get; private set; }

    /// <summary>0 shows the bottom of the content, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            Rect c = content.ScreenRect, v = viewport.ScreenRect;
            float range = c.height - v.height;
            return range <= 0 ? 1 : Math.Clamp(1 - (c.yMax - v.yMax) / range, 0, 1);
        }
        set
        {
            if (content == null) return;
            Rect c = content.ScreenRect, v = viewport.ScreenRect;
            float range = Math.Max(0, c.height - v.height);
            float wantTop = v.yMax + (1 - Math.Clamp(value, 0, 1)) * range;
            Shift(new Vector2(0, wantTop - c.yMax));
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            Rect c = content.ScreenRect, v = viewport.ScreenRect;
            float range = c.width - v.width;
            return range <= 0 ? 0 : Math.Clamp((v.xMin - c.xMin) / range, 0, 1);
        }
        set
        {
            if (content == null) return;
            Rect c = content.ScreenRect, v = viewport.ScreenRect;
            float range = Math.Max(0, c.width - v.width);
            float wantLeft = v.xMin - Math.Clamp(value, 0, 1) * range;
            Shift(new Vector2(wantLeft - c.xMin, 0));
        }
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    /// <summary>Moves the content by a screen distance in pixels along the enabled axes.</summary>
    public void ScrollBy(Vector2 pixels)
    {
        if (content == null) return;
        var before = normalizedPosition;
        Shift(new Vector2(horizontal ? pixels.X : 0, vertical ? pixels.Y : 0));
        Clamp();
        if (normalizedPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    public void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public void OnDrag(PointerEventData eventData) => ScrollBy(eventData.delta);

    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public void OnScroll(PointerEventData eventData) =>
        ScrollBy(new Vector2(-eventData.scrollDelta.X, -eventData.scrollDelta.Y) * scrollSensitivity * viewport.ScaleFactor);

    protected internal override void LateUpdate() => Clamp();

    void Clamp()
    {
        if (content == null) return;
        Rect c = content.ScreenRect, v = viewport.ScreenRect;
        Vector2 shift = Vector2.Zero;
        if (vertical)
        {
            if (c.height <= v.height || c.yMax < v.yMax) shift.Y = v.yMax - c.yMax;
            else if (c.yMin > v.yMin) shift.Y = v.yMin - c.yMin;
        }
        if (horizontal)
        {
            if (c.width <= v.width || c.xMin > v.xMin) shift.X = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) shift.X = v.xMax - c.xMax;
        }
        Shift(shift);
    }

    void Shift(Vector2 pixels)
    {
        if (pixels == Vector2.Zero) return;
        content.anchoredPosition += pixels / content.ScaleFactor;
    }
}
