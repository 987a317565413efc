/*
 * Runs each case of a JSON table through Expansion.Find and Prices.Expansion, so that the land
 * claimed, the city it goes to and the price are checked together. A case draws its map as rows of
 * letters, which Legend turns into owners and cities, and the plan found on that map then feeds
 * the price. Case names are both the test arguments and the key by which a case is found again, so
 * they have to be unique.
 */
using System.Text.Json;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Rules;

/// <summary>The expansion table shared with the client tests, through the server's expansion plan and price.</summary>
public class ExpansionTableTests
{
    const string Me = "me";

    static JsonElement Table =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "rules", "expansion.json"))).RootElement;

    /// <summary>
    /// A letter that is not listed here reads as free land.
    /// </summary>
    static readonly Dictionary<char, (string User, string City, string Type)> Legend = new()
    {
        ['m'] = (Me, "mine", "C"),
        ['w'] = (Me, "war", "W"),
        ['o'] = (Me, "other", "S"),
        ['e'] = ("ann", "ea", "W"),
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in Table.GetProperty("cases").EnumerateArray())
            data.Add(c.GetProperty("name").GetString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_server_claims_the_land_and_charges_the_price_of_the_table(string name)
    {
        var c = Table.GetProperty("cases").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);
        // Rows run along y and characters along x. At gives null outside the drawing as well as
        // for unlisted letters, so undrawn land counts as unowned.
        var rows = c.GetProperty("rows").EnumerateArray().Select(r => r.GetString()).ToArray();
        (string, string)? At(int x, int y) =>
            y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length && Legend.TryGetValue(rows[y][x], out var l) ? (l.User, l.City) : null;
        var corner = c.GetProperty("corner");

        var plan = Expansion.Find(At, corner[0].GetInt32(), corner[1].GetInt32(), 4, Me, c.GetProperty("selected").GetString());
        Assert.Equal(c.GetProperty("free").GetInt32(), plan.Cells.Count);
        Assert.Equal(plan.Cells.Count, plan.Cells.Distinct().Count());
        Assert.All(plan.Cells, p => Assert.Null(At(p.X, p.Y)));
        Assert.Equal(c.GetProperty("city").GetString(), plan.CityId);
        Assert.Equal(c.GetProperty("joins").GetBoolean(), plan.JoinsSelected);

        // The null test comes first because First throws when no legend entry has the city.
        bool warzone = plan.CityId != null && Legend.Values.First(l => l.City == plan.CityId).Type == "W";
        long cost = Prices.Expansion(c.GetProperty("owned").GetInt32(), plan.Cells.Count, plan.JoinsSelected && warzone);
        Assert.Equal(c.GetProperty("cost").GetInt64(), cost);
        Assert.Equal(c.GetProperty("affordable").GetBoolean(), c.GetProperty("gold").GetInt64() >= cost);
    }
}
