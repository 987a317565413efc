using Quorvane.Rules;

namespace Quorvane.Server.World.Rules;

/// <summary>A stored map cell of the managed area as the server sees it.</summary>
public sealed record AreaCell(int X, int Y, string OwnerId, int Zone, int Level, string ChallengeId);

/// <summary>A cell as the client lists it: where it stands now, where it came from, and its building.</summary>
public sealed record ProposedCell(int X, int Y, int OriginalX, int OriginalY, string ZoneCode, int Level);

/// <summary>A step of the edit as the client made it: delete the cells, or rezone them to a zone; cells named by where they came from.</summary>
public sealed record ProposedStep(string Action, string ZoneCode, IReadOnlyList<(int X, int Y)> Origins);

/// <summary>The accepted outcome of a manage edit: what to charge and the new building of each changed cell.</summary>
public sealed class ManagePlan
{
    public string Error { get; init; }
    public long Gold { get; init; }
    public long Gem { get; init; }
    public Dictionary<(int X, int Y), (int Zone, int Level)> Buildings { get; init; } = [];
}

/// <summary>
/// Checks a manage request: the latest cells must be the original ones moved by the counted rotations and flips,
/// with deletions and rezonings only, made by the request's steps. Each step is priced and resource-tested as the
/// client's screen did when it was made (<see cref="ManageTally"/>), so the server charges the total the player saw.
/// </summary>
public static class ManageEdit
{
    public const string OutOfSync = "Map data out of sync";
    public const string NotOwned = "Rotate and flip need every cell of the area to be yours";
    public const string UnderChallenge = "Land under challenge cannot be managed";
    public const string IllegalEdit = "Only deleting and rezoning buildings is allowed";
    public const string NotEnoughGold = "Not enough gold";
    public const string NotEnoughGem = "Not enough gem";
    public const string CitizensShort = ManageRules.CitizensShort;
    public const string FarmsShort = ManageRules.FarmsShort;
    public const string FactoryShort = ManageRules.FactoryShort;

    public sealed record Counters(int Clockwise, int AntiClockwise, int NorthSouth, int EastWest);

    /// <summary>An edit sent without its steps (older clients): read as its deletes, then its rezonings zone by zone.</summary>
    public static ManagePlan Evaluate(string userId, int gridSize, int startX, int startY, Counters counters,
        IReadOnlyList<ProposedCell> originals, IReadOnlyList<ProposedCell> latest,
        IReadOnlyDictionary<(int, int), AreaCell> stored, long[] totals, int multiplier, long gold, long gem) =>
        Evaluate(userId, gridSize, startX, startY, counters, originals, latest, null, stored, totals, multiplier, gold, gem);

