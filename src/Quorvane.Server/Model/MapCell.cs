/*
 * Position, owner, city, building and level of one cell; unlike LiteMapCell it names the owner and
 * has no original position.
 */
namespace Quorvane.Server.Model;

/// <summary>One owned map cell.</summary>
public class MapCell
{
    public float loc_x;
    public float loc_y;
    public string userID;
    public string cityID;
    public string buildingType;
    public int level;
    public string theme;
    public string challengeID;
    public long ownedSince;
}
