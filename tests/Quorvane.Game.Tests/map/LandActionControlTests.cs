/*
 * Tests the play, expand, manage and attack controls after an area is selected, along with the
 * city labels, the warning panel and the layout of the price. Each test draws a LandMap, sets land
 * and gold where they matter, and only then selects, since the selection works out button states,
 * prices and reasons at that moment. Pressing a disabled button later shows the first reason
 * recorded for it. The helpers at the end turn panels and cells into short strings to compare.
 */
using System.Numerics;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.UI;
using static Quorvane.Map.GridSelectionManager;

namespace Quorvane.Game.Tests.map;

/// <summary>The four land action controls as the selection sets them, and what a press of a disabled one shows.</summary>
public class LandActionControlTests
{
    /// <summary>
    /// In the expected text a bare number is the price in the expand panel, "info" marks the price
    /// in the information panel, and "-" means neither is shown. The price 2600 comes from 18 cells
    /// owned and eight free ones in the area: 150 + 200 + ... + 500.
    /// </summary>
    public static readonly TheoryData<string, string[], float, float, int, long, string> Selections = new()
    {
        // name, map rows (y = 0 upwards), anchor, land owned, gold, expected "play/expand/manage/attack | messages"
        { "own land beside free land, gold enough", Rows("mmm.....", 6), 2, 2, 18, 3000, "on/2600/on/off | play= manage= attack=" + MSG_NO_ENEMY },
        { "own land beside free land, gold short", Rows("mmm.....", 6), 2, 2, 18, 100, "off/info 2600/on/off | play=" + MSG_NO_GOLD + " manage= attack=" + MSG_NO_ENEMY },
        { "own land only", Rows("mmmmmmmm", 6), 2, 2, 48, 0, "on/-/on/off | play= manage= attack=" + MSG_NO_ENEMY },
        { "no own land, touching own land outside", Rows("m.......", 6), 2, 2, 6, 0, "on/0/off/off | play= manage=" + MSG_MANAGE_OWN + " attack=" + MSG_NO_ENEMY },
        { "no own land anywhere near", Rows("m.......", 6), 5, 2, 6, 5000, "off/-/off/off | play=" + MSG_PLAY_OWN + " manage=" + MSG_MANAGE_OWN + " attack=" + MSG_NO_ENEMY },
        { "own warzone beside two enemies' warzones", Rows("wwef....", 6), 2, 2, 12, 0, "on/-/on/on | play= manage= attack=" },
        { "enemy land but no own land in the area", Rows("weff....", 6), 3, 2, 6, 0, "off/-/off/off | play=" + MSG_PLAY_OWN + " manage=" + MSG_MANAGE_OWN + " attack=" + MSG_NO_ENEMY },
        { "sanctuary land of an enemy cannot be attacked", Rows("wws.....", 6), 2, 2, 12, 0, "on/-/on/off | play= manage= attack=" + MSG_NO_ENEMY },
    };

    /// <summary>
    /// Repeating one row makes every column uniform, so only x decides which land an area holds.
    /// </summary>
    static string[] Rows(string row, int count) => Enumerable.Repeat(row, count).ToArray();

    [Theory]
    [MemberData(nameof(Selections))]
    public void the_selection_sets_each_control_and_records_why_it_is_off(string name, string[] rows, float x, float y, int owned, long gold, string expected)
    {
        using var map = new LandMap(rows);
        // In these cases the count equals the user's cells drawn on the map, so no padding is
        // added; a new case must keep the two in step or the price changes.
        map.owned(owned);
        map.f.data.userResources.gold = gold;
        map.select(x, y);
        var s = map.selection;

        string expand = s.expandPanel.ActiveSelf ? s.expandCostText.text : s.expandInfoPanel.ActiveSelf ? "info " + s.expandInfoCostText.text : "-";
        string state = $"{onOff(s.playButton)}/{expand}/{onOff(s.manageButton)}/{onOff(s.attackButton)} | play={messages(s, PLAY)} manage={messages(s, MANAGE)} attack={messages(s, ATTACK)}";
        // The whole state is compared as one string and repeated in the message, so a failure
        // shows every control at once.
        Assert.True(expected == state, name + ": " + state);
        // No case has a challenge in its area, so play is shown and defend stays hidden.
        Assert.True(s.playButton.gameObject.ActiveSelf && !s.defendButton.gameObject.ActiveSelf, name);
    }

