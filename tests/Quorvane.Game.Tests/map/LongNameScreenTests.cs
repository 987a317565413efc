/*
 * Opens the defence and attack screens against opponents with very wide names, on a portrait and a
 * landscape screen, and measures the drawn text against its line or panel. One-line labels must
 * cut the name with an ellipsis and keep the words after it, while the warning must grow and show
 * the name whole. Label widths are in layout units and are multiplied by the scale factor before
 * they are compared with screen pixels.
 */
using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Map;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.Game.Tests.map;

/// <summary>The attack and defence screens' lines with opponents of the longest display name.</summary>
public class LongNameScreenTests
{
    /// <summary>
    /// W and M are wide letters, which makes the name hard to fit. The last letter tells it from
    /// the second enemy's name, which ends in B.
    /// </summary>
    const string LONG_NAME = "WMWMWMWMWMWMWMWMWMWMWMWMWA";

    /// <summary>
    /// Puts a running challenge by the user on column x, y 1..4. The cells are named both in the
    /// challenge's list and by challengeID on the map's records, and the two must agree, so it is
    /// called before the area is selected.
    /// </summary>
    static void challenge(LandMap map, string id, string defender, float x)
    {
        var c = new LambdaChallenge
        {
            challengeID = id, attackerID = MapFixture.ME, defenderID = defender, challengeRemainTime = 3600,
            challengedMapCells = new List<LambdaMapCell>(), attackerMapCells = new List<LambdaMapCell>(), defenderMapCells = new List<LambdaMapCell>(),
        };
        for (int y = 1; y < 5; y++)
        {
            c.challengedMapCells.Add(new LambdaMapCell { loc_x = x, loc_y = y });
            map.f.data.allMapCells[new Vector2(x, y)].challengeID = id;
        }
        map.f.data.challenges[id] = c;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void the_chosen_challenge_names_its_opponent_within_the_line(int width, int height)
    {
        using var map = new LandMap("wwef....", "wwef....", "wwef....", "wwef....", "wwef....", "wwef....");
        map.f.host.SetScreenSize(width, height);
        map.f.data.neighbours["ann"].displayName = LONG_NAME;
        challenge(map, "c1", "ann", 2);
        challenge(map, "c2", "bob", 3);
        // An area of six cells a side from (0, 0) takes in both challenged columns whole, so the
        // screen has two to choose from and opens on Ann's.
        map.f.data.gridSize = 6;
        map.select(1, 1);
        var d = map.selection.GetComponent<DefenceManager>();
        d.mapMgr = map.f.mgr;
        map.selection.defendButton.Press();
        map.f.host.Step(2);

        var line = d.enemyInfoText;
        // The text property keeps the full name; only shownText, the part drawn, is shortened.
        Assert.Equal("Your challenge to " + LONG_NAME + " is selected.", line.text);
        Assert.StartsWith("Your challenge to WMW", line.shownText);
        // The cut falls inside the name, so the end of the sentence survives; cutting at the end
        // of the line would lose it.
        Assert.EndsWith("… is selected.", line.shownText);
        float k = line.rectTransform.ScaleFactor;
        // Half a pixel is allowed for rounding.
        Assert.True(line.shownWidth * k <= line.ScreenRect.width + 0.5f, $"'{line.shownText}' is {line.shownWidth * k} px in {line.ScreenRect.width}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void the_attack_screen_names_its_enemy_on_one_line_and_its_warning_grows_to_hold_a_long_name(int width, int height)
    {
        // Two enemies side by side in the area: x 0..3, y 0..3.
        using var f = new MapFixture();
        f.host.SetScreenSize(width, height);
        f.city("war", "W", true);
        f.city("aw", "W", false);
        f.city("bw", "W", false);
        f.data.neighbours["A"] = new LambdaUser { userID = "A", displayName = LONG_NAME };
        f.data.neighbours["B"] = new LambdaUser { userID = "B", displayName = "WMWMWMWMWMWMWMWMWMWMWMWMWB" };
        string[] columns = { "Mmmm", "aaaa", "bbbb", "...." };
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                // Each string is a column read by y, so the two enemies stand side by side at x 1
                // and x 2, and only the first borders the user's land.
                var (owner, city) = columns[x][y] switch { 'm' or 'M' => (MapFixture.ME, "war"), 'a' => ("A", "aw"), 'b' => ("B", "bw"), _ => ((string)null, (string)null) };
                var r = f.record(x, y, owner, city, columns[x][y] == 'M' ? "M" : "R", owner == null ? 0 : 4);
                if (owner == MapFixture.ME) f.data.userAllMapCells.Add(r);
                f.show(r);
            }
        var selection = f.mgr.gameObject.AddComponent<GridSelectionManager>();
        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(1, 1)), true);
        f.host.Step(15);
        f.mgr.gameObject.AddComponent<AttackManager>();
        var attack = AttackPanelBuilder.build(f.mgr.gameObject, null);
        attack.openAttackScreen();
        f.host.Step(15);

        var info = attack.enemyInfoText;
        Assert.Equal("4 <b>" + LONG_NAME + "</b>'s land selected", info.text);
        Assert.EndsWith("…'s land selected", info.shownText);
        float k = info.rectTransform.ScaleFactor;
        Assert.True(info.shownWidth * k <= info.ScreenRect.width + 0.5f);

        // The first enemy's land is chosen on opening, so a tap on the second's is refused with a
        // warning that carries the second long name.
        attack.handleCellTap(attack.newTargettedCells.Single(c => c.cell.position == new Vector2(2, 0)));
        f.host.Step(2);
        var warning = attack.warningInfoText;
        Assert.StartsWith("That land belongs to <b>WMWM", warning.text);
        var panel = RectTransform.Of(attack.warningInfoPanel).ScreenRect;
        // The limit is in layout units, so it is scaled to pixels by k: at a scale of 0.5 the
        // panel would have to be over 32 px high.
        Assert.True(panel.height > 64 * k, $"the warning line stayed {panel.height} px high");
        // Lays the warning out again with the label's own font settings in the panel's pixel size,
        // which measures the room the whole text needs apart from the height the panel chose.
        var lines = TextLayout.Lay(warning.Runs, warning.isBold, warning.isItalic, warning.fontSize, k, new Vector2(panel.width, panel.height),
            warning.alignment, true, warning.lineSpacing, (t, face, px) => UiFont.MetricsOf(face).Measure(t, px), warning.breakLongWords);
        Assert.True(lines.Width <= panel.width + 0.5f && lines.Height <= panel.height + 0.5f, $"{lines.Width} x {lines.Height} in {panel}");
        // A panel that grows could run past an edge of the screen, so both its ends are checked.
        Assert.True(panel.yMax <= Screen.height && panel.yMin >= 0, $"the warning at {panel} is off the screen");
    }
}
