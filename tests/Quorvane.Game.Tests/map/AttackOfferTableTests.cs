/*
 * Builds the land drawn in a row of the shared attack table, selects the row's area and compares
 * the attack control with the row. Rows that offer an attack check the connected enemy cells; the
 * others check the first message given for the attack button.
 */
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.map;

/// <summary>The attack offer table shared with the server tests, through the map's selection and its attack control.</summary>
public class AttackOfferTableTests
{
    public static TheoryData<string> Offers() => RuleTable.Names("rules", "attack", "offers");

    [Theory]
    [MemberData(nameof(Offers))]
    public void the_map_offers_the_attack_the_table_says(string name)
    {
        var r = RuleTable.Row("rules", "attack", "offers", name);
        using var map = new LandMap(r.GetProperty("rows").EnumerateArray().Select(e => e.GetString()).ToArray());
        var corner = r.GetProperty("corner");
        // The row gives the area's low corner, while select takes the anchor one cell further in
        // on both axes: corner (0, 0) selects (1, 1).
        map.select(corner[0].GetInt32() + 1, corner[1].GetInt32() + 1);
        bool offered = r.GetProperty("offered").GetBoolean();
        Assert.Equal(offered, map.selection.attackButton.interactable);
        if (!offered)
            Assert.Equal("There is no enemy adjacent to attack.", map.selection.getErrorMessagesForButton("attack").First());
        else
            Assert.Contains(map.selection.connectedEnemyCells, c => r.GetProperty("chosen").EnumerateArray()
                .Any(p => c.cell.position == new System.Numerics.Vector2(p[0].GetInt32(), p[1].GetInt32())));
    }
}
