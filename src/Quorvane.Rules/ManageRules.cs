namespace Quorvane.Rules;

/// <summary>
/// The manage screen's edit rules: an edit is a sequence of steps (delete a selection of buildings, or rezone it to one
/// zone), each priced and resource-tested when it is made, and the price of the whole edit is the sum of its steps
/// with the transforms' gems. The screen adds the steps up as the player makes them; the server replays the same
/// steps and charges the same total.
/// </summary>
public static class ManageRules
{
    /// <summary>Step actions as the manage request names them.</summary>
    public const string Delete = "delete", Rezone = "rezone";

    public const string CitizensShort = "Not enough citizens to support rezoning.";
    public const string FarmsShort = "Not enough farms to support military.";
    public const string FactoryShort = "Not enough factory to support military.";

    /// <summary>
    /// Why rezoning <paramref name="selection"/> (zone index, level) to <paramref name="toZone"/> is refused, or null.
    /// <paramref name="current"/> holds citizens, farm, factory and military as the edit stands, the selection counted
    /// in its zones.
    /// </summary>
    public static string RezoneShortage(IReadOnlyList<long> current, IEnumerable<(int Zone, int Level)> selection, int toZone)
    {
        var before = current.ToArray();
        var after = current.ToArray();
        foreach (var (zone, level) in selection)
        {
            after[zone] -= level;
            after[toZone] += level;
        }
        return Shortage(before, after);
    }

    /// <summary>The resource rule broken going from the before to the after values, or null; a shortage the change does not worsen is allowed.</summary>
    public static string Shortage(IReadOnlyList<long> before, IReadOnlyList<long> after)
    {
        const int r = Zones.CitizensIndex, f = Zones.FarmIndex, i = Zones.FactoryIndex, m = Zones.MilitaryIndex;
        if (after[r] < after[f] + after[i] + after[m] && after[r] < before[r]) return CitizensShort;
        if (after[f] < after[m] && (after[f] < before[f] || after[m] > before[m])) return FarmsShort;
        if (after[i] < after[m] && (after[i] < before[i] || after[m] > before[m])) return FactoryShort;
        return null;
    }

    /// <summary>The total of an edit: gold of its deletes and rezonings, gems of its transforms and deletes (negative parts count as none).</summary>
    public static (long Gold, long Gem) Total(long transformGems, long deleteGold, long deleteGem, long rezoneGold) =>
        (Math.Max(0, deleteGold) + Math.Max(0, rezoneGold), Math.Max(0, transformGems) + Math.Max(0, deleteGem));
}

/// <summary>The running total and resources of a manage edit, step by step.</summary>
public sealed class ManageTally
{
    readonly int multiplier;

    /// <param name="resources">Citizens, farm, factory and military before the edit.</param>
    /// <param name="multiplier">The user's price factor.</param>
    public ManageTally(IReadOnlyList<long> resources, int multiplier)
    {
        Resources = resources.ToArray();
        this.multiplier = multiplier;
    }

    /// <summary>Citizens, farm, factory and military as the steps so far leave them.</summary>
    public long[] Resources { get; }
    public long DeleteGold { get; private set; }
    public long DeleteGem { get; private set; }
    public long RezoneGold { get; private set; }

    /// <summary>Deletes the (zone index, level) buildings: priced, and their levels leave their zones.</summary>
    public void Delete(IReadOnlyCollection<(int Zone, int Level)> selection)
    {
        var (gold, gem) = Prices.ManageDelete(selection.Select(s => s.Level), multiplier);
        DeleteGold += gold;
        DeleteGem += gem;
        foreach (var (zone, level) in selection) Resources[zone] -= level;
    }

    /// <summary>Rezones the buildings to <paramref name="toZone"/>; returns the refusal (nothing changes then) or null.</summary>
    public string Rezone(IReadOnlyCollection<(int Zone, int Level)> selection, int toZone)
    {
        string refusal = ManageRules.RezoneShortage(Resources, selection, toZone);
        if (refusal is not null) return refusal;
        RezoneGold += Prices.Rezone(selection, toZone, multiplier);
        foreach (var (zone, level) in selection)
        {
            Resources[zone] -= level;
            Resources[toZone] += level;
        }
        return null;
    }

    public (long Gold, long Gem) Total(long transformGems) => ManageRules.Total(transformGems, DeleteGold, DeleteGem, RezoneGold);
}