    /// <param name="steps">The deletes and rezonings in the order made; null when the request has none.</param>
    /// <param name="stored">Every cell of the area the server holds (owned cells; free positions may be absent).</param>
    /// <param name="totals">The user's citizens, farm, factory and military before the edit.</param>
    public static ManagePlan Evaluate(string userId, int gridSize, int startX, int startY, Counters counters,
        IReadOnlyList<ProposedCell> originals, IReadOnlyList<ProposedCell> latest, IReadOnlyList<ProposedStep> steps,
        IReadOnlyDictionary<(int, int), AreaCell> stored, long[] totals, int multiplier, long gold, long gem)
    {
        if (counters.Clockwise < 0 || counters.AntiClockwise < 0 || counters.NorthSouth < 0 || counters.EastWest < 0)
            return Fail(IllegalEdit);
        if (originals.Count != latest.Count || originals.Count > gridSize * gridSize) return Fail(OutOfSync);
        int turns = (((counters.Clockwise - counters.AntiClockwise) % 4) + 4) % 4;
        bool ns = counters.NorthSouth % 2 == 1, ew = counters.EastWest % 2 == 1;
        bool transformed = turns != 0 || ns || ew;

        bool Inside(int x, int y) => x >= startX && y >= startY && x < startX + gridSize && y < startY + gridSize;
        AreaCell Cell(int x, int y) => stored.TryGetValue((x, y), out var c) ? c : new AreaCell(x, y, null, Zone.Residential, 0, null);

        // The originals must be the stored cells, each position once.
        var byPosition = new Dictionary<(int, int), AreaCell>();
        foreach (var o in originals)
        {
            if (!Inside(o.X, o.Y) || byPosition.ContainsKey((o.X, o.Y))) return Fail(OutOfSync);
            var s = Cell(o.X, o.Y);
            if (o.Level != s.Level || (s.Level > 0 && Zone.Parse(o.ZoneCode) != s.Zone)) return Fail(OutOfSync);
            byPosition[(o.X, o.Y)] = s;
        }
        if (transformed)
        {
            for (int x = startX; x < startX + gridSize; x++)
                for (int y = startY; y < startY + gridSize; y++)
                    if (!byPosition.ContainsKey((x, y)) || Cell(x, y).OwnerId != userId) return Fail(NotOwned);
        }

        // What the latest cells make of each original cell of the user's.
        var wanted = new Dictionary<(int X, int Y), (int Zone, int Level)>();
        var buildings = new Dictionary<(int X, int Y), (int Zone, int Level)>();
        var used = new HashSet<(int, int)>();
        foreach (var l in latest)
        {
            // A cell names where it came from; without a transform it stays where it is.
            var origin = byPosition.ContainsKey((l.OriginalX, l.OriginalY)) ? (l.OriginalX, l.OriginalY) : (l.X, l.Y);
            if (!byPosition.TryGetValue(origin, out var o) || !used.Add(origin)) return Fail(OutOfSync);
            if ((l.X, l.Y) != Transform(origin.Item1, origin.Item2, startX, startY, gridSize, turns, ns, ew)) return Fail(IllegalEdit);

            int zone = Zone.Parse(l.ZoneCode);
            if (l.Level != 0 && zone < 0) return Fail(IllegalEdit);
            bool changed = l.Level != o.Level || (l.Level > 0 && zone != o.Zone);
            if (o.OwnerId != userId)
            {
                if (changed) return Fail(IllegalEdit);
                continue;
            }
            if (o.ChallengeId is { Length: > 0 } && (changed || transformed)) return Fail(UnderChallenge);
            if (l.Level != 0 && l.Level != o.Level) return Fail(IllegalEdit);
            var building = (l.Level == 0 ? Zone.Residential : zone, l.Level);
            wanted[origin] = building;
            buildings[(l.X, l.Y)] = building;
        }
        if (transformed && used.Count != gridSize * gridSize) return Fail(OutOfSync);

        // Replay the steps on the original buildings, pricing and testing each as the screen did.
        steps ??= NetSteps(byPosition, wanted);
        var tally = new ManageTally(totals, multiplier);
        var current = wanted.Keys.ToDictionary(k => k, k => byPosition[k].Level == 0 ? (Zone: Zone.Residential, Level: 0) : (Zone: byPosition[k].Zone, Level: byPosition[k].Level));
        foreach (var step in steps)
        {
            if (step.Origins is not { Count: > 0 } || step.Origins.Distinct().Count() != step.Origins.Count) return Fail(OutOfSync);
            var selection = new List<(int Zone, int Level)>(step.Origins.Count);
            foreach (var origin in step.Origins)
            {
                // Only the user's buildings of the area can be edited; other cells never reach the wanted set.
                if (!current.TryGetValue(origin, out var b) || b.Level == 0) return Fail(OutOfSync);
                // Even an edit that ends where it started is an edit of that land.
                if (byPosition[origin].ChallengeId is { Length: > 0 }) return Fail(UnderChallenge);
                selection.Add(b);
            }
            if (step.Action == ManageRules.Delete)
            {
                tally.Delete(selection);
                foreach (var origin in step.Origins) current[origin] = (Zone.Residential, 0);
            }
            else if (step.Action == ManageRules.Rezone && Zone.Parse(step.ZoneCode) >= 0)
            {
                int to = Zone.Parse(step.ZoneCode);
                string refusal = tally.Rezone(selection, to);
                if (refusal is not null) return Fail(refusal);
                foreach (var origin in step.Origins) current[origin] = (to, current[origin].Level);
            }
            else
            {
                return Fail(IllegalEdit);
            }
        }
        foreach (var (origin, building) in wanted)
            if (current[origin] != building) return Fail(OutOfSync);

        int c = counters.Clockwise, a = counters.AntiClockwise, fns = counters.NorthSouth, few = counters.EastWest;
        var (gold0, gem0) = tally.Total(Prices.TransformGems(ref c, ref a, ref fns, ref few));
        if (gold < gold0) return Fail(NotEnoughGold);
        if (gem < gem0) return Fail(NotEnoughGem);

        // Cells whose building did not change need no write unless the area was transformed.
        if (!transformed)
            foreach (var key in buildings.Keys.ToList())
            {
                var o = byPosition[key];
                if (buildings[key] == (o.Level == 0 ? Zone.Residential : o.Zone, o.Level)) buildings.Remove(key);
            }
        return new ManagePlan { Gold = gold0, Gem = gem0, Buildings = buildings };
    }

    /// <summary>Where a position of the area goes after the turns and then the flips.</summary>
    public static (int X, int Y) Transform(int x, int y, int startX, int startY, int gridSize, int clockwiseTurns, bool northSouth, bool eastWest)
    {
        // Offsets from the area's centre, doubled so they stay whole.
        int cx = 2 * startX + gridSize - 1, cy = 2 * startY + gridSize - 1;
        int dx = 2 * x - cx, dy = 2 * y - cy;
        for (int i = 0; i < clockwiseTurns; i++) (dx, dy) = (dy, -dx);
        if (northSouth) dy = -dy;
        if (eastWest) dx = -dx;
        return ((dx + cx) / 2, (dy + cy) / 2);
    }

    /// <summary>The resource rule a rezoning breaks, or null; a shortage the rezoning does not worsen is allowed.</summary>
    public static string Shortage(long[] before, long[] after) => ManageRules.Shortage(before, after);

    /// <summary>The steps an edit sent without them stands for: its deletes, then its rezonings zone by zone.</summary>
    static List<ProposedStep> NetSteps(Dictionary<(int, int), AreaCell> originals, Dictionary<(int X, int Y), (int Zone, int Level)> wanted)
    {
        var steps = new List<ProposedStep>();
        var deleted = wanted.Where(w => w.Value.Level == 0 && originals[w.Key].Level > 0).Select(w => w.Key).ToList();
        if (deleted.Count > 0) steps.Add(new ProposedStep(ManageRules.Delete, "", deleted));
        for (int zone = Zone.Residential; zone <= Zone.Military; zone++)
        {
            int to = zone;
            var moved = wanted.Where(w => w.Value.Level > 0 && w.Value.Zone == to && originals[w.Key].Zone != to).Select(w => w.Key).ToList();
            if (moved.Count > 0) steps.Add(new ProposedStep(ManageRules.Rezone, Zone.Code(to), moved));
        }
        return steps;
    }

    static ManagePlan Fail(string why) => new() { Error = why };
}
