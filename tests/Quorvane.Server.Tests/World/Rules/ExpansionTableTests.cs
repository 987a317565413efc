/*
 * Checks the server's expansion rules against the shared table, one test run per named case. The
 * drawn rows of a case become a dictionary of stored cells, LandGames.ExpansionPlan works out the
 * claim from it, and that same plan goes on to Expansion.Cost. A wrong plan therefore fails on its
 * cells, city or joining flag before the price is looked at.
 */
using Quorvane.Rules;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Games;
using Quorvane.Tests.Shared;

namespace Quorvane.Server.Tests.World.Rules;

/// <summary>The expansion table shared with the client tests, through the server's plan of an expansion from stored cells and its price.</summary>
public class ExpansionTableTests
{
    const string Me = RuleTable.Me;
    static IReadOnlyDictionary<char, (string User, string City, string Type)> Legend => RuleTable.Legend;


    public static TheoryData<string> Cases() => RuleTable.Names("rules", "expansion", "cases");

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_server_claims_the_land_and_charges_the_price_of_the_table(string name)
    {
        var c = RuleTable.Row("rules", "expansion", "cases", name);
        var rows = c.GetProperty("rows").EnumerateArray().Select(r => r.GetString()).ToArray();
        // The store holds owned land only: free land has no stored cell.
        var stored = new Dictionary<(int, int), StoredCell>();
        // The row index is y and the character index x, so the corner below uses the same
        // coordinates.
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (Legend.TryGetValue(rows[y][x], out var l))
                    stored[(x, y)] = new StoredCell { X = x, Y = y, UserId = l.User, CityId = l.City, Level = 2 };
        var corner = c.GetProperty("corner");

        var plan = LandGames.ExpansionPlan(stored, corner[0].GetInt32(), corner[1].GetInt32(), 4, Me, c.GetProperty("selected").GetString());
        Assert.Equal(c.GetProperty("free").GetInt32(), plan.Cells.Count);
        // The count alone would accept a cell claimed twice or one that already has an owner.
        Assert.Equal(plan.Cells.Count, plan.Cells.Distinct().Count());
        Assert.All(plan.Cells, p => Assert.False(stored.ContainsKey(p)));
        Assert.Equal(c.GetProperty("city").GetString(), plan.CityId);
        Assert.Equal(c.GetProperty("joins").GetBoolean(), plan.JoinsSelected);

        // A plan without a city has no type to look up, so the price is asked with null.
        string type = plan.CityId == null ? null : Legend.Values.First(l => l.City == plan.CityId).Type;
        long cost = Expansion.Cost(c.GetProperty("owned").GetInt32(), plan, type);
        Assert.Equal(c.GetProperty("cost").GetInt64(), cost);
        // Gold exactly equal to the cost counts as affordable.
        Assert.Equal(c.GetProperty("affordable").GetBoolean(), c.GetProperty("gold").GetInt64() >= cost);
    }
}
