using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Content;

/// <summary>
/// A second placement of a UI object for landscape windows (wider than tall). The object keeps the
/// placement it was built with for portrait windows, the phone-shaped default, and takes this one
/// while the window is landscape; it switches whenever the window turns.
/// </summary>
public class LandscapePlacement : Component
{
    public Vector2 anchorMin, anchorMax, anchoredPosition;
    public Vector2? sizeDelta;
    /// <summary>A component enabled only in landscape, such as a backing where the object lies over the scene.</summary>
    public Component landscapeOnly;

    RectTransform rect;
    Vector2 portraitMin, portraitMax, portraitPosition, portraitSize;
    bool configured;
    bool? applied;

    /// <summary>Sets the landscape placement; the built placement, read when the object wakes, stays for portrait.</summary>
    public void set(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2? size)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        anchoredPosition = position;
        sizeDelta = size;
        configured = true;
        applied = null;
        apply();
    }

    protected override void Awake()
    {
        rect = gameObject.GetComponent<RectTransform>();
        portraitMin = rect.anchorMin;
        portraitMax = rect.anchorMax;
        portraitPosition = rect.anchoredPosition;
        portraitSize = rect.sizeDelta;
    }

    protected override void OnEnable() => apply();

    protected override void LateUpdate() => apply();

    void apply()
    {
        bool landscape = CanvasFitter.isLandscape();
        if (rect == null || !configured || applied == landscape) return;
        applied = landscape;
        rect.anchorMin = landscape ? anchorMin : portraitMin;
        rect.anchorMax = landscape ? anchorMax : portraitMax;
        rect.anchoredPosition = landscape ? anchoredPosition : portraitPosition;
        rect.sizeDelta = landscape && sizeDelta.HasValue ? sizeDelta.Value : portraitSize;
        if (landscapeOnly != null) landscapeOnly.enabled = landscape;
    }
}
