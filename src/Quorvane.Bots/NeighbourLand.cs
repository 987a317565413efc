using System.Numerics;
using Quorvane.Model.GameData;

namespace Quorvane.Bots;

/// <summary>
/// The neighbour's reading of the map, as the game's selection shows it: which free cells an expansion of an area
/// claims and what it costs, and which own areas are worth replaying.
/// </summary>
internal static class NeighbourLand
{
    /// <summary>An expansion of the area at (Sx, Sy): the free cells it claims, the city they join and the gold it costs.</summary>
    public sealed record Plan(int Sx, int Sy, List<Vector2> Cells, string CityId, long Cost);

    static readonly Vector2[] Sides = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];

    /// <summary>Every expansion the map offers next to the city's land, with the city selected on the map.</summary>
    public static List<Plan> Expansions(GameData d, string cityId)
    {
        int n = d.gridSize;
        var own = d.userAllMapCells.ToDictionary(c => c.position, c => c.cityID);
        var corners = new HashSet<(int, int)>();
        foreach (var (p, city) in own)
        {
            if (city != cityId) continue;
            foreach (var side in Sides)
            {
                var f = p + side;
                if (!Free(d, own, f)) continue;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                        corners.Add(((int)f.X - i, (int)f.Y - j));
            }
        }
        var plans = new List<Plan>();
        foreach (var (sx, sy) in corners)
        {
            if (UnderChallenge(d, sx, sy)) continue;
            var plan = Expansion(d, own, sx, sy, cityId);
            if (plan != null) plans.Add(plan);
        }
        return plans;
    }

    /// <summary>
    /// The expansion of the area by the shared rule, priced as the server prices it: the free area cells reachable
    /// through free area cells from one beside the user's land (land the map has not shown is free); null when none.
    /// </summary>
    static Plan Expansion(GameData d, Dictionary<Vector2, string> own, int sx, int sy, string cityId)
    {
        (string, string)? cellAt(int x, int y)
        {
            var p = new Vector2(x, y);
            if (own.TryGetValue(p, out var city)) return (d.user.userID, city);
            return d.allMapCells.TryGetValue(p, out var c) && !string.IsNullOrEmpty(c.userID) ? (c.userID, c.cityID) : ("", null);
        }
        var plan = Rules.Expansion.Find(cellAt, sx, sy, d.gridSize, d.user.userID, cityId);
        if (plan.Cells.Count == 0) return null;
        string cityType = plan.CityId != null && d.cityMap.TryGetValue(plan.CityId, out var c0) ? c0.cityType : null;
        return new Plan(sx, sy, plan.Cells.Select(c => new Vector2(c.X, c.Y)).ToList(), plan.CityId, Rules.Expansion.Cost(own.Count, plan, cityType));
    }

    static bool Free(GameData d, Dictionary<Vector2, string> own, Vector2 p) =>
        !own.ContainsKey(p) && (!d.allMapCells.TryGetValue(p, out var c) || string.IsNullOrEmpty(c.userID));

    /// <summary>Whether the map shows land under challenge in the area: actions there wait for the challenge to end.</summary>
    public static bool UnderChallenge(GameData d, int sx, int sy)
    {
        int n = d.gridSize;
        for (int y = sy; y < sy + n; y++)
            for (int x = sx; x < sx + n; x++)
                if (d.allMapCells.TryGetValue(new Vector2(x, y), out var c) && !string.IsNullOrEmpty(c.challengeID)) return true;
        return false;
    }

    /// <summary>
    /// The own area to replay: the most own cells, then the lowest total (the most room to grow); areas known to be
    /// full are skipped. Null when every area is full or contested.
    /// </summary>
    public static (int Sx, int Sy, string CityId)? PlayArea(GameData d, ISet<(int, int)> full)
    {
        int n = d.gridSize;
        var own = d.userAllMapCells.Where(c => string.IsNullOrEmpty(c.challengeID)).ToDictionary(c => c.position);
        (int, int, string)? best = null;
        (int Cells, long Total) bestScore = (0, 0);
        var tried = new HashSet<(int, int)>();
        foreach (var p in own.Keys)
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int sx = (int)p.X - i, sy = (int)p.Y - j;
                    if (!tried.Add((sx, sy)) || full.Contains((sx, sy)) || UnderChallenge(d, sx, sy)) continue;
                    int cells = 0;
                    long total = 0;
                    string city = null;
                    for (int x = sx; x < sx + n; x++)
                        for (int y = sy; y < sy + n; y++)
                            if (own.TryGetValue(new Vector2(x, y), out var c))
                            {
                                cells++;
                                total += c.level;
                                city ??= c.cityID;
                            }
                    if (best == null || cells > bestScore.Cells || (cells == bestScore.Cells && total < bestScore.Total))
                    {
                        best = (sx, sy, city);
                        bestScore = (cells, total);
                    }
                }
        return best;
    }

    /// <summary>Enemy warzone cells, not contested, by position.</summary>
    public static List<Vector2> EnemyWarzone(GameData d, string userId) =>
        d.allMapCells.Values
            .Where(c => !string.IsNullOrEmpty(c.userID) && c.userID != userId && string.IsNullOrEmpty(c.challengeID)
                && d.neighbourCityMap.TryGetValue(c.cityID ?? "", out var city) && city.cityType == Rules.CityTypes.Warzone)
            .Select(c => c.position).ToList();

    public static float Distance(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    public static IEnumerable<Vector2> Around(Vector2 p) => Sides.Select(s => p + s);
}
