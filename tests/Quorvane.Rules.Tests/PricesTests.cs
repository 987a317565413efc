/*
 * Compares the methods of Prices with the shared tables. The member data methods supply row names,
 * and a test loads its row by name, feeds the inputs to the matching method and compares the
 * result with the recorded price. Prices in gold alone are compared as one number, and those that
 * may also take gems as a pair. The rotation and flip tests also check the reduced counts that the
 * pricing writes back.
 */
using System.Text.Json;
using Quorvane.Tests.Shared;

namespace Quorvane.Rules.Tests;

/// <summary>The price tables, one case per row.</summary>
public class PricesTests
{
    /// <summary>
    /// Gold, gems and population are read as 64-bit numbers, while counts and multipliers go
    /// through I, which throws if the value does not fit 32 bits.
    /// </summary>
    static long L(JsonElement row, string name) => row.GetProperty(name).GetInt64();
    static int I(JsonElement row, string name) => row.GetProperty(name).GetInt32();

    /// <summary>
    /// A cell is stored as zone name and level; the name becomes the index that Prices.Rezone
    /// expects.
    /// </summary>
    static List<(int Zone, int Level)> Cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (Zones.Index(c[0].GetString()), c[1].GetInt32())).ToList();

    /// <summary>
    /// The table and section named here must match those the test passes to RuleTable.Row, or the
    /// row name is looked up in the wrong place.
    /// </summary>
    public static TheoryData<string> Factors() => RuleTable.Names("rules", "cost-multiplier", "factors");
    public static TheoryData<string> Undos() => RuleTable.Names("rules", "prices", "undo");
    public static TheoryData<string> PuzzleDeletes() => RuleTable.Names("rules", "prices", "puzzleDelete");
    public static TheoryData<string> Expansions() => RuleTable.Names("rules", "prices", "expansion");
    public static TheoryData<string> Attacks() => RuleTable.Names("rules", "attack", "prices");
    public static TheoryData<string> Deletes() => RuleTable.Names("rules", "manage", "deletes");
    public static TheoryData<string> Rezones() => RuleTable.Names("rules", "manage", "rezones");
    public static TheoryData<string> Rotations() => RuleTable.Names("rules", "manage", "rotations");
    public static TheoryData<string> Flips() => RuleTable.Names("rules", "manage", "flips");

    [Theory]
    [MemberData(nameof(Factors))]
    public void Cost_multiplier(string row)
    {
        var r = RuleTable.Row("rules", "cost-multiplier", "factors", row);
        Assert.Equal(I(r, "multiplier"), Prices.CostMultiplier(L(r, "population")));
    }

    [Theory]
    [MemberData(nameof(Undos))]
    public void Undo(string row)
    {
        var r = RuleTable.Row("rules", "prices", "undo", row);
        Assert.Equal(L(r, "gold"), Prices.Undo(I(r, "multiplier")));
    }

    [Theory]
    [MemberData(nameof(PuzzleDeletes))]
    public void Puzzle_delete(string row)
    {
        var r = RuleTable.Row("rules", "prices", "puzzleDelete", row);
        Assert.Equal(L(r, "gold"), Prices.PuzzleDelete(I(r, "buildings"), I(r, "multiplier")));
    }

    [Theory]
    [MemberData(nameof(Expansions))]
    public void Expansion(string row)
    {
        var r = RuleTable.Row("rules", "prices", "expansion", row);
        Assert.Equal(L(r, "gold"), Prices.Expansion(I(r, "owned"), I(r, "cells"), r.GetProperty("warzone").GetBoolean()));
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Attack(string row)
    {
        var r = RuleTable.Row("rules", "attack", "prices", row);
        Assert.Equal((L(r, "gold"), L(r, "gem")), Prices.Attack(I(r, "owned"), I(r, "cells"), I(r, "running")));
    }

    [Theory]
    [MemberData(nameof(Deletes))]
    public void Manage_delete(string row)
    {
        var r = RuleTable.Row("rules", "manage", "deletes", row);
        // A delete is priced from the levels and the factor; the zones are dropped. Rezoning below
        // needs the zones as well.
        Assert.Equal((L(r, "gold"), L(r, "gem")), Prices.ManageDelete(Cells(r).Select(c => c.Level), I(r, "factor")));
    }

    [Theory]
    [MemberData(nameof(Rezones))]
    public void Rezone(string row)
    {
        var r = RuleTable.Row("rules", "manage", "rezones", row);
        Assert.Equal(L(r, "gold"), Prices.Rezone(Cells(r), Zones.Index(r.GetProperty("to").GetString()), I(r, "factor")));
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotations_normalise_and_cost_a_gem_each(string row)
    {
        var r = RuleTable.Row("rules", "manage", "rotations", row);
        // TransformGems takes the counts by reference and overwrites them with the normalised
        // ones, so copies are passed. With both flips at 0, the gems come from the rotations
        // alone.
        int c = I(r, "clockwise"), a = I(r, "antiClockwise"), ns = 0, ew = 0;
        int gems = Prices.TransformGems(ref c, ref a, ref ns, ref ew);
        var n = r.GetProperty("normalised");
        Assert.Equal((n[0].GetInt32(), n[1].GetInt32(), I(r, "gems")), (c, a, gems));
        // The net clockwise turns price the same.
        Assert.Equal(I(r, "gems"), Prices.RotationGems(((I(r, "clockwise") - I(r, "antiClockwise")) % 4 + 4) % 4));
    }

    [Theory]
    [MemberData(nameof(Flips))]
    public void Flips_normalise_and_cost_a_gem_each(string row)
    {
        var r = RuleTable.Row("rules", "manage", "flips", row);
        // Rotations stay at 0 here, so the gems come from the flips alone.
        int c = 0, a = 0, ns = I(r, "northSouth"), ew = I(r, "eastWest");
        int gems = Prices.TransformGems(ref c, ref a, ref ns, ref ew);
        var n = r.GetProperty("normalised");
        Assert.Equal((n[0].GetInt32(), n[1].GetInt32(), I(r, "gems")), (ns, ew, gems));
    }
}
