using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// A screen overlay holding UI elements. Root canvases fill the screen; a nested canvas with
/// <see cref="overrideSorting"/> draws in its own <see cref="sortingOrder"/>. With a
/// <see cref="referenceResolution"/> the canvas scales its units to the screen, blending the width
/// and height ratios by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height) on a log scale,
/// or taking the smaller or larger one (<see cref="screenMatchMode"/>).
/// Disabling the component hides everything under it.
/// </summary>
public sealed class Canvas : Component
{
    float _scaleFactor = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>For nested canvases: draw in <see cref="sortingOrder"/> instead of with the parent canvas.</summary>
    public bool overrideSorting;
    /// <summary>Design size in canvas units; zero uses <see cref="scaleFactor"/> as set.</summary>
    public Vector2 referenceResolution;
    public float matchWidthOrHeight = 0.5f;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return _scaleFactor;
            float w = Math.Max(1, Screen.width) / referenceResolution.X;
            float h = Math.Max(1, Screen.height) / referenceResolution.Y;
            return screenMatchMode switch
            {
                ScreenMatchMode.Expand => Math.Min(w, h),
                ScreenMatchMode.Shrink => Math.Max(w, h),
                _ => MathF.Pow(2, MathF.Log2(w) + (MathF.Log2(h) - MathF.Log2(w)) * Math.Clamp(matchWidthOrHeight, 0f, 1f)),
            };
        }
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public bool isRootCanvas => ParentCanvas == null;

    /// <summary>The top-most canvas above this one (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The order this canvas draws in: its own for roots and overriding ones, else its parent's.</summary>
    public int EffectiveSortingOrder => isRootCanvas || overrideSorting ? sortingOrder : ParentCanvas.EffectiveSortingOrder;

    Canvas ParentCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>(true);

    protected internal override void Awake()
    {
        RectTransform.Of(gameObject);
        EventSystem.For(gameObject.Engine); // pointer handling runs from the first canvas on
    }
}
