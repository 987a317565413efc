namespace Quorvane.Server.World.Rules;

/// <summary>
/// The world's economy in one table: what a player starts with, is rewarded and earns. The prices the client shows
/// (expansion, attack, undo, delete, manage, new city) are in <see cref="Prices"/>; this table is the backend's side,
/// set so that a new player reaches every tutorial step in a first session (docs/world-rules.md, "Economy").
/// </summary>
public static class WorldEconomy
{
    public const long StartGold = 1000;
    public const long StartGem = 5;

    /// <summary>Gold a finished Play or Expand board earns per level it adds to the user's land (nothing for a loss).</summary>
    public const long GoldPerLevelRaised = 3;

    public const long TaxPeriodSeconds = 24 * 3600;
    public const long TaxBase = 100;
    /// <summary>At most this many missed collections are paid at once.</summary>
    public const int TaxBacklog = 7;

    public const long AdCooldownSeconds = 3600;
    public const int AdMaxGems = 5;

    public const int TutorialLastStep = 8;

    /// <summary>
    /// Reward of each tutorial step, indexed by step (1 .. 8); each step pays gold or gems, never both, as its page shows
    /// one. Step 3 (back on the map) pays most of the first 16 cells (6,800 gold), step 8 the gap to a warzone neighbour.
    /// </summary>
    static readonly (int Gold, int Gem)[] TutorialRewards =
    [
        (0, 0),
        (200, 0),   // 1: population 128 on the first board
        (300, 0),   // 2: population 256
        (5000, 0),  // 3: back on the map, goal: 32 lots of land
        (500, 0),   // 4: 32 lots, goal: rezone a building
        (0, 3),     // 5: rezoned, goal: population 1024
        (1000, 0),  // 6: population 1024, goal: 2048
        (0, 5),     // 7: population 2048, goal: a second city
        (2000, 0),  // 8: a second city, next: the first challenge
    ];

    /// <summary>Reward of reaching a tutorial step: gold or gems; none outside 1 .. 8.</summary>
    public static (int Gold, int Gem) TutorialReward(int step) =>
        step >= 1 && step <= TutorialLastStep ? TutorialRewards[step] : (0, 0);

    /// <summary>Gold collected per tax period: a base plus one per citizen.</summary>
    public static long Tax(long citizens) => TaxBase + Math.Max(0, citizens);

    /// <summary>What a finished board earns for the levels it added to the user's land.</summary>
    public static long BoardEarnings(long levelsRaised) => Math.Max(0, levelsRaised) * GoldPerLevelRaised;

    /// <summary>Gems granted for one advert: the reported amount, whole, between 1 and <see cref="AdMaxGems"/>.</summary>
    public static int AdGems(double amount) =>
        double.IsFinite(amount) ? (int)Math.Clamp(Math.Floor(amount), 1, AdMaxGems) : 1;
}
