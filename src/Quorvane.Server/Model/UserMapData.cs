namespace Quorvane.Server.Model;

/// <summary>Map data around one city of the user.</summary>
public class UserMapData
{
    public List<MapCell> mapCells = new();
    public List<MapCell> surroundingMapCells = new();
    public List<User> neighbours = new();
}
