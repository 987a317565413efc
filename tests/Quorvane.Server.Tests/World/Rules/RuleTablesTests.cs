/*
 * Runs the rows of the shared rule tables through the server's pricing, attack and land-editing
 * code. For each table part a TheoryData method supplies the row names, and the test looks its row
 * up again by name, builds the input and compares the result with the row. Attack tests turn drawn
 * maps into stored cells through Stored and ask ChallengeStarts.CheckChoice. Editing tests place
 * buildings with Area, derive the proposed cells from Originals and go through Evaluate to
 * ManageEdit.
 */
using System.Text.Json;
using Quorvane.Rules;
using Quorvane.Server.World;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Games;
using Quorvane.Server.World.Rules;
using Quorvane.Tests.Shared;

namespace Quorvane.Server.Tests.World.Rules;

/// <summary>The shared rule tables through the server's functions and rules, one case per row.</summary>
public class RuleTablesTests
{
    const string Me = RuleTable.Me;
    static IReadOnlyDictionary<char, (string User, string City, string Type)> Legend => RuleTable.Legend;
    const int Sx = 10, Sy = 20;

    static JsonElement Row(string file, string part, string name) => RuleTable.Row("rules", file, part, name);

    /// <summary>
    /// A cell in the table is a pair of zone code and level, and its position in the list becomes
    /// its x offset in the area.
    /// </summary>
    static List<(int Zone, int Level)> Cells(JsonElement row) =>
        row.GetProperty("cells").EnumerateArray().Select(c => (Zone.Parse(c[0].GetString()), c[1].GetInt32())).ToList();

    /// <summary>A 4 x 4 area of mine with the row's buildings along its first row (and a residential 2 in the far corner).</summary>
    static Dictionary<(int, int), AreaCell> Area(List<(int Zone, int Level)> buildings)
    {
        var area = new Dictionary<(int, int), AreaCell>();
        for (int x = Sx; x < Sx + 4; x++)
            for (int y = Sy; y < Sy + 4; y++)
                area[(x, y)] = new AreaCell(x, y, Me, Zone.Residential, 0, "");
        // This building lies outside the first row, so edits limited to that row must leave it
        // alone and not charge for it, while a transform has to move it too.
        area[(Sx + 3, Sy + 3)] = new AreaCell(Sx + 3, Sy + 3, Me, Zone.Residential, 2, "");
        // Building i replaces the empty cell at (Sx + i, Sy). The area is four wide, so a row may
        // list at most four buildings; a fifth would add a cell outside it.
        for (int i = 0; i < buildings.Count; i++)
            area[(Sx + i, Sy)] = new AreaCell(Sx + i, Sy, Me, buildings[i].Zone, buildings[i].Level, "");
        return area;
    }

    /// <summary>
    /// Each cell is proposed at its own position with its stored zone and level, so tests only need
    /// to change what their edit touches.
    /// </summary>
    static List<ProposedCell> Originals(Dictionary<(int, int), AreaCell> area) =>
        area.Values.Select(c => new ProposedCell(c.X, c.Y, c.X, c.Y, Zone.Code(c.Zone), c.Level)).ToList();

    /// <summary>
    /// Gold and gems are at their maximum, so a refusal cannot come from lack of money, and the
    /// originals always match the area. Without steps, null is passed on and only the originals and
    /// the latest cells describe the edit.
    /// </summary>
    static ManagePlan Evaluate(Dictionary<(int, int), AreaCell> area, List<ProposedCell> latest, ManageEdit.Counters counters, long[] totals, int factor,
        List<ProposedStep> steps = null) =>
        ManageEdit.Evaluate(Me, 4, Sx, Sy, counters, Originals(area), latest, steps, area, totals, factor, gold: long.MaxValue, gem: long.MaxValue);

    /// <summary>
    /// Zone totals high enough that tests about prices are not refused for a shortage of citizens
    /// or farms.
    /// </summary>
    static readonly long[] Plenty = [1_000_000, 100_000, 100_000, 10_000];

