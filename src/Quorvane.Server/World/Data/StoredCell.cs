/*
 * Holds one owned map cell and converts it to the MapCell of the wire model, where the numeric
 * zone becomes its letter code. Land nobody owns has no stored object, so FreeWire builds its wire
 * form from the position alone.
 */
using Quorvane.Server.Model;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.World.Data;

/// <summary>An owned map cell as stored (free land has no row).</summary>
public sealed class StoredCell
{
    public int X { get; init; }
    public int Y { get; init; }
    public string UserId { get; set; }
    public string CityId { get; set; }
    public int Zone { get; set; }
    public int Level { get; set; }
    public string Theme { get; set; } = "Default";
    public string ChallengeId { get; set; } = "";
    public long OwnedSince { get; set; }

    public MapCell ToWire() => new()
    {
        loc_x = X, loc_y = Y, userID = UserId, cityID = CityId, buildingType = Rules.Zone.Code(Zone), level = Level,
        theme = Theme, challengeID = ChallengeId, ownedSince = OwnedSince,
    };

    /// <summary>
    /// Free land goes out as residential at level 0 with empty owner and city ids.
    /// </summary>
    public static MapCell FreeWire(int x, int y) => new()
    {
        loc_x = x, loc_y = y, userID = "", cityID = "", buildingType = Rules.Zone.Code(Rules.Zone.Residential), level = 0,
        theme = "Default", challengeID = "",
    };
}
