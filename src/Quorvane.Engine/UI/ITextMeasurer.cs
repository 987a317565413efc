using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>Sizes text in pixels; the desktop host plugs in its fonts, headless runs use <see cref="ApproximateTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of the runs at <paramref name="fontSize"/> pixels, wrapped at <paramref name="wrapWidth"/> when it is above 0.</summary>
    Vector2 Measure(IReadOnlyList<TextRun> runs, int fontSize, string font, float lineSpacing, float wrapWidth);
}
