using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.map;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.names;

/// <summary>
/// Players with the longest names the backend takes (26-character display names, so 30-character capitals,
/// and 60-character warzone cities), seen by the defender of a challenge on every screen that shows a name,
/// in the phone-shaped window and in a landscape one. Widths are the UI font's, as the window draws them.
/// </summary>
[Collection(LiveCollection.Name)]
public sealed class LongNameLayoutTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static string DisplayName(char tag) => "WMWMWMWMWMWMWMWMWMWMWMWMW" + tag;
    static string CityName(char tag) => ("Wolkenmark " + tag + " Westerholm Mountainview Harbourside Wharf Heights")[..60];

    void Rename(MapWorld.Account account, char tag, string warzone)
    {
        world.signIn(account);
        string error = null;
        bool done = false;
        UserClient.updateDisplayName(DisplayName(tag), () => done = true, e => error = e);
        world.live.StepUntil(() => done || error != null);
        Assert.Null(error);
        done = false;
        UpdateCityNameClient.updateCityName(warzone, CityName(tag), () => done = true, e => error = e);
        world.live.StepUntil(() => done || error != null);
        Assert.Null(error);
    }

    [Fact]
    public void every_text_that_holds_a_long_name_fits_its_place_at_both_window_sizes()
    {
        var w = world.challengeWorld();
        Rename(w.attacker, 'A', w.attackerWar);
        Rename(w.third, 'C', w.thirdWar);
        Rename(w.defender, 'D', w.defenderWar);
        world.signIn(w.defender); // the state with the new names
        var data = GameDataManager.getGameData();
        Assert.Equal(DisplayName('D') + "City", data.cities.Single(c => c.cityType == "C").cityName);
        data.selectedCityID = w.defenderWar;
        // The selected area takes in the attacker's column beside the challenged one.
        data.currentLoc = new Vector2(w.defenderCorner.x, w.defenderCorner.y + 1);
        world.openMap();
        string[] names = { DisplayName('A'), DisplayName('D'), CityName('A'), CityName('D'), DisplayName('D') + "City" };

        foreach (var (width, height) in new[] { (540, 960), (1280, 720) })
        {
            world.host.SetScreenSize(width, height);
            world.host.Step(3);
            var selector = MapWorld.mapMgr.getCitySelectorManager();
            var caption = selector.citySelectorDropdown.captionText;
            Assert.Equal(CityName('D'), caption.text);
            var map = Check(names, $"map {width}x{height}");
            Assert.Contains(caption, map);
            Apart(caption, "NotificationButton", "HelpButton");
            var enemy = map.Where(t => t.gameObject.Name == "UserText" && t.plainText.StartsWith(DisplayName('A'))).ToList();
            Assert.NotEmpty(enemy);
            foreach (var label in enemy)
            {
                Assert.EndsWith(")", label.shownText); // the total stays after the shortened name
                Apart(label, label.transform.parent.Find("ExpandToggle").gameObject);
            }
            Assert.Contains(map, t => t.gameObject.Name == "CityText" && t.plainText.StartsWith(CityName('A')));

            selector.citySelectorDropdown.Show();
            world.host.Step(2);
            var rows = Check(names, $"city list {width}x{height}");
            Assert.Contains(rows, t => t.gameObject.Name == "Item Label" && t.text == CityName('D'));
            selector.citySelectorDropdown.Hide();
            world.host.Step(2);

            var notifications = GameObject.FindObjectOfType<NotificationMenuManager>();
            notifications.show();
            world.host.Step(3);
            var list = Check(names, $"challenge list {width}x{height}");
            var versus = GameObject.Find("Versus");
            // The defender's own city is named; the attacker's is not the defender's to show.
            foreach (var side in new[] { "AttackerName", "DefenderName", "DefenderCity" })
                Apart(Assert.Single(list, x => x.gameObject.Name == side), versus);
            notifications.close();
            world.host.Step(3);

            var details = GameObject.FindObjectOfType<GameDetailsManager>();
            details.show(true);
            world.host.Step(3);
            var player = Check(names, $"details {width}x{height}");
            Assert.Contains(player, t => t.gameObject.Name == "DisplayName");
            Assert.Contains(player, t => t.gameObject.Name.StartsWith("LocalTop") && t.text == DisplayName('D'));
            details.handleSummaryToggle(false);
            world.host.Step(3);
            var cityRows = Check(names, $"city rows {width}x{height}");
            var row = cityRows.First(t => t.gameObject.Name == "CityName" && t.text == CityName('D'));
            Apart(row, row.transform.parent.Find("EditCityName").gameObject);

            // Renaming: the whole name is in the field, its end in view beside the caret.
            var rowMgr = row.GetComponentInParent<GameDetailsCityRowPanelManager>();
            rowMgr.handleEditCityNameClick(null);
            world.host.Step(2);
            var field = rowMgr.cityNameInputField;
            Assert.Equal(CityName('D'), field.text);
            Check(names, $"renaming {width}x{height}");
            // Nothing of the row shows through the field but the row's own background.
            var fieldRect = RectTransform.Of(field.gameObject).ScreenRect;
            foreach (var g in EventSystem.current.DrawList())
                if (g.gameObject != rowMgr.gameObject && g.transform.IsChildOf(rowMgr.transform) && !g.transform.IsChildOf(field.transform))
                    Assert.False(g.ScreenRect.Overlaps(fieldRect), $"{g.gameObject.Name} at {g.ScreenRect} shows through the name field at {fieldRect}");
            Assert.EndsWith(CityName('D')[^8..], field.textComponent.shownText);
            Assert.NotEqual(CityName('D'), field.textComponent.shownText);
            field.DeactivateInputField(endEdit: false);
            rowMgr.toggleCityNameEditFields(false);
            details.close();
            world.host.Step(3);
        }
        Assert.Empty(world.host.Exceptions);
    }

    /// <summary>
    /// Every drawn text holding one of the names: it fits its rectangle as shown (one line within its width,
    /// wrapped lines within its width and height), and the rectangle lies on the screen. Returns those texts.
    /// </summary>
    static List<Text> Check(string[] names, string where)
    {
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        var found = new List<Text>();
        foreach (var graphic in EventSystem.current.DrawList())
        {
            if (graphic is not Text t || !names.Any(n => t.plainText.Contains(n[..12]))) continue;
            found.Add(t);
            var rect = t.ScreenRect;
            float k = t.rectTransform.ScaleFactor;
            string what = $"{where}: {t.gameObject.Name} '{t.shownText}'";
            if (t.wrapsLines)
            {
                // Laid out as the window lays it out, with the font's advances.
                var lines = TextLayout.Lay(t.Runs, t.isBold, t.isItalic, t.fontSize, k, new Vector2(rect.width, rect.height), t.alignment, true,
                    t.lineSpacing, (s, face, px) => UiFont.MetricsOf(face).Measure(s, px), t.breakLongWords);
                Assert.True(lines.Width <= rect.width + 0.5f && lines.Height <= rect.height + 0.5f,
                    $"{what} needs {lines.Width} x {lines.Height} in {rect.width} x {rect.height}");
            }
            else
                Assert.True(t.shownWidth * k <= rect.width + 0.5f, $"{what} is {t.shownWidth * k} px wide in {rect.width}");
            if (t.ClipRect == null)
                Assert.True(rect.x >= -0.5f && rect.y >= -0.5f && rect.xMax <= screen.xMax + 0.5f && rect.yMax <= screen.yMax + 0.5f,
                    $"{what} at {rect} is off the {Screen.width} x {Screen.height} screen");
        }
        Assert.NotEmpty(found);
        return found;
    }

    /// <summary>The text's rectangle does not run into the named controls (those that are shown).</summary>
    static void Apart(Text text, params string[] others)
    {
        foreach (var name in others)
            if (GameObject.Find(name) is { } other)
                Apart(text, other);
    }

    static void Apart(Text text, GameObject other)
    {
        var r = RectTransform.Of(other).ScreenRect;
        Assert.False(text.ScreenRect.Overlaps(r), $"{text.gameObject.Name} at {text.ScreenRect} runs into {other.Name} at {r}");
    }
}
