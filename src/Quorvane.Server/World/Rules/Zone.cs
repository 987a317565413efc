namespace Quorvane.Server.World.Rules;

/// <summary>The four building zones with their one-letter wire codes and cost multipliers.</summary>
public static class Zone
{
    public const int Residential = 0, Farm = 1, Factory = 2, Military = 3;

    static readonly string[] Codes = ["R", "F", "I", "M"];
    static readonly int[] Multipliers = [0, 1, 2, 5];

    public static string Code(int zone) => Codes[zone];

    public static int CostMultiplier(int zone) => Multipliers[zone];

    /// <summary>Zone index of a one-letter code, or -1 for anything else.</summary>
    public static int Parse(string code) => code switch
    {
        "R" => Residential,
        "F" => Farm,
        "I" => Factory,
        "M" => Military,
        _ => -1,
    };

    /// <summary>Zone of the building made when <paramref name="moving"/> merges onto <paramref name="resting"/>.</summary>
    public static int MergeWinner(int moving, int resting) =>
        Multipliers[resting] >= Multipliers[moving] ? resting : moving;
}
