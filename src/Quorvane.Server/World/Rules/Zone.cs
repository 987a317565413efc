using Quorvane.Rules;

namespace Quorvane.Server.World.Rules;

/// <summary>The four building zones by index (as stored), with their one-letter wire codes and cost multipliers.</summary>
public static class Zone
{
    public const int Residential = Zones.CitizensIndex, Farm = Zones.FarmIndex, Factory = Zones.FactoryIndex, Military = Zones.MilitaryIndex;

    public static string Code(int zone) => Zones.Code(zone);

    public static int CostMultiplier(int zone) => Zones.CostMultiplier(zone);

    /// <summary>Zone index of a one-letter code, or -1 for anything else.</summary>
    public static int Parse(string code) => Zones.Index(code);

    /// <summary>Zone of the building made when <paramref name="moving"/> merges onto <paramref name="resting"/>.</summary>
    public static int MergeWinner(int moving, int resting) =>
        CostMultiplier(resting) >= CostMultiplier(moving) ? resting : moving;
}
