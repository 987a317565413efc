/*
 * Checks the search for claimable land and its price. Table rows supply a drawn map, a corner and
 * a selected city; Expansion.Find turns them into a plan, and Expansion.Cost prices that plan from
 * the owned count and the city's type. A separate case pins how unknown land is treated.
 */
using Quorvane.Tests.Shared;

namespace Quorvane.Rules.Tests;

public class ExpansionTests
{
    const string Me = RuleTable.Me;
    static IReadOnlyDictionary<char, (string User, string City, string Type)> Legend => RuleTable.Legend;


    public static TheoryData<string> Cases() => RuleTable.Names("rules", "expansion", "cases");

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rule_claims_the_land_and_prices_it_as_the_table_says(string name)
    {
        var c = RuleTable.Row("rules", "expansion", "cases", name);
        // The lookup has three answers: null for unknown land outside the drawing, an empty user
        // for a letter missing from the legend, and otherwise the user and city.
        var rows = c.GetProperty("rows").EnumerateArray().Select(r => r.GetString()).ToArray();
        (string, string)? At(int x, int y) =>
            y < 0 || y >= rows.Length || x < 0 || x >= rows[y].Length ? null
            : Legend.TryGetValue(rows[y][x], out var l) ? (l.User, l.City) : ("", null);
        var corner = c.GetProperty("corner");

        var plan = Expansion.Find(At, corner[0].GetInt32(), corner[1].GetInt32(), 4, Me, c.GetProperty("selected").GetString());
        Assert.Equal(c.GetProperty("free").GetInt32(), plan.Cells.Count);
        Assert.Equal(c.GetProperty("city").GetString(), plan.CityId);
        Assert.Equal(c.GetProperty("joins").GetBoolean(), plan.JoinsSelected);
        // The plan holds just the city's id, so its type is found again in the legend; a plan
        // without a city is priced with a null type.
        string type = plan.CityId == null ? null : Legend.Values.First(l => l.City == plan.CityId).Type;
        Assert.Equal(c.GetProperty("cost").GetInt64(), Expansion.Cost(c.GetProperty("owned").GetInt32(), plan, type));
    }

    [Fact]
    public void Land_that_is_not_known_is_neither_claimed_nor_crossed()
    {
        // Free land at x 1..3 beside own land at x 0; the column x = 2 is not loaded, so x = 3 cannot be reached.
        (string, string)? At(int x, int y) => x == 2 ? null : x == 0 ? (Me, "mine") : ("", null);
        // The square covers x 1 to 4 and y 0 to 3, so the column x = 1 is all that remains.
        // Sorting by y makes the check independent of the order in which cells were found.
        var plan = Expansion.Find(At, 1, 0, 4, Me, "mine");
        Assert.Equal([(1, 0), (1, 1), (1, 2), (1, 3)], plan.Cells.OrderBy(p => p.Y));
    }
}
