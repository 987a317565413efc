using Quorvane.Server.Functions;
using Quorvane.Server.Model;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Map;

/// <summary>
/// manageMapCells: rotates, flips, deletes and rezones the buildings of an area after checking that the latest cells are
/// exactly the originals so changed, pricing the edit and enforcing the resource rules.
/// </summary>
public sealed class ManageMapCellsFunction : WorldFunction<ManageMapCellsRequest>
{
    public override string Name => "quorvane-game-manageMapCells";
    protected override bool Writes => true;

    protected override async Task<FunctionResult> HandleAsync(WorldContext w, ManageMapCellsRequest r)
    {
        int n = w.Player.GridSize;
        if (r.gridSize != n || r.start_loc_x is < -int.MaxValue / 2 or > int.MaxValue / 2 || r.start_loc_y is < -int.MaxValue / 2 or > int.MaxValue / 2)
            throw new FunctionException(WorldErrors.OutOfSync);
        int sx = (int)r.start_loc_x, sy = (int)r.start_loc_y;
        var originals = Convert(r.originalMapCells, n);
        var latest = Convert(r.latestMapCells, n);
        var steps = Steps(r.manageSteps, n);

        // A running game on this land would overwrite the edit when it ends.
        var game = await w.Games.OfUserAsync(w.UserId);
        if (game is not null && Overlaps(game, sx, sy, n)) await Games.GameSessions.FinishAsync(w, game);

        var stored = await w.Cells.AreaAsync(sx, sy, n);
        var area = stored.ToDictionary(kv => kv.Key, kv => new AreaCell(kv.Value.X, kv.Value.Y, kv.Value.UserId, kv.Value.Zone, kv.Value.Level, kv.Value.ChallengeId));
        var totals = await w.Cells.TotalsOfUserAsync(w.UserId);
        var plan = ManageEdit.Evaluate(w.UserId, n, sx, sy,
            new ManageEdit.Counters(r.numberOfClockriseRotation, r.numberOfAntiClockriseRotation, r.numberOfNorthSouthFlip, r.numberOfEastWestFlip),
            originals, latest, steps, area, totals, Economy.CostMultiplier(totals), w.Player.Gold, w.Player.Gem);
        if (plan.Error is not null) throw new FunctionException(plan.Error);

        w.Player.Gold -= plan.Gold;
        w.Player.Gem -= plan.Gem;
        await w.Players.SaveAsync(w.Player);
        await w.Cells.SetBuildingsAsync(plan.Buildings.Select(b => (b.Key.Item1, b.Key.Item2, b.Value.Item1, b.Value.Item2)).ToList());

        // The area as now stored: what was read, with the edit's buildings.
        foreach (var ((x, y), (zone, level)) in plan.Buildings)
            if (stored.TryGetValue((x, y), out var changed))
            {
                changed.Zone = zone;
                changed.Level = level;
            }
        var cells = new List<MapCell>();
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
                cells.Add(stored.TryGetValue((x, y), out var c) ? c.ToWire() : StoredCell.FreeWire(x, y));
        return FunctionResult.Compressed(new ManageMapCellsResponse { userGameData = await GameRecordBuilder.BuildAsync(w), mapCells = cells });
    }

    static List<ProposedCell> Convert(List<LiteMapCell> cells, int n)
    {
        // Fewer cells than the area holds are accepted here: for n = 4, 16 pass and 17 are
        // refused.
        if (cells is null || cells.Count > n * n) throw new FunctionException(WorldErrors.OutOfSync);
        var list = new List<ProposedCell>(cells.Count);
        foreach (var c in cells)
        {
            // Level 0 passes as an empty cell, while a level above 0 must be one the board knows.
            // Whole has to accept the coordinates before the casts below.
            if (!Whole(c.loc_x) || !Whole(c.loc_y) || !Whole(c.original_loc_x) || !Whole(c.original_loc_y) || c.level < 0 || (c.level > 0 && !Board.IsValidLevel(c.level)))
                throw new FunctionException(WorldErrors.OutOfSync);
            list.Add(new ProposedCell((int)c.loc_x, (int)c.loc_y, (int)c.original_loc_x, (int)c.original_loc_y, c.buildingType ?? "", c.level));
        }
        return list;
    }

    /// <summary>
    /// The edit's steps from its entries (one per chosen cell, steps numbered from 0 in the order made, each of one
    /// action), naming cells by their original position; null when the request has none.
    /// </summary>
    static List<ProposedStep> Steps(List<ManageStep> entries, int n)
    {
        if (entries is null) return null;
        // Each step is a paid edit of some of the area's buildings: the bound is far beyond what a player makes.
        if (entries.Count > 16 * n * n) throw new FunctionException(WorldErrors.OutOfSync);
        var steps = new List<ProposedStep>();
        List<(int X, int Y)> origins = null;
        foreach (var e in entries)
        {
            if (e is null || !Whole(e.original_loc_x) || !Whole(e.original_loc_y)) throw new FunctionException(WorldErrors.OutOfSync);
            if (origins is null || e.step != steps.Count - 1)
            {
                if (e.step != steps.Count) throw new FunctionException(WorldErrors.OutOfSync);
                origins = new List<(int X, int Y)>();
                steps.Add(new ProposedStep(e.action ?? "", e.buildingType ?? "", origins));
            }
            else if (e.action != steps[^1].Action || (e.buildingType ?? "") != steps[^1].ZoneCode)
            {
                throw new FunctionException(WorldErrors.OutOfSync);
            }
            origins.Add(((int)e.original_loc_x, (int)e.original_loc_y));
        }
        return steps;
    }

    static bool Overlaps(StoredGame g, int sx, int sy, int n)
    {
        int size = g.State.Start.Size;
        // Areas that only touch do not overlap: a game at x 10 with size 4 covers 10 to 13, so an
        // edit from 14 fails 14 < 14, while one from 13 meets it on this axis.
        return g.StartX < sx + n && sx < g.StartX + size && g.StartY < sy + n && sy < g.StartY + size;
    }

    /// <summary>
    /// The limit of 1e9 lies inside the int range, so Convert's casts keep the exact value; 2.5
    /// fails because its floor is 2, and NaN and infinities fail as well.
    /// </summary>
    static bool Whole(float f) => float.IsFinite(f) && f == MathF.Floor(f) && Math.Abs(f) < 1e9f;
}
