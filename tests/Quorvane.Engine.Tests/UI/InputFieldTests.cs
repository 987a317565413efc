/*
 * Tests the text field from focus to the end of the edit: typing, limits, filters per content
 * type, refused characters and how long text is shown. Form builds a field with a button beside it
 * and returns them with a list that records each onEndEdit. A test normally taps the field to
 * focus it, queues characters with host.Type and steps the host so that they are handled. What the
 * field holds in text and what its text component shows are checked separately, as they can
 * differ.
 */
using System.Numerics;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class InputFieldTests : UiFixture
{
    (InputField field, Button other, List<string> ended) Form(ContentType type = ContentType.Standard, int limit = 0)
    {
        var canvas = MakeCanvas();
        var field = Add<InputField>(canvas, "email", 0, 500, 400, 60);
        field.textComponent = Add<Text>(field, "text", 0, 0, 400, 60);
        field.placeholder = Add<Text>(field, "hint", 0, 0, 400, 60);
        field.contentType = type;
        // A limit of 0 means no limit: the long-text test types 78 characters with it and keeps
        // them all.
        field.characterLimit = limit;
        var other = Add<Button>(canvas, "ok", 0, 0, 200, 60);
        var ended = new List<string>();
        field.onEndEdit += ended.Add;
        return (field, other, ended);
    }

    [Fact]
    public void Tap_focuses_typed_text_goes_in_and_enter_ends_the_edit()
    {
        var (field, _, ended) = Form(limit: 8);
        var values = new List<string>();
        field.onValueChanged += values.Add;

        Tap(Centre(field));
        Assert.True(field.isFocused);
        host.Type("hello\bp world");
        host.Step();
        // The backspace turns "hello" into "hell", then "p wo" fills it to 8 characters and "rld"
        // is dropped.
        Assert.Equal("hellp wo", field.text); // limit 8
        Assert.Equal("hellp wo", field.textComponent.text);
        Assert.False(field.placeholder.enabled);
        Assert.Empty(ended);

        // Press returns the number of frames the key needs, which is passed straight to Step.
        host.Step(host.Press(KeyCode.Return));
        Assert.False(field.isFocused);
        Assert.Equal(["hellp wo"], ended);
        Assert.Equal("hellp wo", values[^1]);

        host.Type("more");
        host.Step();
        Assert.Equal("hellp wo", field.text); // no longer focused
    }

    [Fact]
    public void Tapping_elsewhere_ends_the_edit_once()
    {
        var (field, other, ended) = Form();
        int clicks = 0;
        other.onClick += () => clicks++;
        Tap(Centre(field));
        host.Type("a@b.c");
        host.Step();

        // One tap does two things: it ends the edit and clicks the button. The next tap, on empty
        // space, must not report the end a second time.
        Tap(Centre(other));
        Tap(new Vector2(900, 900));

        Assert.Equal(["a@b.c"], ended);
        Assert.Equal(1, clicks);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void A_field_that_is_not_interactable_does_not_take_focus()
    {
        var (field, _, _) = Form();
        field.interactable = false;
        Tap(Centre(field));
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// Filters judge a character by what was already accepted, not alone. An address keeps one @
    /// and no two dots in a row; an integer takes a minus only at the start, so "-12-3.4" gives
    /// "-1234"; a decimal keeps its first dot. Name also changes text: it capitalises each word
    /// after a space, but not after an apostrophe, and drops the second of two spaces.
    /// </summary>
    [Theory]
    [InlineData(ContentType.EmailAddress, "Ann.Lee@@mail..com!", "Ann.Lee@mail.com!")]
    [InlineData(ContentType.EmailAddress, "a b<c>@d", "abc@d")]
    [InlineData(ContentType.Alphanumeric, "abc-123 x_Y", "abc123xY")]
    [InlineData(ContentType.IntegerNumber, "-12-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(ContentType.Pin, "12a34", "1234")]
    [InlineData(ContentType.Name, "mary  ann o'neil", "Mary Ann O'neil")]
    [InlineData(ContentType.Standard, "any text\t!", "any text!")]
    public void Content_type_filters_what_is_typed(ContentType type, string typed, string expected)
    {
        var (field, _, _) = Form(type);
        Tap(Centre(field));
        host.Type(typed);
        host.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Password_shows_asterisks_and_text_set_by_code_obeys_the_limit()
    {
        var (field, _, ended) = Form(ContentType.Password, limit: 4);
        // Text set by code is cut to the limit and masked at once, with no focus or step, and does
        // not count as an ended edit.
        field.text = "secret";
        Assert.Equal("secr", field.text);
        Assert.Equal("****", field.textComponent.text);
        Assert.Empty(ended);
    }

    [Fact]
    public void Characters_the_font_cannot_draw_are_refused_out_loud_and_the_rest_is_kept()
    {
        var (field, _, _) = Form();
        var refused = new List<string>();
        field.onCharacterRefused += refused.Add;
        Tap(Centre(field));
        host.Type("Zoë東🏰!ж");
        host.Step();
        Assert.Equal("Zoë!ж", field.text);
        // The two refused characters arrive in one call as one string. The castle is a surrogate
        // pair and must not be split.
        Assert.Equal(["東🏰"], refused);
        // The backspaces remove the two accepted characters at the end; refused ones left nothing
        // behind to delete.
        host.Type("\b\b");
        host.Step();
        Assert.Equal("Zoë", field.text);
    }

    [Fact]
    public void A_long_text_shows_its_end_while_typed_and_an_ellipsis_after()
    {
        var (field, _, _) = Form();
        string text = string.Concat(Enumerable.Repeat("Abcdefghijklmnopqrstuvwxyz", 3));
        Tap(Centre(field));
        host.Type(text);
        host.Step();
        Assert.Equal(text, field.text); // whole where it is edited
        var shown = field.textComponent;
        // While focused, the start is cut off so that the newest characters stay visible; the text
        // itself is never shortened.
        Assert.EndsWith("uvwxyz", shown.shownText);
        Assert.True(shown.shownWidth <= 400.01f, $"typed text is {shown.shownWidth} wide in 400");

        host.Step(host.Press(KeyCode.Return));
        Assert.StartsWith("Abcdef", shown.shownText);
        Assert.EndsWith("…", shown.shownText);
        Assert.True(shown.shownWidth <= 400.01f);
        Assert.Equal(text, field.text);
    }
}
