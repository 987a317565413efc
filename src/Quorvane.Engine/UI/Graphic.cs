using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Something drawn on a canvas. The host draws it in <see cref="drawColor"/> (its colour times the
/// tint of a control using it). Only graphics with <see cref="raycastTarget"/> are found by UI ray casts.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform _rect;

    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Set by controls (pressed, disabled); white otherwise.</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The colour to draw: colour × tint, with alpha × the alpha of any <see cref="CanvasGroup"/> above.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * tint;
            float groupAlpha = CanvasGroup.Effect(transform).alpha;
            return groupAlpha < 1f ? c.WithAlpha(c.a * groupAlpha) : c;
        }
    }

    public RectTransform rectTransform => _rect != null && _rect.gameObject == gameObject ? _rect : _rect = RectTransform.Of(gameObject);

    public Canvas canvas => gameObject.GetComponentInParent<Canvas>(true);

    public Rect ScreenRect => rectTransform.ScreenRect;

    /// <summary>True when the host should draw it: live, under a canvas, and no canvas above it disabled.</summary>
    public bool IsDrawn
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            bool any = false;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c == null) continue;
                if (!c.enabled) return false;
                any = true;
            }
            return any;
        }
    }

    /// <summary>The intersection of the <see cref="RectMask2D"/> rectangles above it (itself included), or null when nothing clips it.</summary>
    public Rect? ClipRect
    {
        get
        {
            Rect? clip = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var mask = t.gameObject.GetComponent<RectMask2D>();
                if (mask == null || !mask.isActiveAndEnabled) continue;
                Rect r = RectTransform.Of(t.gameObject).ScreenRect;
                clip = clip is { } c ? Rect.MinMaxRect(Math.Max(c.xMin, r.xMin), Math.Max(c.yMin, r.yMin),
                    Math.Max(Math.Max(c.xMin, r.xMin), Math.Min(c.xMax, r.xMax)),
                    Math.Max(Math.Max(c.yMin, r.yMin), Math.Min(c.yMax, r.yMax))) : r;
            }
            return clip;
        }
    }

    /// <summary>Whether a screen point hits this graphic: inside its rectangle and its clip.</summary>
    public virtual bool HitTest(Vector2 screenPoint) =>
        ScreenRect.Contains(screenPoint) && (ClipRect is not { } clip || clip.Contains(screenPoint));

    protected internal override void Awake() => RectTransform.Of(gameObject);
}
