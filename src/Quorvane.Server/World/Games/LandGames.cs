using Quorvane.Server.Functions;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>"Play" (replay own land) and "Expand" (claim connected free land for gold, then play it).</summary>
public static class LandGames
{
    public static async Task<StoredGame> PlayAsync(WorldContext w, int sx, int sy, int n)
    {
        var area = await w.Cells.AreaAsync(sx, sy, n);
        if (area.Values.Any(c => c.ChallengeId.Length > 0)) throw new FunctionException(WorldErrors.UnderChallenge);
        var own = OwnInAreaOrder(area, sx, sy, n, w.UserId);
        if (own.Count == 0) throw new FunctionException(WorldErrors.PlayOwnLand);
        var board = GameSessions.BoardOf(area, sx, sy, n, c => c.UserId == w.UserId);
        return await GameSessions.StartAsync(w, GameModes.Play, own[0].CityId, sx, sy, board);
    }

    /// <param name="selectedCityId">the city whose map the user expands from; ignored unless it is one of the user's</param>
    public static async Task<StoredGame> ExpandAsync(WorldContext w, int sx, int sy, int n, string selectedCityId)
    {
        // The area and the ring around it: free cells count as connected through a side touching own land.
        var near = (await w.Cells.InBoxAsync(sx - 1, sy - 1, sx + n, sy + n)).ToDictionary(c => (c.X, c.Y));
        if (near.Values.Any(c => c.X >= sx && c.Y >= sy && c.X < sx + n && c.Y < sy + n && c.ChallengeId.Length > 0))
            throw new FunctionException(WorldErrors.UnderChallenge);

        if (!string.IsNullOrEmpty(selectedCityId) && (await w.Cities.GetAsync(selectedCityId))?.UserId != w.UserId) selectedCityId = null;
        var plan = ExpansionPlan(near, sx, sy, n, w.UserId, selectedCityId);
        if (plan.Cells.Count == 0) throw new FunctionException(WorldErrors.NoFreeLand);

        var city = await w.Cities.GetAsync(plan.CityId);
        long owned = await w.Cells.CountOfUserAsync(w.UserId);
        long cost = Expansion.Cost((int)owned, plan, city?.Type);
        if (w.Player.Gold < cost) throw new FunctionException(WorldErrors.NotEnoughGoldToExpand);
        w.Player.Gold -= cost;
        await w.Players.SaveAsync(w.Player);
        foreach (var (x, y) in plan.Cells)
            if (!await w.Cells.ClaimAsync(new StoredCell { X = x, Y = y, UserId = w.UserId, CityId = plan.CityId, Zone = Zone.Residential, Level = 0, OwnedSince = w.Now }))
                throw new FunctionException(WorldErrors.OutOfSync);

        var area = await w.Cells.AreaAsync(sx, sy, n);
        var board = GameSessions.BoardOf(area, sx, sy, n, c => c.UserId == w.UserId);
        return await GameSessions.StartAsync(w, GameModes.Expand, plan.CityId, sx, sy, board);
    }

    /// <summary>The expansion of an area from the stored cells in and around it; a position without a stored cell is free land.</summary>
    public static Expansion.Plan ExpansionPlan(IReadOnlyDictionary<(int, int), StoredCell> near, int sx, int sy, int n, string userId, string selectedCityId) =>
        Expansion.Find((x, y) => near.TryGetValue((x, y), out var c) ? (c.UserId ?? "", c.CityId) : ("", null), sx, sy, n, userId, selectedCityId);

    /// <summary>
    /// Goes row by row, so (11, 20) comes before (10, 21). PlayAsync depends on this order, as the
    /// first cell decides the game's city.
    /// </summary>
    static List<StoredCell> OwnInAreaOrder(Dictionary<(int, int), StoredCell> area, int sx, int sy, int n, string userId)
    {
        var own = new List<StoredCell>();
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
                if (area.TryGetValue((x, y), out var c) && c.UserId == userId) own.Add(c);
        return own;
    }
}
