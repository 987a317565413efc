/*
 * Builds each row of the shared expansion table as a LandMap, sets the city, land count and gold,
 * then selects the area and compares the free land, price, joining city and panels with the row.
 * The setup comes before the selection, which works out its offer from it.
 */
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.map;

/// <summary>The expansion table shared with the server tests, through the map's selection and its controls.</summary>
public class ExpansionTableTests
{
    public static TheoryData<string> Cases() => RuleTable.Names("rules", "expansion", "cases");

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_selection_offers_the_land_and_price_of_the_table(string name)
    {
        var c = RuleTable.Row("rules", "expansion", "cases", name);
        using var map = new LandMap(c.GetProperty("rows").EnumerateArray().Select(r => r.GetString()).ToArray());
        map.f.data.selectedCityID = c.GetProperty("selected").GetString();
        // This only adds far cells up to the count, so a count below the land drawn in the rows
        // changes nothing.
        map.owned(c.GetProperty("owned").GetInt32());
        map.f.data.userResources.gold = c.GetProperty("gold").GetInt64();
        var corner = c.GetProperty("corner");
        map.select(corner[0].GetInt32() + 1, corner[1].GetInt32() + 1);
        var s = map.selection;

        int free = c.GetProperty("free").GetInt32();
        Assert.Equal(free, s.connectedFreeCells.Count);
        Assert.Equal(c.GetProperty("cost").GetInt32(), s.expandLandCost);
        // A row that does not join passes both with no expansion city and with a city other than
        // the selected one.
        Assert.Equal(c.GetProperty("joins").GetBoolean(), s.expansionCity != null && s.expansionCity.cityID == map.f.data.selectedCityID);
        // The fill from each cell the expansion starts at stays within the plan's land.
        var filled = new List<Quorvane.Map.MapCellManager>();
        foreach (var start in s.connectedFreeCells.Where(m => m.highlightCellMgr.checkNeighbourStatus(Quorvane.Rules.LandStatus.FreeBesideOwn)))
            s.highlightEmptyCellArea(start, filled);
        // Compared as sets, since fills from several starts may add the same cell more than once.
        Assert.Equal(s.connectedFreeCells.ToHashSet(), filled.ToHashSet());
        if (free > 0)
        {
            bool affordable = c.GetProperty("affordable").GetBoolean();
            Assert.Equal(affordable, s.playButton.interactable);
            Assert.Equal(affordable, s.expandPanel.ActiveSelf);
            Assert.Equal(!affordable, s.expandInfoPanel.ActiveSelf);
        }
    }
}
