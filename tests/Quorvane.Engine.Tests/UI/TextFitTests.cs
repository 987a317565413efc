/*
 * Checks how a label shortens text that is wider than its place, which characters the font can
 * draw and where long words break. The overflow tests build a label through Label, each on a
 * canvas of its own, then read shownText, shownWidth and shownRuns, which follow from the text,
 * width and overflow mode set on it. The last test calls TextLayout.Lay directly with a made-up
 * measurer, so its line breaks do not depend on an installed font.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Texts that hold names fit their rectangle, measured with the UI font's own metrics.</summary>
public class TextFitTests : UiFixture
{
    const string Name26 = "Abcdefghijklmnopqrstuvwxyz";

    Text Label(string value, float width, TextOverflow overflow, int keepLast = 0, float scale = 1)
    {
        var canvas = MakeCanvas();
        canvas.scaleFactor = scale;
        var t = Add<Text>(canvas, "label", 0, 0, width, 30);
        t.fontSize = 20;
        t.text = value;
        t.overflow = overflow;
        t.ellipsisKeepsLast = keepLast;
        return t;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)] // the 1280 x 720 window's scale: 15 px glyphs
    [InlineData(1.33f)]
    public void A_long_name_ends_in_an_ellipsis_within_its_width_and_a_short_one_stays_whole(float scale)
    {
        // The widths below come from the real font, so a machine without it stops here with a
        // clear reason.
        Assert.True(UiFont.HasFaces, "DejaVu Sans is not installed");
        var t = Label(Name26 + Name26, 200, TextOverflow.Ellipsis, scale: scale);
        Assert.EndsWith("…", t.shownText);
        Assert.StartsWith("Abcdefgh", t.shownText);
        Assert.True(t.shownWidth <= 200.01f, $"{t.shownText} is {t.shownWidth} wide");
        // One more character would not have fitted.
        string more = t.shownText[..^1] + (Name26 + Name26)[t.shownText.Length - 1] + "…";
        // With n characters shown, the ellipsis included, the next source character has index n -
        // 1: after "Abcdefgh…", 9 long, it is index 8, "i". Overflow mode then measures the longer
        // text uncut.
        t.text = more;
        t.overflow = TextOverflow.Overflow;
        Assert.True(t.shownWidth > 200f, $"{more} is only {t.shownWidth} wide");

        var whole = Label("Builder", 200, TextOverflow.Ellipsis, scale: scale);
        Assert.Equal("Builder", whole.shownText);
    }

    [Fact]
    public void The_kept_end_stays_after_the_ellipsis_and_rich_styles_stay_on_their_characters()
    {
        // " (12345)" is 8 characters with its space, so keepLast 8 covers the plain tail exactly.
        // The ellipsis takes the bold style of the letters it replaces.
        var t = Label("<b>" + Name26 + "</b> (12345)", 220, TextOverflow.Ellipsis, keepLast: 8);
        Assert.EndsWith("… (12345)", t.shownText);
        Assert.True(t.shownWidth <= 220.01f);
        Assert.True(t.shownRuns[0].bold);
        Assert.True(t.shownRuns.Single(r => r.text == "…").bold);
        Assert.False(t.shownRuns[^1].bold);

        // When even the kept end cannot show, the whole text is shortened from its end.
        var narrow = Label("<b>" + Name26 + "</b> (1234567890123)", 60, TextOverflow.Ellipsis, keepLast: 16);
        Assert.EndsWith("…", narrow.shownText);
        Assert.True(narrow.shownWidth <= 60.01f);
    }

    [Fact]
    public void Keep_end_shows_the_last_characters_that_fit()
    {
        var t = Label(Name26 + Name26, 150, TextOverflow.KeepEnd);
        Assert.EndsWith("xyz", t.shownText);
        Assert.True(t.shownWidth <= 150.01f);
        // 52 is twice the 26 letters, so a shorter result proves that the front was cut.
        Assert.True(t.shownText.Length < 52);
    }

    [Fact]
    public void Overflow_leaves_the_text_as_it_is() =>
        Assert.Equal(Name26 + Name26, Label(Name26 + Name26, 100, TextOverflow.Overflow).shownText);

    [Fact]
    public void The_font_draws_latin_greek_and_cyrillic_but_not_cjk_or_emoji()
    {
        foreach (char c in "aZïŁőΩжЯ9") Assert.True(UiFont.CanDraw(new System.Text.Rune(c)), c.ToString());
        Assert.False(UiFont.CanDraw(new System.Text.Rune('東')));
        // The emoji lies outside the range of a single char, so its rune is read from a string.
        Assert.False(UiFont.CanDraw(System.Text.Rune.GetRuneAt("🏰", 0)));
    }

    [Theory]
    [InlineData("to Abcdefghijklmnopqrstuvwxyz's land", true, new[] { "to", "Abcdefghij", "klmnopqrst", "uvwxyz's", "land" })]
    [InlineData("to Abcdefghijklmnopqrstuvwxyz's land", false, new[] { "to", "Abcdefghijklmnopqrstuvwxyz's", "land" })]
    public void A_word_wider_than_the_line_breaks_between_characters_when_asked(string text, bool breakLongWords, string[] lines)
    {
        // Each character is half the 10 px size: 10 characters to the 50 px line.
        var layout = TextLayout.Lay(RichText.Parse(text), false, false, 10, 1, new System.Numerics.Vector2(50, 100), TextAnchor.UpperLeft, true, 1,
            (t, face, size) => t.Length * size / 2, breakLongWords);
        // Pieces of one line share their Y, so grouping by it rebuilds the lines, and Trim drops
        // the spaces at the breaks. The 28-character word gives lines of 10, 10 and 8.
        Assert.Equal(lines, layout.Pieces.GroupBy(p => p.Y).Select(g => string.Concat(g.Select(p => p.Text)).Trim()).ToArray());
        // Left whole, the 28-character word measures 140 px, so the bound is asked only when words
        // may break.
        if (breakLongWords) Assert.True(layout.Width <= 50);
    }
}
