namespace Quorvane.Rules;

/// <summary>Every price both sides compute: the client shows it, the server charges it.</summary>
public static class Prices
{
    public const int UndoUnitCost = 100;
    public const int DeleteUnitCost = 100;
    public const int RezoneUnitCost = 100;
    public const int NewCityUnitCost = 50;
    /// <summary>The highest level whose map delete is paid in gold; bigger buildings cost a gem.</summary>
    public const int GoldDeleteMaxLevel = 4;

    /// <summary>Price factor of puzzle and manage actions: 1 up to 5,000 people, then a step at each 5 and each power of ten.</summary>
    public static int CostMultiplier(long totalPopulation)
    {
        if (totalPopulation < 0) return 1;
        int digits = totalPopulation.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        long b = (long)Math.Pow(10, digits - 1);
        long m = b / 1000;
        if (totalPopulation > 5 * b) m *= 5;
        // Populations beyond any real game would overflow the result; they keep the highest factor.
        return m <= 0 ? 1 : (int)Math.Min(m, int.MaxValue);
    }

    public static long Undo(int multiplier) => (long)UndoUnitCost * multiplier;

    /// <summary>A puzzle delete: every building of level 4 or less, priced per building.</summary>
    public static long PuzzleDelete(int buildings, int multiplier) => (long)buildings * DeleteUnitCost * multiplier;

    /// <summary>
    /// Gold for claiming <paramref name="newCells"/> free cells while owning <paramref name="owned"/>: the k-th new cell
    /// costs 50 for each owned cell beyond the fifteenth; a warzone city pays a tenth, truncated.
    /// </summary>
    public static long Expansion(int owned, int newCells, bool warzone)
    {
        if (owned < 16) return 0;
        long cost = 0;
        for (int k = 1; k <= newCells; k++) cost += 50L * (owned + k - 16);
        return warzone ? (long)(cost * 0.1) : cost;
    }

    /// <summary>
    /// Gold for attacking <paramref name="cells"/> cells while owning <paramref name="owned"/>: a twentieth of the sum of
    /// 25 x (owned + i) - 400, never below zero (the raw formula turns negative for small players, and a price must not
    /// pay the buyer).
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
        if (cityType == CityTypes.Warzone) return warzone;
        return warzone + (sanctuaryCount >= premiumCityCount ? (premiumCityCount + 1L) * NewCityUnitCost : 0);
    }

    /// <summary>Deleting a building on the map: gold for level 4 or less, one gem above.</summary>
    public static (long Gold, long Gem) ManageDelete(int level, int multiplier) =>
        level > GoldDeleteMaxLevel ? (0, 1) : ((long)DeleteUnitCost * multiplier, 0);

    /// <summary>Deleting a selection of buildings on the map, given their levels.</summary>
    public static (long Gold, long Gem) ManageDelete(IEnumerable<int> levels, int multiplier)
    {
        long gold = 0, gem = 0;
        foreach (int level in levels)
        {
            var (g, m) = ManageDelete(level, multiplier);
            gold += g;
            gem += m;
        }
        return (gold, gem);
    }

    /// <summary>
    /// Rezoning one building (zones by index): a step to a cheaper zone costs half the multiplier difference per size
    /// step (log2 of the level), to a dearer one the whole; the difference in single precision, the product in double.
    /// </summary>
    public static long Rezone(int fromZone, int toZone, int level, int multiplier)
    {
        int from = Zones.CostMultiplier(fromZone), to = Zones.CostMultiplier(toZone);
        float d = to < from ? (from - to) * 0.5f : to - from;
        return (long)(d * Math.Log2(level) * RezoneUnitCost * multiplier);
    }

    /// <summary>Rezoning a selection of (zone index, level) buildings to <paramref name="toZone"/>.</summary>
    public static long Rezone(IEnumerable<(int Zone, int Level)> selection, int toZone, int multiplier)
    {
        long cost = 0;
        foreach (var (zone, level) in selection) cost += Rezone(zone, toZone, level, multiplier);
        return cost;
    }

    /// <summary>Gems for the net rotation (quarter turns clockwise, 0..3): one per turn, three turns count as one back.</summary>
    public static int RotationGems(int netClockwise) => netClockwise switch { 1 or 3 => 1, 2 => 2, _ => 0 };

    /// <summary>Net rotation: opposite turns cancel, four turns are none, three one way are one the other way.</summary>
    public static void NormaliseRotation(ref int clockwise, ref int antiClockwise)
    {
        if (antiClockwise < clockwise)
        {
            clockwise = (clockwise - antiClockwise) % 4;
            antiClockwise = 0;
            if (clockwise == 3) (clockwise, antiClockwise) = (0, 1);
        }
        else if (clockwise < antiClockwise)
        {
            antiClockwise = (antiClockwise - clockwise) % 4;
            clockwise = 0;
            if (antiClockwise == 3) (clockwise, antiClockwise) = (1, 0);
        }
        else
        {
            clockwise = antiClockwise = 0;
        }
    }

    /// <summary>Two flips the same way are none.</summary>
    public static void NormaliseFlips(ref int northSouth, ref int eastWest)
    {
        if (northSouth > 1) northSouth %= 2;
        if (eastWest > 1) eastWest %= 2;
    }

    /// <summary>Gems for the transforms once the counters are normalised (stored back): one per counted turn or flip.</summary>
    public static int TransformGems(ref int clockwise, ref int antiClockwise, ref int northSouth, ref int eastWest)
    {
        int gems = 0;
        if (clockwise > 0 || antiClockwise > 0)
        {
            NormaliseRotation(ref clockwise, ref antiClockwise);
            gems = clockwise + antiClockwise;
        }
        NormaliseFlips(ref northSouth, ref eastWest);
        return gems + northSouth + eastWest;
    }
}
