using Quorvane.Engine.Rendering;
using Quorvane.Platform;

namespace Quorvane;

/// <summary>Global values of the game, fixed at start-up.</summary>
public static class Constants
{
    public const int DEFAULT_GRID_SIZE = 4;
    public const int MAX_SUPPORTED_TILE_VALUE = 4096;

    public static readonly BuildingType defaultBuildingType = BuildingType.RESIDENTIAL;
    public static readonly SecureInt undoCost = new(Rules.Prices.UndoUnitCost);
    public const int newCityCost = 50;

    /// <summary>Link to the app's store page; a shared setting.</summary>
    public static string androidStoreURL => SharedConfig.Current.AndroidStoreURL;

    /// <summary>Cost texts that can be paid.</summary>
    public static readonly Color normalTextColour = new(0.4353f, 0.5059f, 0.1843f, 1f);

    /// <summary>Cost texts that cannot be paid.</summary>
    public static readonly Color errorTextColour = new(1f, 0.5961f, 0.5961f, 1f);

    /// <summary>Resource figures on the dark resource bar that are covered.</summary>
    public static readonly Color normalLightTextColour = new(0.93f, 0.97f, 0.88f, 1f);

    /// <summary>Shortfalls on light backgrounds: the resources summary, the price strips of the land screens.</summary>
    public static readonly Color errorLightTextColour = new(0.82f, 0.22f, 0.22f, 1f);

    public static readonly Color gemTextColour = new(0.3294f, 0.2314f, 0.4392f, 1f);

    /// <summary>Challenge rows that need attention.</summary>
    public static readonly Color warningRedColour = new(1f, 0.3843f, 0.3843f, 1f);
}