    static string onOff(Quorvane.Engine.UI.Button b) => b.interactable ? "on" : "off";

    static string messages(GridSelectionManager s, string button) => string.Join(",", s.getErrorMessagesForButton(button));

    [Fact]
    public void the_enemy_fill_crosses_owners_and_city_labels_name_each_city_in_the_area_once()
    {
        // Ann's warzone land touches ours; Bob's lies behind it, and the fill goes on through it.
        using var map = new LandMap("wwefo...", "wwefo...", "wwef....", "wwef....", "wwef....", "wwef....");
        map.select(2, 2);
        var s = map.selection;
        // Columns 2 and 3 of the area, four cells each, make eight. Distinct keeps the count
        // independent of cells listed more than once.
        Assert.Equal(8, s.connectedEnemyCells.Distinct().Count());
        Assert.Contains(s.connectedEnemyCells, m => m.cell.getUserID() == "bob");
        Assert.Equal("AreaRed", areaColour(map, 3, 3));

        Assert.Empty(map.f.host.Logs.Where(l => l.Message.Contains("Exception") || l.Message.Contains("Dump")).Select(l => l.Message));
        var enemies = labels(s.enemyInfoPanel);
        // Each entry is the user text, a bar and the city text. Ann has two cities, so her closed
        // label names the city without a size, while Bob's only city shows one.
        Assert.Equal(new[] { "<b>Ann</b> (40)|ea", "<b>Bob</b> (40)|fb (0)" }, enemies);
        // The user's own cities other than the selected one: the warzone and the sanctuary.
        Assert.Equal(new[] { "<b>Me</b> (0)|war (0)", "<b>Me</b> (0)|other (0)" }, labels(s.ownerInfoPanel));
        Assert.True(s.enemyInfoPanel.ActiveSelf && s.ownerInfoPanel.ActiveSelf);

        // Ann has two cities: her label opens into the list of both, each with its size.
        var ann = s.enemyInfoPanel.transform.Children.Select(c => c.gameObject.GetComponent<UserCityLabelManager>())
            .First(l => l != null && l.gameObject.ActiveSelf && l.userText.text.Contains("Ann"));
        // The toggle works the other way round: switching it off opens the list and hides the
        // single city row.
        ann.expandToggle.isOn = false;
        Assert.False(ann.cityRow.ActiveSelf);
        // The list comes from all of Ann's cities, so "ss" appears although none of its land is on
        // this map.
        Assert.Equal(new[] { "ea (0)", "ss (0)" }, ann.citiesPanel.transform.Children.Where(c => c.gameObject.ActiveSelf)
            .Select(c => c.gameObject.GetComponent<UserCityRowManager>().cityText.text));

        // A new area without other cities takes every label back.
        map.select(6, 2);
        // The area now starts at x = 5, beyond the last owned column at 4. Labels may remain as
        // inactive children, which the helper leaves out.
        Assert.Empty(labels(s.enemyInfoPanel));
        Assert.False(s.enemyInfoPanel.ActiveSelf || s.ownerInfoPanel.ActiveSelf);
    }

    [Fact]
    public void free_land_fills_stop_at_other_owners_and_the_expansion_joins_the_selected_city_first()
    {
        // Free land split by Ann's column: only the part reachable from our land is offered.
        using var map = new LandMap("mm.e....", "mm.e....", "mm.e....", "mm.e....", "mm.e....", "mm.e....");
        map.select(2, 2);
        // The area spans x = 1 to 4. Column 2 touches the user's land, but Ann's column 3 blocks
        // the fill, so the free cells in column 4 are not offered and turn grey.
        Assert.Equal(new[] { 2f }, map.selection.connectedFreeCells.Select(m => m.cell.position.X).Distinct());
        Assert.Equal("AreaYellow", areaColour(map, 2, 1));
        Assert.Equal("AreaGrey", areaColour(map, 4, 1));
        Assert.Equal("mine", map.selection.expansionCity.cityID);
    }

