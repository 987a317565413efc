namespace Quorvane.Server.Model;

public class InitGameRequest : GenericUserIDRequest
{
    public int gridSize;
    public int start_loc_x;
    public int start_loc_y;
    public string mode;
    public string targetUserID;
    public List<LiteMapCell> targettedMapCells = new();
    public string challengeID;
    /// <summary>The city whose map the request comes from: an expansion joins it first.</summary>
    public string cityID;
}
