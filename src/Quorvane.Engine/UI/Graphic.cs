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

    public Color drawColor => color * tint;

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

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    protected internal override void Awake() => RectTransform.Of(gameObject);
}
