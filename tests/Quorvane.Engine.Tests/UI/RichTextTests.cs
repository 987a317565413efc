/*
 * Checks how marked-up text is split into styled runs, first through the parser alone and then
 * through a Text component, which needs a host.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes a run as its styles in a fixed order (bold, italic, colour, size) and then its text.
    /// Unset colours and sizes are null and left out, so one string compares everything.
    /// </summary>
    static string Describe(string text) => string.Join(" | ", RichText.Parse(text).Select(r =>
        (r.bold ? "b:" : "") + (r.italic ? "i:" : "") + (r.color is { } c ? c.ToHtml() + ":" : "") + (r.size is { } s ? s + ":" : "") + r.text));

    /// <summary>
    /// An unclosed tag applies to the end, while a closing tag without an opening one stays as
    /// text. A bad colour value leaves its closing tag literal too. An empty pair yields no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("Gold <b>120</b> left", "Gold  | b:120 |  left")]
    [InlineData("<b>bold <i>both</i></b><i> it</i>", "b:bold  | b:i:both | i: it")]
    [InlineData("<color=#FF8000>orange</color> and <color=red>red</color>", "#FF8000:orange |  and  | #FF0000:red")]
    [InlineData("<color=#11223380>a</color>", "#112233:a")]
    [InlineData("<color=\"#00FF00\">g</color>", "#00FF00:g")]
    [InlineData("<size=30>big</size>", "30:big")]
    [InlineData("<b>open to the end", "b:open to the end")]
    [InlineData("a < b and </b> c", "a < b and </b> c")]
    [InlineData("<u>under</u> <color=#zz>x</color>", "<u>under</u> <color=#zz>x</color>")]
    [InlineData("<b></b>", "")]
    public void Tags_become_runs_and_unknown_ones_stay_literal(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    [Fact]
    public void Text_component_exposes_runs_and_plain_text()
    {
        using var host = new HeadlessHost();
        var text = new GameObject("t").AddComponent<Text>();
        text.text = "<b>1,200</b> <color=#FFD700>gold</color>";
        Assert.Equal("1,200 gold", text.plainText);
        // The space between the two tags is a run of its own, so the coloured word has index 2.
        Assert.Equal(3, text.Runs.Count);
        Assert.Equal(Color.FromBytes(0xFF, 0xD7, 0x00), text.Runs[2].color);

        text.supportRichText = false;
        Assert.Equal("<b>1,200</b> <color=#FFD700>gold</color>", text.plainText);
    }
}
