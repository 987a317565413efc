/*
 * Runs the client's attack and manage rules against tables of cases kept as JSON. table, rows and
 * cells read the files, and each test walks one or two parts of a table, passes a row's inputs to
 * AttackRules or ManagePrices and compares the results with the row's expected values. A failure
 * names the row, and the walk stops there, so later rows are not checked in that run.
 */
using System.Numerics;
using System.Text.Json;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.Game.Tests.map;

/// <summary>The attack and manage rule tables shared with the server tests, through the client's rules.</summary>
public class RuleTablesTests
{
    /// <summary>
    /// Reads from the test's output folder, so the tables have to be copied there with the build.
    /// The document is not disposed, because the returned element is usable only while it is open.
    /// </summary>
    static JsonElement table(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "rules", name + ".json"))).RootElement;

    /// <summary>
    /// A missing part throws instead of giving an empty list, so a renamed part cannot pass
    /// unnoticed; a part that is present but empty would pass.
    /// </summary>
    static IEnumerable<JsonElement> rows(string name, string part) => table(name).GetProperty(part).EnumerateArray();

    /// <summary>
    /// Each cell in a table is a pair of zone code and level, such as ["R", 4].
    /// </summary>
    static List<(BuildingType zone, int level)> cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (BuildingType.get(c[0].GetString()), c[1].GetInt32())).ToList();

    [Fact]
    public void Attack_prices()
    {
        foreach (var row in rows("attack", "prices"))
        {
            // The cost depends on the land owned, the number of cells attacked and the challenges
            // already running; gold and gems are compared together.
            AttackRules.attackCost(row.GetProperty("owned").GetInt32(), row.GetProperty("cells").GetInt32(), row.GetProperty("running").GetInt32(),
                out int gold, out int gem);
            Assert.True((row.GetProperty("gold").GetInt32(), row.GetProperty("gem").GetInt32()) == (gold, gem), row.ToString());
        }
    }

    /// <summary>
    /// Being within the square and being connected are separate answers, so a row can expect one
    /// without the other.
    /// </summary>
    [Fact]
    public void Attack_choices_fit_a_square_and_reach_own_land()
    {
        foreach (var row in rows("attack", "choices"))
        {
            var owners = new Dictionary<Vector2, string>();
            var area = row.GetProperty("area").EnumerateArray().Select(r => r.GetString()).ToList();
            // Here the strings are rows, so the character is area[y][x]. Both 'm' and 'c' are own
            // land, a dot is unowned, and any other letter names its own enemy: 'b' becomes
            // "enemy-b".
            for (int y = 0; y < area.Count; y++)
                for (int x = 0; x < area[y].Length; x++)
                    owners[new Vector2(x, y)] = area[y][x] switch { 'm' or 'c' => "me", '.' => null, char c => "enemy-" + c };
            var chosen = row.GetProperty("chosen").EnumerateArray().Select(p => new Vector2(p[0].GetInt32(), p[1].GetInt32())).ToList();
            string name = row.GetProperty("name").GetString();
            Assert.True(row.GetProperty("within").GetBoolean() == AttackRules.within4x4(chosen), name);
            Assert.True(row.GetProperty("connected").GetBoolean() == AttackRules.validateConnected(owners, chosen, "me"), name);
        }
    }

    /// <summary>
    /// transformGems rewrites the counters it is given by reference, so they are compared after the
    /// call, along with the gems it returns.
    /// </summary>
    [Fact]
    public void Manage_counters_normalise_and_price_in_gems()
    {
        foreach (var row in rows("manage", "rotations"))
        {
            // The flips stay at zero, so the gems in these rows come from rotations alone.
            int c = row.GetProperty("clockwise").GetInt32(), a = row.GetProperty("antiClockwise").GetInt32(), ns = 0, ew = 0;
            int gems = ManagePrices.transformGems(ref c, ref a, ref ns, ref ew);
            var expected = row.GetProperty("normalised");
            Assert.True((expected[0].GetInt32(), expected[1].GetInt32(), row.GetProperty("gems").GetInt32()) == (c, a, gems), row.ToString());
        }
        foreach (var row in rows("manage", "flips"))
        {
            // The other way round: no rotations, so only flips are priced.
            int c = 0, a = 0, ns = row.GetProperty("northSouth").GetInt32(), ew = row.GetProperty("eastWest").GetInt32();
            int gems = ManagePrices.transformGems(ref c, ref a, ref ns, ref ew);
            var expected = row.GetProperty("normalised");
            Assert.True((expected[0].GetInt32(), expected[1].GetInt32(), row.GetProperty("gems").GetInt32()) == (ns, ew, gems), row.ToString());
        }
    }

    [Fact]
    public void Manage_delete_and_rezone_prices()
    {
        foreach (var row in rows("manage", "deletes"))
        {
            // Deleting is priced from the levels and the factor alone; the zones in the row are
            // dropped.
            ManagePrices.calculateDeleteCost(cells(row).Select(c => c.level), row.GetProperty("factor").GetInt32(), out long gold, out long gem);
            Assert.True((row.GetProperty("gold").GetInt64(), row.GetProperty("gem").GetInt64()) == (gold, gem), row.ToString());
        }
        foreach (var row in rows("manage", "rezones"))
        {
            // Rezoning needs both the zone and the level of each cell, as well as the target zone.
            long gold = ManagePrices.calculateBuildingUpgradeCost(cells(row), BuildingType.get(row.GetProperty("to").GetString()), row.GetProperty("factor").GetInt32());
            Assert.True(row.GetProperty("gold").GetInt64() == gold, row.ToString());
        }
    }

    /// <summary>
    /// Checks whether the resources allow a rezone, apart from its price: gold and gems are set to
    /// zero and play no part.
    /// </summary>
    [Fact]
    public void Manage_rezone_resource_rules()
    {
        foreach (var row in rows("manage", "resources"))
        {
            var r = row.GetProperty("resources").EnumerateArray().Select(v => v.GetInt64()).ToArray();
            // The screen's working copy has the chosen buildings taken out of their zones.
            var working = new UserResources(0, 0, r[0], r[1], r[2], r[3]);
            // A negative level takes the building out of its zone's total, so a total of 100 with
            // a level 4 chosen becomes 96 before the rule is asked.
            foreach (var (zone, level) in cells(row))
                ManagePrices.addToZone(working, zone, -level);
            string refusal = ManagePrices.rezoneShortage(working, cells(row), BuildingType.get(row.GetProperty("to").GetString()));
            var expected = row.GetProperty("refusal");
            // A null refusal in the table means the rezone is allowed, which the rule reports with
            // an empty text.
            Assert.True((expected.ValueKind == JsonValueKind.Null ? "" : expected.GetString()) == refusal, row.GetProperty("name").GetString() + ": " + refusal);
        }
    }
}
