using Quorvane.Server.Functions;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Games;

/// <summary>"Play" (replay own land) and "Expand" (claim connected free land for gold, then play it).</summary>
public static class LandGames
{
    static readonly (int Dx, int Dy)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public static async Task<StoredGame> PlayAsync(WorldContext w, int sx, int sy, int n)
    {
        var area = await w.Cells.AreaAsync(sx, sy, n);
        if (area.Values.Any(c => c.ChallengeId.Length > 0)) throw new FunctionException(WorldErrors.UnderChallenge);
        var own = OwnInAreaOrder(area, sx, sy, n, w.UserId);
        if (own.Count == 0) throw new FunctionException(WorldErrors.PlayOwnLand);
        var board = GameSessions.BoardOf(area, sx, sy, n, c => c.UserId == w.UserId);
        return await GameSessions.StartAsync(w, GameSessions.Play, own[0].CityId, sx, sy, board);
    }

    public static async Task<StoredGame> ExpandAsync(WorldContext w, int sx, int sy, int n)
    {
        // The area and the ring around it: free cells count as connected through a side touching own land.
        var near = (await w.Cells.InBoxAsync(sx - 1, sy - 1, sx + n, sy + n)).ToDictionary(c => (c.X, c.Y));
        bool Inside(int x, int y) => x >= sx && y >= sy && x < sx + n && y < sy + n;
        if (near.Values.Any(c => Inside(c.X, c.Y) && c.ChallengeId.Length > 0)) throw new FunctionException(WorldErrors.UnderChallenge);

        var claimed = new List<(int X, int Y)>();
        var seen = new HashSet<(int, int)>();
        string cityId = null;
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
            {
                if (near.ContainsKey((x, y)) || seen.Contains((x, y))) continue;
                string touching = TouchingOwnCity(near, x, y, w.UserId);
                if (touching is null) continue;
                cityId ??= touching;
                Fill(x, y);
            }
        if (claimed.Count == 0) throw new FunctionException(WorldErrors.NoFreeLand);

        var city = await w.Cities.GetAsync(cityId);
        long owned = await w.Cells.CountOfUserAsync(w.UserId);
        long cost = Prices.Expansion((int)owned, claimed.Count, city?.Type == "W");
        if (w.Player.Gold < cost) throw new FunctionException(WorldErrors.NotEnoughGoldToExpand);
        w.Player.Gold -= cost;
        await w.Players.SaveAsync(w.Player);
        foreach (var (x, y) in claimed)
            if (!await w.Cells.ClaimAsync(new StoredCell { X = x, Y = y, UserId = w.UserId, CityId = cityId, Zone = Zone.Residential, Level = 0, OwnedSince = w.Now }))
                throw new FunctionException(WorldErrors.OutOfSync);

        var area = await w.Cells.AreaAsync(sx, sy, n);
        var board = GameSessions.BoardOf(area, sx, sy, n, c => c.UserId == w.UserId);
        return await GameSessions.StartAsync(w, GameSessions.Expand, cityId, sx, sy, board);

        void Fill(int x, int y)
        {
            var stack = new Stack<(int, int)>();
            stack.Push((x, y));
            seen.Add((x, y));
            while (stack.Count > 0)
            {
                var (cx, cy) = stack.Pop();
                claimed.Add((cx, cy));
                foreach (var (dx, dy) in Sides)
                {
                    var p = (cx + dx, cy + dy);
                    if (Inside(p.Item1, p.Item2) && !near.ContainsKey(p) && seen.Add(p)) stack.Push(p);
                }
            }
        }
    }

    /// <summary>The city of an own cell beside the position, or null.</summary>
    static string TouchingOwnCity(Dictionary<(int, int), StoredCell> near, int x, int y, string userId)
    {
        foreach (var (dx, dy) in Sides)
            if (near.TryGetValue((x + dx, y + dy), out var c) && c.UserId == userId) return c.CityId;
        return null;
    }

    static List<StoredCell> OwnInAreaOrder(Dictionary<(int, int), StoredCell> area, int sx, int sy, int n, string userId)
    {
        var own = new List<StoredCell>();
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
                if (area.TryGetValue((x, y), out var c) && c.UserId == userId) own.Add(c);
        return own;
    }
}
