namespace Quorvane.Server.Model;

/// <summary>A cell as the client proposes it for a game or a change.</summary>
public class LiteMapCell
{
    public float loc_x;
    public float loc_y;
    public float original_loc_x;
    public float original_loc_y;
    public string buildingType;
    public int level;
}
