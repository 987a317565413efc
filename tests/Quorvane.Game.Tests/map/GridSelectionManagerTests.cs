/*
 * Checks the selection's price rule against the shared table, then the area it builds around an
 * anchor cell: which cells it holds, how they are lifted, walled and coloured, and what happens
 * when the anchor moves or cells are missing. The area tests add a GridSelectionManager to the
 * fixture's map manager object and show cells before selecting. Heights are read only after the
 * host has been stepped.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Map;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.map;

public class GridSelectionManagerTests
{
    public static TheoryData<string> Expansions() => RuleTable.Names("rules", "prices", "expansion");

    /// <summary>The shared table of expansion prices.</summary>
    [Theory]
    [MemberData(nameof(Expansions))]
    public void expansion_cost_grows_with_the_land_owned_and_warzones_pay_a_tenth(string row)
    {
        var r = RuleTable.Row("rules", "prices", "expansion", row);
        Assert.Equal(r.GetProperty("gold").GetInt32(),
            GridSelectionManager.expansionCost(r.GetProperty("owned").GetInt32(), r.GetProperty("cells").GetInt32(), r.GetProperty("warzone").GetBoolean()));
    }

    [Fact]
    public void the_area_around_the_anchor_is_lifted_outlined_and_coloured_and_the_old_one_lowered()
    {
        using var f = new MapFixture();
        f.city("mine", "C", true);
        var selection = f.mgr.gameObject.AddComponent<GridSelectionManager>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 6; y++)
                f.show(x, y, x < 3 ? "me" : null, x < 3 ? "mine" : null);
        // With no gold, the expansion checked below can be open only because its price is zero.
        f.data.userResources.gold = 0;

        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(2, 2)), false);
        var area = selection.targettedCellMgrList;
        Assert.Equal(16, area.Count);
        // The area starts one cell below the anchor on both axes, so (2, 2) covers x 1..4 and y
        // 1..4. The list runs through y before x, which the next two checks fix.
        Assert.Equal(new Vector2(1, 1), area[0].cell.position);
        Assert.Equal(new Vector2(1, 2), area[1].cell.position);
        f.host.Step(15);
        Assert.All(area, m => Assert.Equal(0.4f, m.transform.position.Y, 3));
        var corner = area[0].highlightCellMgr;
        // Only the outer sides of the area get walls. The corner (1, 1) has the lowest x and y, so
        // it has the west and south ones.
        Assert.True(corner.highlightSouth && corner.highlightWest && !corner.highlightNorth && !corner.highlightEast);
        Assert.Equal("White", corner.southWall.GetComponent<Quorvane.Engine.Rendering.MeshRenderer>().sharedMaterial.name);

        // Own land green; free land next to it would cost 0 (few cells owned) so it shows as land to expand.
        Assert.Equal("AreaGreen", areaColour(f, 1, 1));
        Assert.Equal("AreaYellow", areaColour(f, 3, 1));
        Assert.Equal("AreaYellow", areaColour(f, 4, 4)); // reached through free area cells
        Assert.True(selection.canExpand && selection.hasOwnLand);
        // The area ends at x 4 and nobody else owns land here, so attack has its one reason for
        // refusal while play has none.
        Assert.Equal(new[] { GridSelectionManager.MSG_NO_ENEMY }, selection.getErrorMessagesForButton(GridSelectionManager.ATTACK));
        Assert.Empty(selection.getErrorMessagesForButton(GridSelectionManager.PLAY));

        // The same anchor again changes nothing; a new one lowers the cells it leaves.
        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(2, 2)), false);
        // Anchor (4, 2) covers x 3..6, so (1, 1) drops out and must sink, while (3, 1) is in both
        // areas and must stay lifted.
        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(4, 2)), false);
        f.host.Step(15);
        var left = f.mgr.getMapCellManager(new Vector2(1, 1));
        Assert.Equal(0f, left.transform.position.Y, 3);
        Assert.False(left.highlightCellMgr.isAreaHighlighted());
        Assert.Equal(0.4f, f.mgr.getMapCellManager(new Vector2(3, 1)).transform.position.Y, 3);
    }

    [Fact]
    public void an_area_at_the_edge_of_the_loaded_land_asks_for_its_first_missing_cell()
    {
        using var f = new MapFixture();
        var selection = f.mgr.gameObject.AddComponent<GridSelectionManager>();
        // The bounds reach well past the nine cells shown, so the rest of the area lies within the
        // map and can be asked for.
        f.data.minX = f.data.minY = -10;
        f.data.maxX = f.data.maxY = 10;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                f.show(x, y);
        var area = selection.getGrid(f.mgr.getMapCellManager(new Vector2(1, 1)));
        // The area of anchor (1, 1) is x 0..3 and y 0..3. Of its 16 cells only the 9 shown are
        // returned; the 7 missing ones are left out, not returned as nulls.
        Assert.Equal(9, area.Count);
        Assert.True(f.mgr.drawingCells); // a fill was asked for (the scene runs it; see the map scene tests)
    }

    static string areaColour(MapFixture f, float x, float y)
    {
        // The material is read only while the highlight is on, so a lowered cell gives "none" and
        // not a colour left from before.
        var h = f.mgr.getMapCellManager(new Vector2(x, y)).highlightCellMgr;
        return h.isAreaHighlighted() ? h.area.GetComponent<Quorvane.Engine.Rendering.MeshRenderer>().sharedMaterial.name : "none";
    }
}