    [Fact]
    public void a_disabled_control_shows_its_first_reason_until_about_ten_seconds_after_the_last_press()
    {
        using var map = new LandMap(Rows("m.......", 6));
        // The area starts at x = 4, far from the user's column 0, so all the controls are off and
        // each has a reason.
        map.select(5, 2);
        var s = map.selection;
        s.manageButton.Press();
        Assert.True(s.warningInfoPanel.ActiveSelf);
        Assert.Equal(MSG_MANAGE_OWN, s.warningInfoText.text);

        // A second press at 6 s moves the time-out: the first routine wakes at 10 s and waits on.
        map.f.host.Step(60, 0.1f);
        s.playButton.Press();
        Assert.Equal(MSG_PLAY_OWN, s.warningInfoText.text);
        // This reaches 10.5 s, past the first time-out but only 4.5 s after the second press, so
        // the panel must still be up.
        map.f.host.Step(45, 0.1f);
        Assert.True(s.warningInfoPanel.ActiveSelf);
        // By 22.5 s the ten seconds counted from the second press, which end at 16 s, are well
        // over.
        map.f.host.Step(120, 0.1f);
        Assert.False(s.warningInfoPanel.ActiveSelf);

        // An enabled control shows nothing; a control without a reason shows nothing either.
        s.attackButton.interactable = true;
        // The reason for attack, no enemy in the area, is still recorded; being enabled is enough
        // to keep it from showing.
        s.attackButton.Press();
        Assert.False(s.warningInfoPanel.ActiveSelf);
    }

    [Fact]
    public void an_expansion_price_ends_before_its_unit_and_both_stay_inside_their_panel()
    {
        using var map = new LandMap(Rows("mmm.....", 6));
        map.owned(18);
        var s = map.selection;
        // The price is 2600 again, so 3000 gold brings up the expand panel and 100 the information
        // panel; both layouts get measured.
        foreach (long gold in new long[] { 3000, 100 })
        {
            map.f.data.userResources.gold = gold;
            map.select(2, 2);
            map.f.host.Step();
            var panel = gold == 3000 ? s.expandPanel : s.expandInfoPanel;
            var cost = gold == 3000 ? s.expandCostText : s.expandInfoCostText;
            Assert.True(panel.ActiveSelf, $"gold {gold}");
            // Inactive children are searched too, and Single fails unless exactly one text in the
            // panel reads "gold".
            var unit = panel.GetComponentsInChildren<Quorvane.Engine.UI.Text>(true).Single(t => t.text == "gold");
            // The price is set flush right and the unit flush left: apart only while their boxes do not meet.
            Rect box = rectOf(panel), c = rectOf(cost.gameObject), u = rectOf(unit.gameObject);
            // The comparison is strict, so boxes that merely touch fail as well.
            Assert.True(c.xMax < u.xMin, $"gold {gold}: the price box ends at {c.xMax}, the unit starts at {u.xMin}");
            Assert.True(c.xMin >= box.xMin && u.xMax <= box.xMax, $"gold {gold}: {c} and {u} leave {box}");
        }
    }

    static Rect rectOf(Quorvane.Engine.GameObject g) => g.GetComponent<Quorvane.Engine.UI.RectTransform>().ScreenRect;

    /// <summary>
    /// Only active labels count, in child order, so the expected arrays also fix the order in which
    /// labels appear.
    /// </summary>
    static string[] labels(Quorvane.Engine.GameObject panel) =>
        panel.transform.Children.Select(c => c.gameObject).Where(g => g.ActiveSelf && g.GetComponent<UserCityLabelManager>() != null)
            .Select(g => g.GetComponent<UserCityLabelManager>())
            .Select(l => l.userText.text + "|" + l.cityRowMgr.cityText.text).ToArray();

    /// <summary>
    /// An unlit area gives "none", which keeps a leftover material from passing for a colour.
    /// </summary>
    static string areaColour(LandMap map, float x, float y)
    {
        var h = map.f.mgr.getMapCellManager(new Vector2(x, y)).highlightCellMgr;
        return h.isAreaHighlighted() ? h.area.GetComponent<Quorvane.Engine.Rendering.MeshRenderer>().sharedMaterial.name : "none";
    }
}
