namespace Quorvane.Rules;

/// <summary>One side of a map cell as the border rule sees it: owner ("" for free land), city and the city's type.</summary>
/// <param name="CityType">The city's type code, or null when the city is unknown.</param>
public readonly record struct LandSide(string Owner, string City, string CityType)
{
    public bool Free => string.IsNullOrEmpty(Owner);
}

/// <summary>
/// The land status of a cell towards one neighbour, which picks its wall colour and tells the map where land can be
/// expanded (<see cref="FreeBesideOwn"/>) or attacked (<see cref="EnemyWarzoneBesideOwnWarzone"/>); and the area colours
/// of a selection.
/// </summary>
public static class LandStatus
{
    /// <summary>Both sides are one owner's land of one city, or both are free.</summary>
    public const int SameLand = 0;
    /// <summary>Free land beside land that is not the user's.</summary>
    public const int FreeBesideOther = 1;
    /// <summary>The user's land beside free land, another player's or another city of the user.</summary>
    public const int Own = 2;
    /// <summary>Another player's warzone land beside land that is not the user's.</summary>
    public const int EnemyWarzone = 4;
    /// <summary>Free land beside the user's land: it can be expanded into.</summary>
    public const int FreeBesideOwn = 6;
    /// <summary>Another player's warzone land beside a warzone city of the user: it can be attacked.</summary>
    public const int EnemyWarzoneBesideOwnWarzone = 7;
    /// <summary>Any other land of another player.</summary>
    public const int EnemyOther = 8;
    /// <summary>Not computed yet.</summary>
    public const int Undetermined = 999;
    /// <summary>A side on the outline of the selected area (walls only).</summary>
    public const int Outline = -1;

    /// <summary>Area colours of a selection: own land, land to expand, land to attack, anything else.</summary>
    public const int AreaOwn = 2, AreaExpand = 6, AreaAttack = 7, AreaNeutral = -1;

    /// <summary>
    /// The status of <paramref name="self"/> towards <paramref name="neighbour"/> for <paramref name="user"/>. The type of
    /// self's city is looked up among other players' cities, the neighbour's among the user's own (null when missing).
    /// </summary>
    public static int Border(string user, LandSide self, LandSide neighbour)
    {
        bool neighbourIsUser = !neighbour.Free && neighbour.Owner == user;
        if (self.Free && neighbour.Free) return SameLand;
        if (self.Owner == neighbour.Owner && (self.City ?? "") == (neighbour.City ?? "")) return SameLand;
        if (self.Free) return neighbourIsUser ? FreeBesideOwn : FreeBesideOther;
        if (self.Owner == user) return Own;
        if (self.CityType == CityTypes.Warzone)
        {
            if (!neighbourIsUser) return EnemyWarzone;
            if (neighbour.CityType == CityTypes.Warzone) return EnemyWarzoneBesideOwnWarzone;
        }
        return EnemyOther;
    }

    /// <summary>Statuses whose wall and border strip are hidden.</summary>
    public static bool HidesWall(int status) => status is SameLand or FreeBesideOther or FreeBesideOwn or Undetermined;
}
