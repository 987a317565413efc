namespace Quorvane.Server.Model;

/// <summary>
/// One chosen cell of one step of a manage edit: step n (from 0, in the order made) deletes its cells, or rezones them
/// to buildingType. A cell is named by where its untouched record stood.
/// </summary>
public class ManageStep
{
    public int step;
    public string action;
    public string buildingType;
    public float original_loc_x;
    public float original_loc_y;
}
