namespace Quorvane.Engine.UI;

/// <summary>How a canvas with a reference resolution fits the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference layout fits on screen.</summary>
    Expand,
    /// <summary>The larger ratio: the reference layout covers the screen.</summary>
    Shrink,
}
