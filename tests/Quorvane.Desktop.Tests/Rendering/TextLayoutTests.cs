/*
 * Checks where TextLayout breaks lines, which style each run keeps and where alignment puts the
 * text. Measure stands in for real fonts, so the expected numbers can be worked out by hand and no
 * font has to be installed. Most tests go through Lay, which fills in the common arguments; the
 * last hands Measure to FontTextMeasurer instead.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests.Rendering;

public class TextLayoutTests
{
    // Every character is half the font size wide; bold ones a whole size, to see faces reach the measure.
    static float Measure(string text, Face face, float size) => text.Length * size * ((face & Face.Bold) != 0 ? 1f : 0.5f);

    /// <summary>
    /// At base size 10 and scale 1 a regular character is 5 wide, and the box is 100 high.
    /// </summary>
    static TextLayout Lay(string rich, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float scale = 1) =>
        TextLayout.Lay(RichText.Parse(rich), false, false, 10, scale, new Vector2(width, 100), align, wrap, 1, Measure);

    /// <summary>
    /// Pieces of one line share their Y, so grouping by it rebuilds the lines. A space left at a
    /// wrap would show up here as a mismatch.
    /// </summary>
    static string[] Lines(TextLayout l) =>
        l.Pieces.GroupBy(p => p.Y).Select(g => string.Concat(g.Select(p => p.Text))).ToArray();

    /// <summary>
    /// At 5 per character "one two" is 35 wide and fits in 40, while "one two three" is 65 and does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, new[] { "one two three" })]
    [InlineData("one two three", 40, new[] { "one two", "three" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("abcdefghijklmno", 20, new[] { "abcdefghijklmno" })] // a word longer than the line stays whole
    public void WrapsWordsAtTheWidthAndBreaksAtNewlines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void NoWrapKeepsOneLine() => Assert.Single(Lines(Lay("one two three", 10, wrap: false)));

    [Fact]
    public void RunsKeepTheirFaceColourAndSize()
    {
        var l = Lay("a <b>b</b> <i>c</i> <b><i>d</i></b> <color=#FF0000>e</color> <size=20>f</size>", 500, scale: 2);
        // Spaces are left out because their repeated text would be a duplicate key and throw.
        var byText = l.Pieces.Where(p => p.Text != " ").ToDictionary(p => p.Text);
        Assert.Equal(Face.Regular, byText["a"].Face);
        Assert.Equal(Face.Bold, byText["b"].Face);
        Assert.Equal(Face.Italic, byText["c"].Face);
        Assert.Equal(Face.BoldItalic, byText["d"].Face);
        Assert.Equal(1f, byText["e"].Color!.Value.r);
        Assert.Equal(20f, byText["a"].Size);  // 10 units at scale 2
        Assert.Equal(40f, byText["f"].Size);
        Assert.Equal(20f, byText["b"].Width); // bold measured with its own face
    }

    /// <summary>
    /// The free space is 100 - 30 = 70 across and 100 - 11.7 = 88.3 down; the middle takes half of
    /// each, the lower right all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 44.15f)]
    [InlineData(TextAnchor.LowerRight, 70, 88.3f)]
    public void AlignsLinesInsideTheBox(TextAnchor align, float x, float y)
    {
        var l = Lay("abcdef", 100, align); // 30 wide, one line 11.7 high in a 100 x 100 box
        Assert.Equal(x, l.Pieces[0].X, 2);
        Assert.Equal(y, l.Pieces[0].Y, 2);
        Assert.Equal(new Vector2(x + 30, y), l.End);
    }

    [Fact]
    public void TheLayoutMeasurerReportsTheWidestLineAndAllLines()
    {
        var measurer = new FontTextMeasurer(Measure);
        var runs = RichText.Parse("one two three\nfour");
        // A wrap width of 0 sets no limit, so only the newline breaks: 13 characters make 65.
        Assert.Equal(new Vector2(65, 2 * 10 * TextLayout.LineHeightFactor), measurer.Measure(runs, 10, null, 1, 0));
        // Wrapped at 40 pixels: "one two" / "three" / "four".
        Assert.Equal(new Vector2(35, 3 * 10 * TextLayout.LineHeightFactor), measurer.Measure(runs, 10, null, 1, 40));
    }
}
