using System.Text;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Rules;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// The name table shared with the server, through the client's name field: a name the backend takes goes in
/// whole and is drawn with the font's own glyphs; what the font cannot draw is refused by the field, and the
/// backend would refuse it too, with the same "not alphanumeric" verdict the field then shows.
/// </summary>
public class NameTableTests
{
    public static TheoryData<string> Rows() => RuleTable.Names("rules", "names", "cases");

    [Theory]
    [MemberData(nameof(Rows))]
    public void the_name_field_keeps_what_the_backend_judges_and_refuses_only_what_it_would_refuse(string name)
    {
        var row = RuleTable.Row("rules", "names", "cases", name);
        string text = row.GetProperty("text").GetString();
        using var host = new HeadlessHost(540, 960);
        var field = UiKit.inputField(UiKit.canvas("Form", 1), "NameInput", "Name", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(440, 56));
        var refused = new List<string>();
        field.onCharacterRefused += refused.Add;
        host.Step();
        field.ActivateInputField();
        field.ProcessTyping(text, false);

        string drawable = string.Concat(text.EnumerateRunes().Where(UiFont.CanDraw).Select(r => r.ToString()));
        Assert.Equal(drawable, field.text);
        bool accepted = row.GetProperty("display").ValueKind == System.Text.Json.JsonValueKind.Null
            || row.GetProperty("rename").ValueKind == System.Text.Json.JsonValueKind.Null;
        if (accepted)
            Assert.Empty(refused);
        if (refused.Count > 0)
            Assert.Equal("cityName contains invalid character", row.GetProperty("rename").GetString());
    }

    [Fact]
    public void every_letter_and_digit_a_name_may_hold_has_a_glyph_of_the_ui_font()
    {
        Assert.True(UiFont.HasFaces, "DejaVu Sans is not installed");
        for (int c = 0; c < 0x10000; c++)
        {
            if (c is >= 0xD800 and <= 0xDFFF) continue;
            var rune = new Rune(c);
            if (Alphanumeric.IsAlphanumeric(rune))
                Assert.True(UiFont.CanDraw(rune), $"U+{c:X4} '{rune}' is alphanumeric but the font draws it as '?'");
        }
    }
}
