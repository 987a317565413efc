using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Sizes text with a font's advances and the line breaking the window draws with (<see cref="TextLayout"/>),
/// words wider than the line broken as <see cref="Text.breakLongWords"/> does by default.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    readonly TextLayout.Measure _measure;

    public FontTextMeasurer(TextLayout.Measure measure) => _measure = measure;

    public Vector2 Measure(IReadOnlyList<TextRun> runs, int fontSize, string font, float lineSpacing, float wrapWidth)
    {
        bool wrap = wrapWidth > 0;
        var box = new Vector2(wrap ? wrapWidth : float.MaxValue, 0);
        // Sizes arrive in pixels already, run sizes included, so the scale is 1.
        var layout = TextLayout.Lay(runs, false, false, Math.Max(1, fontSize), 1f, box, TextAnchor.UpperLeft, wrap, lineSpacing, _measure, breakLongWords: true);
        return new Vector2(layout.Width, layout.Height);
    }
}