    public static TheoryData<string> Factors() => RuleTable.Names("rules", "cost-multiplier", "factors");
    public static TheoryData<string> Undos() => RuleTable.Names("rules", "prices", "undo");
    public static TheoryData<string> PuzzleDeletes() => RuleTable.Names("rules", "prices", "puzzleDelete");
    public static TheoryData<string> Expansions() => RuleTable.Names("rules", "prices", "expansion");
    public static TheoryData<string> AttackPrices() => RuleTable.Names("rules", "attack", "prices");
    public static TheoryData<string> AttackChoices() => RuleTable.Names("rules", "attack", "choices");
    public static TheoryData<string> AttackOffers() => RuleTable.Names("rules", "attack", "offers");
    public static TheoryData<string> Transforms()
    {
        var data = RuleTable.Names("rules", "manage", "rotations");
        // Rotations and flips share one test, so the prefix tells it which part of the table holds
        // the row; the test cuts it off again before the lookup.
        foreach (var name in RuleTable.RowNames("rules", "manage", "flips")) data.Add("flip: " + name);
        return data;
    }
    public static TheoryData<string> Deletes() => RuleTable.Names("rules", "manage", "deletes");
    public static TheoryData<string> Rezones() => RuleTable.Names("rules", "manage", "rezones");
    public static TheoryData<string> Resources() => RuleTable.Names("rules", "manage", "resources");
    public static TheoryData<string> Edits() => RuleTable.Names("rules", "manage", "edits");

    /// <summary>
    /// The multiplier is computed from all zone totals, but the table varies the population only,
    /// which is the first of them; the others stay at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Factors))]
    public void Cost_multiplier_from_the_zone_totals(string name)
    {
        var r = Row("cost-multiplier", "factors", name);
        long population = r.GetProperty("population").GetInt64();
        Assert.Equal(r.GetProperty("multiplier").GetInt32(), Economy.CostMultiplier([population, 0, 0, 0]));
    }

    [Theory]
    [MemberData(nameof(Undos))]
    public void Undo_charge(string name)
    {
        var r = Row("prices", "undo", name);
        // One undo and no deleted building, so the charge is the price of a single undo at this
        // multiplier.
        Assert.Equal(r.GetProperty("gold").GetInt64(), Economy.PuzzleCharge(r.GetProperty("multiplier").GetInt32(), undos: 1, deletedBuildings: 0));
    }

    [Theory]
    [MemberData(nameof(PuzzleDeletes))]
    public void Puzzle_delete_charge(string name)
    {
        var r = Row("prices", "puzzleDelete", name);
        // With no undos the whole charge comes from the deleted buildings.
        Assert.Equal(r.GetProperty("gold").GetInt64(),
            Economy.PuzzleCharge(r.GetProperty("multiplier").GetInt32(), undos: 0, deletedBuildings: r.GetProperty("buildings").GetInt32()));
    }

    /// <summary>The server prices an expansion plan with the rule itself; a plan of the row's cells that joins a city of the row's type.</summary>
    [Theory]
    [MemberData(nameof(Expansions))]
    public void Expansion_price(string name)
    {
        var r = Row("prices", "expansion", name);
        // The row gives only a number of cells, so the plan gets that many distinct ones along y =
        // 0: for 3 they are (0, 0), (1, 0) and (2, 0).
        var plan = new Expansion.Plan(Enumerable.Range(0, r.GetProperty("cells").GetInt32()).Select(i => (i, 0)).ToList(), "city", JoinsSelected: true);
        string type = r.GetProperty("warzone").GetBoolean() ? CityTypes.Warzone : CityTypes.Capital;
        Assert.Equal(r.GetProperty("gold").GetInt64(), Expansion.Cost(r.GetProperty("owned").GetInt32(), plan, type));
    }

    [Theory]
    [MemberData(nameof(AttackPrices))]
    public void Attack_prices(string name)
    {
        var r = Row("attack", "prices", name);
        // The price depends on the land owned, the cells attacked and the attacks already running,
        // and comes back as gold and gems together.
        var price = Prices.Attack(r.GetProperty("owned").GetInt32(), r.GetProperty("cells").GetInt32(), r.GetProperty("running").GetInt32());
        Assert.Equal((r.GetProperty("gold").GetInt64(), r.GetProperty("gem").GetInt64()), price);
    }


