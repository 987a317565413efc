using System.Text.Json;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Rules;

/// <summary>The attack and manage rule tables shared with the client tests, through the server's rules and its manage check.</summary>
public class RuleTablesTests
{
    const string Me = "me";
    const int Sx = 10, Sy = 20;

    static IEnumerable<JsonElement> Rows(string name, string part) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "rules", name + ".json")))
            .RootElement.GetProperty(part).EnumerateArray();

    static List<(int Zone, int Level)> Cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (Zone.Parse(c[0].GetString()), c[1].GetInt32())).ToList();

    /// <summary>A 4 x 4 area of mine with the row's buildings along its first row (and a residential 2 in the far corner).</summary>
    static Dictionary<(int, int), AreaCell> Area(List<(int Zone, int Level)> buildings)
    {
        var area = new Dictionary<(int, int), AreaCell>();
        for (int x = Sx; x < Sx + 4; x++)
            for (int y = Sy; y < Sy + 4; y++)
                area[(x, y)] = new AreaCell(x, y, Me, Zone.Residential, 0, "");
        area[(Sx + 3, Sy + 3)] = new AreaCell(Sx + 3, Sy + 3, Me, Zone.Residential, 2, "");
        for (int i = 0; i < buildings.Count; i++)
            area[(Sx + i, Sy)] = new AreaCell(Sx + i, Sy, Me, buildings[i].Zone, buildings[i].Level, "");
        return area;
    }

    static List<ProposedCell> Originals(Dictionary<(int, int), AreaCell> area) =>
        area.Values.Select(c => new ProposedCell(c.X, c.Y, c.X, c.Y, Zone.Code(c.Zone), c.Level)).ToList();

    static ManagePlan Evaluate(Dictionary<(int, int), AreaCell> area, List<ProposedCell> latest, ManageEdit.Counters counters, long[] totals, int factor) =>
        ManageEdit.Evaluate(Me, 4, Sx, Sy, counters, Originals(area), latest, area, totals, factor, gold: long.MaxValue, gem: long.MaxValue);

    static readonly long[] Plenty = [1_000_000, 100_000, 100_000, 10_000];

    [Fact]
    public void Attack_prices()
    {
        foreach (var row in Rows("attack", "prices"))
        {
            var price = Prices.Attack(row.GetProperty("owned").GetInt32(), row.GetProperty("cells").GetInt32(), row.GetProperty("running").GetInt32());
            Assert.True((row.GetProperty("gold").GetInt64(), row.GetProperty("gem").GetInt64()) == price, row.ToString());
        }
    }

    [Fact]
    public void Attack_choices_fit_a_square_and_reach_own_land()
    {
        foreach (var row in Rows("attack", "choices"))
        {
            var area = row.GetProperty("area").EnumerateArray().Select(r => r.GetString()).ToList();
            string Owner((int X, int Y) p) => p.Y >= 0 && p.Y < area.Count && p.X >= 0 && p.X < area[p.Y].Length
                ? area[p.Y][p.X] switch { 'm' or 'c' => Me, '.' => "", char c => "enemy-" + c } : null;
            var chosen = row.GetProperty("chosen").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToList();
            string name = row.GetProperty("name").GetString();
            Assert.True(row.GetProperty("within").GetBoolean() == AttackRules.Within(chosen), name);
            Assert.True(row.GetProperty("connected").GetBoolean() == AttackRules.Connected(chosen, Owner, Me), name);
        }
    }

    [Fact]
    public void Manage_transforms_cost_their_net_turns_and_flips()
    {
        var area = Area([(Zone.Farm, 4), (Zone.Military, 8)]);
        foreach (var row in Rows("manage", "rotations").Concat(Rows("manage", "flips")))
        {
            int Get(string name) => row.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
            var counters = new ManageEdit.Counters(Get("clockwise"), Get("antiClockwise"), Get("northSouth"), Get("eastWest"));
            int turns = (((counters.Clockwise - counters.AntiClockwise) % 4) + 4) % 4;
            var latest = Originals(area).Select(c =>
            {
                var (x, y) = ManageEdit.Transform(c.X, c.Y, Sx, Sy, 4, turns, counters.NorthSouth % 2 == 1, counters.EastWest % 2 == 1);
                return c with { X = x, Y = y };
            }).ToList();
            // The client sends its normalised counters; the raw ones must price the same.
            var n = row.GetProperty("normalised");
            var normalised = row.TryGetProperty("clockwise", out _)
                ? new ManageEdit.Counters(n[0].GetInt32(), n[1].GetInt32(), 0, 0)
                : new ManageEdit.Counters(0, 0, n[0].GetInt32(), n[1].GetInt32());
            foreach (var sent in new[] { counters, normalised })
            {
                var plan = Evaluate(area, latest, sent, Plenty, 1);
                Assert.True(plan.Error is null && (plan.Gold, plan.Gem) == (0, row.GetProperty("gems").GetInt64()), $"{row} sent {sent}: {plan.Error} {plan.Gem}");
            }
        }
    }

    [Fact]
    public void Manage_delete_and_rezone_prices()
    {
        foreach (var row in Rows("manage", "deletes"))
        {
            var area = Area(Cells(row));
            var latest = Originals(area).Select(c => c.Y == Sy && c.X < Sx + Cells(row).Count ? c with { Level = 0 } : c).ToList();
            var plan = Evaluate(area, latest, new ManageEdit.Counters(0, 0, 0, 0), Plenty, row.GetProperty("factor").GetInt32());
            Assert.True(plan.Error is null && (row.GetProperty("gold").GetInt64(), row.GetProperty("gem").GetInt64()) == (plan.Gold, plan.Gem), $"{row}: {plan.Error}");
        }
        foreach (var row in Rows("manage", "rezones"))
        {
            var plan = Rezone(row, Plenty);
            Assert.True(plan.Error is null && (row.GetProperty("gold").GetInt64(), 0L) == (plan.Gold, plan.Gem), $"{row}: {plan.Error}");
        }
    }

    [Fact]
    public void Manage_rezone_resource_rules()
    {
        foreach (var row in Rows("manage", "resources"))
        {
            var plan = Rezone(row, row.GetProperty("resources").EnumerateArray().Select(v => v.GetInt64()).ToArray());
            var expected = row.GetProperty("refusal");
            Assert.True((expected.ValueKind == JsonValueKind.Null ? null : expected.GetString()) == plan.Error, row.GetProperty("name").GetString() + ": " + plan.Error);
        }
    }

    static ManagePlan Rezone(JsonElement row, long[] totals)
    {
        var cells = Cells(row);
        var area = Area(cells);
        string to = row.GetProperty("to").GetString();
        var latest = Originals(area).Select(c => c.Y == Sy && c.X < Sx + cells.Count ? c with { ZoneCode = to } : c).ToList();
        int factor = row.TryGetProperty("factor", out var f) ? f.GetInt32() : 1;
        return Evaluate(area, latest, new ManageEdit.Counters(0, 0, 0, 0), totals, factor);
    }
}
