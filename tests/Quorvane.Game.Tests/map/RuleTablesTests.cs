/*
 * Runs the client's attack and manage rules directly, without a scene, on rows of JSON rule
 * tables. The static TheoryData methods supply row names, and each theory fetches its row again by
 * that name, converts the JSON to the rule's arguments and compares the result with the values in
 * the same row. Nothing is shared between cases, so a new row in a listed table becomes a new case
 * without a change here.
 */
using System.Numerics;
using System.Text.Json;
using Quorvane.Map;
using Quorvane.Model.GameData;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.map;

/// <summary>The attack and manage rule tables shared with the server tests, through the client's rules, one case per row.</summary>
public class RuleTablesTests
{
    static JsonElement row(string file, string part, string name) => RuleTable.Row("rules", file, part, name);

    /// <summary>
    /// Reads a row's "cells", an array of [zone code, level] pairs: ["R", 8] becomes the
    /// residential type with level 8.
    /// </summary>
    static List<(BuildingType zone, int level)> cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (BuildingType.get(c[0].GetString()), c[1].GetInt32())).ToList();

    /// <summary>
    /// Only names are handed to the theories, so a test case is identified by its row name and the
    /// JSON is read inside the test.
    /// </summary>
    public static TheoryData<string> AttackPrices() => RuleTable.Names("rules", "attack", "prices");
    public static TheoryData<string> AttackChoices() => RuleTable.Names("rules", "attack", "choices");
    public static TheoryData<string> Rotations() => RuleTable.Names("rules", "manage", "rotations");
    public static TheoryData<string> Flips() => RuleTable.Names("rules", "manage", "flips");
    public static TheoryData<string> Deletes() => RuleTable.Names("rules", "manage", "deletes");
    public static TheoryData<string> Rezones() => RuleTable.Names("rules", "manage", "rezones");
    public static TheoryData<string> Resources() => RuleTable.Names("rules", "manage", "resources");

    [Theory]
    [MemberData(nameof(AttackPrices))]
    public void Attack_prices(string name)
    {
        var r = row("attack", "prices", name);
        AttackRules.attackCost(r.GetProperty("owned").GetInt32(), r.GetProperty("cells").GetInt32(), r.GetProperty("running").GetInt32(),
            out int gold, out int gem);
        Assert.Equal((r.GetProperty("gold").GetInt32(), r.GetProperty("gem").GetInt32()), (gold, gem));
    }

    [Theory]
    [MemberData(nameof(AttackChoices))]
    public void Attack_choices_fit_a_square_and_reach_own_land(string name)
    {
        var r = row("attack", "choices", name);
        var owners = new Dictionary<Vector2, string>();
        var area = r.GetProperty("area").EnumerateArray().Select(a => a.GetString()).ToList();
        // Each string is one y and each character one x. 'm' and 'c' both count as the user's
        // land, '.' has no owner, and another letter names its own enemy: "m.a" as the first
        // string gives (0,0) to "me", (1,0) to nobody and (2,0) to "enemy-a".
        for (int y = 0; y < area.Count; y++)
            for (int x = 0; x < area[y].Length; x++)
                owners[new Vector2(x, y)] = area[y][x] switch { 'm' or 'c' => "me", '.' => null, char c => "enemy-" + c };
        var chosen = r.GetProperty("chosen").EnumerateArray().Select(p => new Vector2(p[0].GetInt32(), p[1].GetInt32())).ToList();
        Assert.Equal(r.GetProperty("within").GetBoolean(), AttackRules.within4x4(chosen));
        // The two rules are checked independently, so a row can fit the square and still be
        // unconnected, or the reverse.
        Assert.Equal(r.GetProperty("connected").GetBoolean(), AttackRules.validateConnected(owners, chosen, "me"));
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Manage_rotations_normalise_and_price_in_gems(string name)
    {
        var r = row("manage", "rotations", name);
        int c = r.GetProperty("clockwise").GetInt32(), a = r.GetProperty("antiClockwise").GetInt32(), ns = 0, ew = 0;
        // The counters go in by ref and come back normalised, so c and a hold the result
        // afterwards. The flip counters are 0 here, which leaves the gems to the rotations alone.
        int gems = ManagePrices.transformGems(ref c, ref a, ref ns, ref ew);
        var expected = r.GetProperty("normalised");
        Assert.Equal((expected[0].GetInt32(), expected[1].GetInt32(), r.GetProperty("gems").GetInt32()), (c, a, gems));
    }

    [Theory]
    [MemberData(nameof(Flips))]
    public void Manage_flips_normalise_and_price_in_gems(string name)
    {
        var r = row("manage", "flips", name);
        // The mirror case of the rotations: both turn counters are 0, and "normalised" holds the
        // north-south count first, then the east-west one.
        int c = 0, a = 0, ns = r.GetProperty("northSouth").GetInt32(), ew = r.GetProperty("eastWest").GetInt32();
        int gems = ManagePrices.transformGems(ref c, ref a, ref ns, ref ew);
        var expected = r.GetProperty("normalised");
        Assert.Equal((expected[0].GetInt32(), expected[1].GetInt32(), r.GetProperty("gems").GetInt32()), (ns, ew, gems));
    }

    [Theory]
    [MemberData(nameof(Deletes))]
    public void Manage_delete_prices(string name)
    {
        var r = row("manage", "deletes", name);
        // Only the levels are passed on; the zones in the row play no part in the delete price.
        ManagePrices.calculateDeleteCost(cells(r).Select(c => c.level), r.GetProperty("factor").GetInt32(), out long gold, out long gem);
        Assert.Equal((r.GetProperty("gold").GetInt64(), r.GetProperty("gem").GetInt64()), (gold, gem));
    }

    [Theory]
    [MemberData(nameof(Rezones))]
    public void Manage_rezone_prices(string name)
    {
        var r = row("manage", "rezones", name);
        long gold = ManagePrices.calculateBuildingUpgradeCost(cells(r), BuildingType.get(r.GetProperty("to").GetString()), r.GetProperty("factor").GetInt32());
        Assert.Equal(r.GetProperty("gold").GetInt64(), gold);
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Manage_rezone_resource_rules(string name)
    {
        var r = row("manage", "resources", name);
        var v = r.GetProperty("resources").EnumerateArray().Select(x => x.GetInt64()).ToArray();
        // The screen's working copy has the chosen buildings taken out of their zones.
        var working = new UserResources(0, 0, v[0], v[1], v[2], v[3]);
        // Takes the buildings out one at a time by adding a negative level: an R of level 8 is
        // passed as -8. This must happen before the shortage check, which is given the reduced
        // amounts together with the same cells.
        foreach (var (zone, level) in cells(r))
            ManagePrices.addToZone(working, zone, -level);
        string refusal = ManagePrices.rezoneShortage(working, cells(r), BuildingType.get(r.GetProperty("to").GetString()));
        var expected = r.GetProperty("refusal");
        // A JSON null in the table means the rezone is allowed, which the rule reports as an empty
        // string, so null is mapped to "" before comparing.
        Assert.Equal(expected.ValueKind == JsonValueKind.Null ? "" : expected.GetString(), refusal);
    }
}
