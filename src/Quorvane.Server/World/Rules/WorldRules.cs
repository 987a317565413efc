namespace Quorvane.Server.World.Rules;

/// <summary>The fixed numbers of the world (see docs/world-rules.md).</summary>
public static class WorldRules
{
    public const string DefaultWorld = "world-1";
    public const int GridSize = 4;
    public const int MaxLevel = Board.MaxLevel;
    public const long StartGold = 1000;
    public const long StartGem = 5;

    public const long TaxPeriodSeconds = 24 * 3600;
    public const long TaxBase = 100;
    /// <summary>At most this many missed collections are paid at once.</summary>
    public const int TaxBacklog = 7;

    public const long AdCooldownSeconds = 3600;
    public const int AdMaxGems = 5;

    public const long ChallengeSeconds = 24 * 3600;
    /// <summary>Finished challenges stay in the user's game record this long.</summary>
    public const long ChallengeHistorySeconds = 7 * 24 * 3600;

    /// <summary>Cells fetched around a city's land: reaches the far side of the neighbouring plots (see CityPlacement).</summary>
    public const int MapRadius = 11;
    public const int NewCityNameMax = 40;
    public const int RenameMax = 60;

    /// <summary>Gold collected per tax period: a base plus one per citizen.</summary>
    public static long Tax(long citizens) => TaxBase + Math.Max(0, citizens);

    /// <summary>Reward of reaching a tutorial step (1 .. 8): gold or gems.</summary>
    public static (int Gold, int Gem) TutorialReward(int step) => step switch
    {
        1 => (100, 0),
        2 => (200, 0),
        3 => (300, 0),
        4 => (500, 0),
        5 => (0, 3),
        6 => (1000, 0),
        7 => (0, 5),
        8 => (0, 5),
        _ => (0, 0),
    };

    public const int TutorialLastStep = 8;

    /// <summary>Gems granted for one advert: the reported amount, whole, between 1 and <see cref="AdMaxGems"/>.</summary>
    public static int AdGems(double amount) =>
        double.IsFinite(amount) ? (int)Math.Clamp(Math.Floor(amount), 1, AdMaxGems) : 1;
}
