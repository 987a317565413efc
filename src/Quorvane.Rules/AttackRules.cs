namespace Quorvane.Rules;

/// <summary>
/// The rules of an attack on enemy land: a choice fits a 4 x 4 square, every chosen cell reaches the user's own land of
/// the area through chosen cells of the same owner, and the attack is made by a warzone city of the user beside
/// the enemy's warzone land.
/// </summary>
public static class AttackRules
{
    public const int Extent = 4;

    /// <summary>The chosen cells span fewer than 4 columns and fewer than 4 rows (no choice passes).</summary>
    public static bool Within(IReadOnlyCollection<(int X, int Y)> chosen) =>
        chosen.Count == 0
        || (chosen.Max(t => t.X) - chosen.Min(t => t.X) < Extent && chosen.Max(t => t.Y) - chosen.Min(t => t.Y) < Extent);

    /// <summary>
    /// Every chosen position reaches land of the area the user owns, through side-adjacent chosen cells of the same
    /// owner. <paramref name="ownerAt"/> gives the owner of an area position ("" or null when free, null outside the area).
    /// With <paramref name="ownChosenConnect"/> (a defence), a chosen cell the user owns is connected by itself.
    /// </summary>
    public static bool Connected(IReadOnlyList<(int X, int Y)> chosen, Func<(int X, int Y), string> ownerAt, string user, bool ownChosenConnect = false)
    {
        var selected = chosen.ToHashSet();
        var connected = new HashSet<(int, int)>();
        var processed = new HashSet<(int, int)>();
        foreach (var p in chosen)
        {
            processed.Clear();
            if (!ReachesOwner(p))
                return false;
            // Everything visited is joined to p through chosen cells of one owner.
            connected.UnionWith(processed);
        }
        return true;

        bool ReachesOwner((int X, int Y) p)
        {
            if (!processed.Add(p)) return connected.Contains(p);
            if (ownChosenConnect && SideConnects(p, p)) return true;
            foreach (var (dx, dy) in Expansion.Sides)
                if (SideConnects(p, (p.X + dx, p.Y + dy))) return true;
            return false;
        }

        bool SideConnects((int X, int Y) p, (int X, int Y) side)
        {
            string sideOwner = ownerAt(side);
            if (string.IsNullOrEmpty(sideOwner)) return false;
            if (connected.Contains(p)) return true;
            if (sideOwner == user || connected.Contains(side))
            {
                connected.Add(p);
                return true;
            }
            if (sideOwner == ownerAt(p) && selected.Contains(side) && !processed.Contains(side) && ReachesOwner(side))
            {
                connected.Add(p);
                return true;
            }
            return false;
        }
    }

    /// <summary>Owner, city and city type of a map cell (owner "" for free land).</summary>
    public delegate LandSide? LandAt(int x, int y);

    /// <summary>
    /// An enemy warzone cell beside a warzone cell of the user: the attack candidate of the map's selection, and the
    /// user's neighbouring warzone city that makes the attack.
    /// </summary>
    public static string AttackingCityBeside(LandAt landAt, int x, int y, string user)
    {
        if (landAt(x, y) is not { } self || self.Free || self.Owner == user || self.CityType != CityTypes.Warzone) return null;
        foreach (var (dx, dy) in Expansion.Sides)
            if (landAt(x + dx, y + dy) is { } n && !n.Free && n.Owner == user && n.CityType == CityTypes.Warzone)
                return n.City;
        return null;
    }

    /// <summary>
    /// The city the user attacks from, or null when there is none ("There is no enemy adjacent to attack."): a warzone
    /// city of the user beside a chosen cell, else beside any enemy warzone cell of the area. This is the map's test for
    /// offering the attack (an enemy warzone cell beside the user's warzone land), which that city's land meets even
    /// where it lies just outside the area.
    /// </summary>
    public static string AttackingCity(LandAt landAt, int sx, int sy, int n, string user, IReadOnlyCollection<(int X, int Y)> chosen)
    {
        foreach (var (x, y) in chosen)
            if (AttackingCityBeside(landAt, x, y, user) is { } city) return city;
        for (int x = sx; x < sx + n; x++)
            for (int y = sy; y < sy + n; y++)
                if (AttackingCityBeside(landAt, x, y, user) is { } city) return city;
        return null;
    }
}
