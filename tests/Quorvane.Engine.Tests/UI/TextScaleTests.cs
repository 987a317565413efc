/*
 * Checks how far EventSystem.current.textScale enlarges the font a label is drawn with. A label
 * grows towards the scaled size but stops at the largest whole size its rectangle holds, while one
 * in Ellipsis mode takes the full scale and loses characters instead. make builds the labels at
 * size 20, and fits works out from the current measurer whether a given size would fit.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class TextScaleTests : UiFixture
{
    Text make(string value, float w, float h, bool wrap, TextOverflow overflow)
    {
        var text = Add<Text>(MakeCanvas(), "t", 0, 0, w, h);
        text.fontSize = 20;
        text.wordWrap = wrap;
        text.overflow = overflow;
        text.text = value;
        return text;
    }

    /// <summary>
    /// Allows half a pixel of excess. Wrapped text must fit in height with no word wider than the
    /// line; unwrapped text is held to the width only in Overflow mode, since the other modes
    /// shorten it.
    /// </summary>
    static bool fits(Text t, int size)
    {
        var r = t.rectTransform.ScreenRect;
        var need = EventSystem.current.textMeasurer.Measure(t.Runs, size, t.font, t.lineSpacing, t.wrapsLines ? r.width : 0);
        bool wordsWhole = t.plainText.Split(' ').All(w => EventSystem.current.textMeasurer.Measure([new TextRun(w, false, false, null, null)], size, t.font, 1, 0).X <= r.width + 0.5f);
        return need.Y <= r.height + 0.5f && (t.wrapsLines ? wordsWhole : t.overflow != TextOverflow.Overflow || need.X <= r.width + 0.5f);
    }

    [Theory]
    [InlineData("Hello", 300, 30, false, TextOverflow.Overflow)]        // the height stops it
    [InlineData("Hello world", 140, 60, false, TextOverflow.Overflow)]  // the width stops a line that runs over
    [InlineData("Hello world again", 200, 55, true, TextOverflow.Overflow)] // wrapped lines must fit the height
    [InlineData("Graphics", 104, 60, true, TextOverflow.Overflow)]           // and no word may break to make room
    public void text_grows_by_the_scale_as_far_as_its_rectangle_holds_it(string value, float w, float h, bool wrap, TextOverflow overflow)
    {
        var text = make(value, w, h, wrap, overflow);
        EventSystem.current.textScale = 1.5f;
        int drawn = text.drawnFontSize;

        // The full scale would give 20 x 1.5 = 30, so 21 to 29 means the text grew and its
        // rectangle stopped it.
        Assert.InRange(drawn, 21, 29);
        Assert.True(fits(text, drawn));
        Assert.False(fits(text, drawn + 1));
    }

    [Fact]
    public void room_gives_the_whole_scale_an_ellipsis_shortens_instead_and_nothing_shrinks()
    {
        var roomy = make("Hello", 400, 100, false, TextOverflow.Overflow);
        var name = make("A name far too long for its place", 120, 60, false, TextOverflow.Ellipsis);
        var over = make("A line far too long to fit", 60, 20, false, TextOverflow.Overflow);
        Assert.Equal(20, roomy.drawnFontSize); // as laid out until the player asks for more

        // The labels already exist, so their drawn size has to follow the new scale without the
        // text being set again.
        EventSystem.current.textScale = 1.5f;
        Assert.Equal(30, roomy.drawnFontSize);
        Assert.Equal(30, name.drawnFontSize);
        Assert.True(name.shownWidth <= 120.5f, $"{name.shownText} is {name.shownWidth} wide");
        Assert.Equal(20, over.drawnFontSize); // it ran over already: never below its own size
    }
}
