namespace Quorvane.Server.Model;

/// <summary>The puzzle game a user has started and not finished. The member name challangeID is part of the wire format.</summary>
public class CurrentGame
{
    public string gameID;
    public int start_loc_x;
    public int start_loc_y;
    public List<MapCell> currentMapCells = new();
    public string challangeID;
    public long createdTimestamp;
    /// <summary>Seed of the game's new buildings; 0 for a game without one.</summary>
    public long newBuildingSeed;
}
