namespace Quorvane.Rules;

/// <summary>
/// The four building zones: their one-letter codes (part of every record and map cell), their index in the
/// resource tuple (citizens, farm, factory, military) and their cost multipliers, which decide merges and rezone prices.
/// </summary>
public static class Zones
{
    public const string Residential = "R", Farm = "F", Factory = "I", Military = "M";

    /// <summary>Indexes into the resource tuple (citizens, farm, factory, military).</summary>
    public const int CitizensIndex = 0, FarmIndex = 1, FactoryIndex = 2, MilitaryIndex = 3;

    static readonly string[] codes = [Residential, Farm, Factory, Military];
    static readonly int[] multipliers = [0, 1, 2, 5];

    public static string Code(int index) => codes[index];

    public static int CostMultiplier(int index) => multipliers[index];

    public static int CostMultiplier(string code) => multipliers[Index(code)];

    /// <summary>Index of a one-letter code, or -1 for anything else.</summary>
    public static int Index(string code) => code switch
    {
        Residential => CitizensIndex,
        Farm => FarmIndex,
        Factory => FactoryIndex,
        Military => MilitaryIndex,
        _ => -1,
    };
}
