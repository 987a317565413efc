using Quorvane.Platform;

namespace Quorvane;

/// <summary>Global values of the game, fixed at start-up.</summary>
public static class Constants
{
    public const int DEFAULT_GRID_SIZE = 4;
    public const int MAX_SUPPORTED_TILE_VALUE = 4096;

    public static readonly BuildingType defaultBuildingType = BuildingType.RESIDENTIAL;
    public static readonly SecureInt undoCost = new(100);
    public const int newCityCost = 50;

    /// <summary>Link to the app's store page; a shared setting.</summary>
    public static string androidStoreURL => SharedConfig.Current.AndroidStoreURL;
}
