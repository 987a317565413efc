using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.map;

/// <summary>
/// The manage edit table shared with the server tests, played on the manage screen: each step is priced and
/// resource-tested when it is made, and the total is the sum of the steps (what the backend charges).
/// </summary>
public class ManageEditTableTests
{
    public static TheoryData<string> Edits() => RuleTable.Names("rules", "manage", "edits");

    [Theory]
    [MemberData(nameof(Edits))]
    public void the_screen_totals_the_steps_of_the_table(string name)
    {
        var r = RuleTable.Row("rules", "manage", "edits", name);
        var buildings = r.GetProperty("cells").EnumerateArray().Select(c => (zone: c[0].GetString(), level: c[1].GetInt32())).ToList();
        using var f = new MapFixture();
        f.city("war", "W", true);
        // The area of the anchor (1, 1): x 0..3, y 0..3, all the user's; the row's buildings along y = 0.
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                var (zone, level) = y == 0 && x < buildings.Count ? buildings[x] : ("R", 0);
                var record = f.record(x, y, MapFixture.ME, "war", zone, level);
                f.data.userAllMapCells.Add(record);
                f.show(record);
            }
        var v = r.GetProperty("resources").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        f.data.userResources.update(1_000_000, 100, v[0], v[1], v[2], v[3]);
        f.data.userResources.costMultipler = r.GetProperty("factor").GetInt32();
        var selection = f.mgr.gameObject.AddComponent<GridSelectionManager>();
        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(1, 1)), true);
        f.host.Step(15);
        f.mgr.gameObject.AddComponent<ManageManager>();
        var m = ManagePanelBuilder.build(f.mgr.gameObject, null);
        m.openManageScreen();
        f.host.Step(15);

        int step = 0, refusedStep = r.TryGetProperty("refusedStep", out var rs) ? rs.GetInt32() : -1;
        foreach (var s in r.GetProperty("steps").EnumerateArray())
        {
            foreach (var i in s[0].EnumerateArray())
                m.handleCellTap(m.newTargettedCells.Single(c => c.cell.position == new Vector2(i.GetInt32(), 0)));
            Button control = s[1].GetString() switch
            {
                "delete" => m.deleteCellButton,
                "R" => m.residentUpgradeButton,
                "F" => m.farmUpgradeButton,
                "I" => m.factoryUpgradeButton,
                _ => m.militaryUpgradeButton,
            };
            if (step == refusedStep)
            {
                Assert.False(control.interactable);
                control.Press();
                Assert.Equal(r.GetProperty("refusal").GetString(), m.warningInfoText.text);
                Assert.Equal(step, m.manageSteps.Select(e => e.step).Distinct().Count());
                return;
            }
            Assert.True(control.interactable, s.ToString());
            control.Press();
            step++;
        }
        Assert.Equal(-1, refusedStep);
        Assert.Equal((r.GetProperty("gold").GetInt64().ToString(), r.GetProperty("gem").GetInt64().ToString()),
            (m.confirmGoldCostText.text, m.confirmGemCostText.text));
        Assert.True(m.confirmButton.interactable);
        // The request carries the steps in the order made, one entry per chosen cell named by its original position.
        var sent = r.GetProperty("steps").EnumerateArray()
            .SelectMany((s, n) => s[0].EnumerateArray().Select(i => (n, s[1].GetString() == "delete" ? "delete" : "rezone", (float)i.GetInt32())));
        Assert.Equal(sent, m.manageSteps.Select(e => (e.step, e.action, e.original_loc_x)));
    }
}
