/*
 * Pins down the sizes that text measuring reports. The first test checks the approximate measurer
 * alone. The second goes through a Text label, which asks the measurer held by the current
 * EventSystem and converts its pixels to canvas units.
 */
using System.Numerics;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class TextMeasureTests : UiFixture
{
    [Theory]
    [InlineData("Gold 120", 0f, 88f, 24f)]
    [InlineData("Gold 120", 50f, 44f, 48f)]           // wraps at the space, no leading space
    [InlineData("one\ntwo three", 0f, 99f, 48f)]
    [InlineData("<b>Bold</b> x", 0f, 48f + 22f, 24f)]   // bold glyphs are wider
    [InlineData("", 0f, 0f, 24f)]
    public void Approximate_measure_wraps_at_spaces_and_breaks_lines(string text, float wrap, float width, float height)
    {
        var size = ApproximateTextMeasurer.Instance.Measure(RichText.Parse(text), 20, null, 1f, wrap);
        Assert.Equal(width, size.X, 3);
        Assert.Equal(height, size.Y, 3);
    }

    [Fact]
    public void Preferred_size_is_in_canvas_units_and_uses_the_engines_measurer()
    {
        host.SetScreenSize(2000, 2000);
        EventSystem.current.textMeasurer = ApproximateTextMeasurer.Instance; // the figures below are its
        var canvas = MakeCanvas();
        canvas.scaleFactor = 2;
        var label = Add<Text>(canvas, "label", 0, 0, 50, 30);
        label.text = "Gold 120";
        label.fontSize = 20;
        Assert.Equal(88f, label.preferredWidth, 3);
        Assert.Equal(48f, label.preferredHeight, 3); // 50 units wide wraps after "Gold"

        EventSystem.current.textMeasurer = new Fixed();
        Assert.Equal(5f, label.preferredWidth); // 10 px at scale 2
    }

    /// <summary>
    /// Gives the same size for any text, so a preferred width of 5 can only come from this
    /// measurer.
    /// </summary>
    sealed class Fixed : ITextMeasurer
    {
        public Vector2 Measure(IReadOnlyList<TextRun> runs, int fontSize, string font, float lineSpacing, float wrapWidth) => new(10, 10);
    }
}
