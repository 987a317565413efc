namespace Quorvane.Server.World.Rules;

/// <summary>The fixed numbers of the world (see docs/world-rules.md); its economy is <see cref="WorldEconomy"/>.</summary>
public static class WorldRules
{
    public const string DefaultWorld = "world-1";
    public const int GridSize = 4;
    public const int MaxLevel = Board.MaxLevel;

    public const long ChallengeSeconds = 24 * 3600;
    /// <summary>Finished challenges stay in the user's game record this long.</summary>
    public const long ChallengeHistorySeconds = 7 * 24 * 3600;

    /// <summary>Cells fetched around a city's land: reaches the far side of the neighbouring plots (see CityPlacement).</summary>
    public const int MapRadius = 11;
    public const int NewCityNameMax = 40;
    public const int RenameMax = 60;
}