    /// <summary>The stored cells of a map drawn as rows (y = index); free land has none.</summary>
    static (Dictionary<(int, int), StoredCell> Cells, Dictionary<string, string> CityTypes) Stored(IReadOnlyList<string> rows, bool attackerIsWarzone)
    {
        // Cells and city types are collected in one pass, so each city that has a cell also has a
        // type for CheckChoice to look up.
        var cells = new Dictionary<(int, int), StoredCell>();
        var types = new Dictionary<string, string>();
        for (int y = 0; y < rows.Count; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (Legend.TryGetValue(rows[y][x], out var l))
                {
                    // In the choice table 'm' is the attacker's warzone land and 'c' its capital.
                    var (city, type) = attackerIsWarzone && rows[y][x] == 'm' ? ("war", Quorvane.Rules.CityTypes.Warzone) : (l.City, l.Type);
                    cells[(x, y)] = new StoredCell { X = x, Y = y, UserId = l.User, CityId = city, Level = 2 };
                    // Written again for every cell of the city, with the same type each time.
                    types[city] = type;
                }
        return (cells, types);
    }

    /// <summary>
    /// Positions are stored as x, then y. The tests below take the first one as the cell whose
    /// owner is attacked, so the list must not be empty and must start on owned land.
    /// </summary>
    static List<(int X, int Y)> Chosen(JsonElement r) => r.GetProperty("chosen").EnumerateArray().Select(p => (p[0].GetInt32(), p[1].GetInt32())).ToList();

    /// <summary>
    /// The choices table judges only the shape of a choice and its contact with the attacker's
    /// land. NoEnemy is therefore accepted as well as no refusal when both conditions hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttackChoices))]
    public void Attack_choices_fit_a_square_and_reach_own_land(string name)
    {
        var r = Row("attack", "choices", name);
        var area = r.GetProperty("area").EnumerateArray().Select(a => a.GetString()).ToList();
        var (cells, types) = Stored(area, attackerIsWarzone: true);
        var chosen = Chosen(r);
        // The checked square must cover the whole drawing, so its side is the larger of the row
        // count and the longest row: 3 rows of up to 5 characters give 5.
        int n = Math.Max(area.Count, area.Max(a => a.Length));
        var (refusal, _, _) = ChallengeStarts.CheckChoice(cells, types, 0, 0, n, Me, cells[chosen[0]].UserId, chosen);
        bool within = r.GetProperty("within").GetBoolean(), connected = r.GetProperty("connected").GetBoolean();
        // A choice that is both too wide and unconnected is expected to be refused for its size,
        // so the size must be tested first.
        if (!within) Assert.Equal(WorldErrors.EnemyWithin4x4, refusal);
        else if (!connected) Assert.Equal(WorldErrors.NotConnected, refusal);
        else Assert.True(refusal is null or WorldErrors.NoEnemy, refusal);
    }

    /// <summary>What the map offers to attack the server accepts, from the warzone city beside the enemy; what it does not, the server refuses.</summary>
    [Theory]
    [MemberData(nameof(AttackOffers))]
    public void Attacks_the_map_offers_are_the_ones_the_server_accepts(string name)
    {
        var r = Row("attack", "offers", name);
        var rows = r.GetProperty("rows").EnumerateArray().Select(a => a.GetString()).ToList();
        // Here 'm' keeps the city and type of the legend, because the expected attacker is named
        // by the row.
        var (cells, types) = Stored(rows, attackerIsWarzone: false);
        var corner = r.GetProperty("corner");
        var chosen = Chosen(r);
        var (refusal, defender, attacker) = ChallengeStarts.CheckChoice(cells, types, corner[0].GetInt32(), corner[1].GetInt32(), 4, Me,
            cells[chosen[0]].UserId, chosen);
        // An accepted attack must also name the right cities: the attacker's from the row, and the
        // defender's from the first chosen cell.
        if (r.GetProperty("offered").GetBoolean())
            Assert.Equal(((string)null, r.GetProperty("attacker").GetString(), cells[chosen[0]].CityId), (refusal, attacker, defender));
        else
            Assert.Equal(r.GetProperty("refusal").GetString(), refusal);
    }

    /// <summary>
    /// Applies the net transform of a row to an area and checks that the plan charges the row's
    /// gems and no gold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Manage_transforms_cost_their_net_turns_and_flips(string name)
    {
        bool flip = name.StartsWith("flip: ", StringComparison.Ordinal);
        var row = flip ? Row("manage", "flips", name["flip: ".Length..]) : Row("manage", "rotations", name);
        // A farm and a military building of different levels, next to the residential 2 in the
        // corner, make the area asymmetric, so a wrong turn or flip puts some building in the
        // wrong place.
        var area = Area([(Zone.Farm, 4), (Zone.Military, 8)]);
        // A row names only the counters it uses; a missing one counts as 0.
        int Get(string field) => row.TryGetProperty(field, out var v) ? v.GetInt32() : 0;
        var counters = new ManageEdit.Counters(Get("clockwise"), Get("antiClockwise"), Get("northSouth"), Get("eastWest"));
        // The remainder keeps the sign of the dividend in C#, so 4 is added before the second one.
        // One anticlockwise turn gives -1, then 3, which is three clockwise turns.
        int turns = (((counters.Clockwise - counters.AntiClockwise) % 4) + 4) % 4;
        var latest = Originals(area).Select(c =>
        {
            // Two flips along the same axis cancel out, so only an odd count flips the area.
            var (x, y) = ManageEdit.Transform(c.X, c.Y, Sx, Sy, 4, turns, counters.NorthSouth % 2 == 1, counters.EastWest % 2 == 1);
            return c with { X = x, Y = y };
        }).ToList();
        // The client sends its normalised counters; the raw ones must price the same.
        var n = row.GetProperty("normalised");
        // The pair in the table means north-south and east-west for a flip, but clockwise and
        // anticlockwise for a rotation.
        var normalised = flip ? new ManageEdit.Counters(0, 0, n[0].GetInt32(), n[1].GetInt32()) : new ManageEdit.Counters(n[0].GetInt32(), n[1].GetInt32(), 0, 0);
        // The proposed cells stay the same for both sets of counters, so each set must lead to the
        // same layout as well as the same price.
        foreach (var sent in new[] { counters, normalised })
        {
            var plan = Evaluate(area, latest, sent, Plenty, 1);
            Assert.True(plan.Error is null && (plan.Gold, plan.Gem) == (0, row.GetProperty("gems").GetInt64()), $"{row} sent {sent}: {plan.Error} {plan.Gem}");
        }
    }

    [Theory]
    [MemberData(nameof(Deletes))]
    public void Manage_delete_prices(string name)
    {
        var row = Row("manage", "deletes", name);
        var area = Area(Cells(row));
        // Only cells under the row's buildings are set to level 0; the corner building and the
        // empty cells go back unchanged.
        var latest = Originals(area).Select(c => c.Y == Sy && c.X < Sx + Cells(row).Count ? c with { Level = 0 } : c).ToList();
        var plan = Evaluate(area, latest, new ManageEdit.Counters(0, 0, 0, 0), Plenty, row.GetProperty("factor").GetInt32());
        // The error is tested together with the price, so a refused plan fails even where the row
        // expects 0, and the message names the cause.
        Assert.True(plan.Error is null && (row.GetProperty("gold").GetInt64(), row.GetProperty("gem").GetInt64()) == (plan.Gold, plan.Gem), $"{row}: {plan.Error}");
    }

    [Theory]
    [MemberData(nameof(Rezones))]
    public void Manage_rezone_prices(string name)
    {
        var row = Row("manage", "rezones", name);
        var plan = Rezone(row, Plenty);
        // Rezoning is paid in gold alone, so the gems must be 0.
        Assert.True(plan.Error is null && (row.GetProperty("gold").GetInt64(), 0L) == (plan.Gold, plan.Gem), $"{row}: {plan.Error}");
    }

    [Theory]
    [MemberData(nameof(Resources))]
    public void Manage_rezone_resource_rules(string name)
    {
        var row = Row("manage", "resources", name);
        // The row's own totals replace the ample ones, as the outcome depends on how many
        // citizens, farms and military there are.
        var plan = Rezone(row, row.GetProperty("resources").EnumerateArray().Select(v => v.GetInt64()).ToArray());
        var expected = row.GetProperty("refusal");
        // A JSON null in the table means the rezoning is allowed, which the plan expresses as a
        // null error.
        Assert.Equal(expected.ValueKind == JsonValueKind.Null ? null : expected.GetString(), plan.Error);
    }

    /// <summary>
    /// Rezones all of a row's buildings to one zone and keeps their levels. It serves both the
    /// price and the resource tests; a row without a factor is evaluated with 1.
    /// </summary>
    static ManagePlan Rezone(JsonElement row, long[] totals)
    {
        var cells = Cells(row);
        var area = Area(cells);
        string to = row.GetProperty("to").GetString();
        var latest = Originals(area).Select(c => c.Y == Sy && c.X < Sx + cells.Count ? c with { ZoneCode = to } : c).ToList();
        int factor = row.TryGetProperty("factor", out var f) ? f.GetInt32() : 1;
        return Evaluate(area, latest, new ManageEdit.Counters(0, 0, 0, 0), totals, factor);
    }

    /// <summary>
    /// The steps the screen made, replayed by the server: it charges the screen's running total and tests each step
    /// as the screen did, so a step the screen refuses is refused here too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void Manage_edits_are_charged_step_by_step(string name)
    {
        var row = Row("manage", "edits", name);
        var buildings = Cells(row);
        // The area must be built before the loop below, which changes the buildings list. The
        // cells have copied zone and level by then, so the originals keep the state before the
        // first step.
        var area = Area(buildings);
        var steps = new List<ProposedStep>();
        foreach (var s in row.GetProperty("steps").EnumerateArray())
        {
            // The chosen numbers are positions in the row's building list and serve twice: as x
            // offsets for the step and as indexes for the running state.
            var chosen = s[0].EnumerateArray().Select(i => i.GetInt32()).ToList();
            string action = s[1].GetString();
            steps.Add(action == "delete"
                ? new ProposedStep(ManageRules.Delete, "", chosen.Select(i => (Sx + i, Sy)).ToList())
                : new ProposedStep(ManageRules.Rezone, action, chosen.Select(i => (Sx + i, Sy)).ToList()));
            // Tracks what the land looks like after each step. A delete leaves an empty
            // residential cell, while a rezone keeps the level the building has at that moment, so
            // the steps must be applied in order.
            foreach (int i in chosen)
                buildings[i] = action == "delete" ? (Zone.Residential, 0) : (Zone.Parse(action), buildings[i].Level);
        }
        // The latest cells show the state after the last step, so they agree with the steps sent
        // beside them; a building rezoned and then deleted appears only as empty.
        var latest = Originals(area).Select(c => c.Y == Sy && c.X < Sx + buildings.Count
            ? c with { ZoneCode = Zone.Code(buildings[c.X - Sx].Zone), Level = buildings[c.X - Sx].Level } : c).ToList();
        var totals = row.GetProperty("resources").EnumerateArray().Select(v => v.GetInt64()).ToArray();
        var plan = Evaluate(area, latest, new ManageEdit.Counters(0, 0, 0, 0), totals, row.GetProperty("factor").GetInt32(), steps);
        // A row with a refusal gives no price to compare, so the error alone is checked; otherwise
        // the error must be null and the charge equal to the total over the steps.
        if (row.TryGetProperty("refusal", out var refusal))
            Assert.Equal(refusal.GetString(), plan.Error);
        else
            Assert.Equal(((string)null, row.GetProperty("gold").GetInt64(), row.GetProperty("gem").GetInt64()), (plan.Error, plan.Gold, plan.Gem));
    }
}
