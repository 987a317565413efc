namespace Quorvane.Server.World.Rules;

/// <summary>Every price the server charges, computed from server-side values only.</summary>
public static class Prices
{
    public const int UndoUnitCost = 100;
    public const int DeleteUnitCost = 100;
    public const int RezoneUnitCost = 100;
    public const int NewCityUnitCost = 50;

    /// <summary>Price factor of puzzle and manage actions: 1 up to 5,000 people, then a step at each 5 and each power of ten.</summary>
    public static int CostMultiplier(long totalPopulation)
    {
        if (totalPopulation < 0) return 1;
        int digits = totalPopulation.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        long b = (long)Math.Pow(10, digits - 1);
        long m = b / 1000;
        if (totalPopulation > 5 * b) m *= 5;
        return m <= 0 ? 1 : (int)Math.Min(m, int.MaxValue);
    }

    public static long Undo(int multiplier) => (long)UndoUnitCost * multiplier;

    /// <summary>A puzzle delete: every building of level 4 or less, priced per building.</summary>
    public static long PuzzleDelete(int buildings, int multiplier) => (long)buildings * DeleteUnitCost * multiplier;

    /// <summary>Gold for claiming <paramref name="newCells"/> free cells: free up to 15 owned cells, a tenth in a warzone city.</summary>
    public static long Expansion(int owned, int newCells, bool warzone)
    {
        if (owned < 16) return 0;
        long cost = 0;
        for (int k = 1; k <= newCells; k++) cost += 50L * (owned + k - 16);
        return warzone ? (long)(cost * 0.1) : cost;
    }

    /// <summary>
    /// Gold for attacking <paramref name="cells"/> cells while owning <paramref name="owned"/>; never below zero
    /// (the raw formula turns negative for small players, and a price must not pay the buyer).
    /// </summary>
    public static long AttackGold(int owned, int cells)
    {
        double sum = 0;
        for (int i = 1; i <= cells; i++) sum += 25.0 * (owned + i) - 400;
        return Math.Max(0, (long)(0.05 * sum));
    }

    /// <summary>An attack costs a gem per challenge already running against the same enemy, else gold by land size.</summary>
    public static (long Gold, long Gem) Attack(int owned, int cells, long running) =>
        running > 0 ? (0, running) : (AttackGold(owned, cells), 0);

    /// <summary>Gems for a further city: warzone cities get dearer with each additional one; a sanctuary adds a premium.</summary>
    public static long NewCity(string cityType, int cityCount, int additionalCityCount, int premiumCityCount, int sanctuaryCount)
    {
        long warzone = cityCount - 1 >= additionalCityCount ? (long)additionalCityCount * NewCityUnitCost : 0;
        if (cityType == "W") return warzone;
        return warzone + (sanctuaryCount >= premiumCityCount ? (premiumCityCount + 1L) * NewCityUnitCost : 0);
    }

    /// <summary>Deleting a building on the map: gold for level 4 or less, one gem above.</summary>
    public static (long Gold, long Gem) ManageDelete(int level, int multiplier) =>
        level > 4 ? (0, 1) : ((long)DeleteUnitCost * multiplier, 0);

    /// <summary>Rezoning one building: a step down costs half the multiplier difference, a step up the whole.</summary>
    public static long Rezone(int fromZone, int toZone, int level, int multiplier)
    {
        int from = Zone.CostMultiplier(fromZone), to = Zone.CostMultiplier(toZone);
        float d = to < from ? (from - to) * 0.5f : to - from;
        return (long)(d * Math.Log2(level) * RezoneUnitCost * multiplier);
    }

    /// <summary>Gems for the net rotation (quarter turns clockwise, 0..3): one per turn, three turns count as one back.</summary>
    public static int RotationGems(int netClockwise) => netClockwise switch { 1 or 3 => 1, 2 => 2, _ => 0 };
}
