namespace Quorvane.Server.Model;

public class ManageMapCellsRequest : GenericUserIDRequest
{
    public int gridSize;
    public long start_loc_x;
    public long start_loc_y;
    public int numberOfClockriseRotation;
    public int numberOfAntiClockriseRotation;
    public int numberOfNorthSouthFlip;
    public int numberOfEastWestFlip;
    public List<LiteMapCell> originalMapCells = new();
    public List<LiteMapCell> latestMapCells = new();
    /// <summary>The deletes and rezonings in the order made, one entry per chosen cell; absent from older clients.</summary>
    public List<ManageStep> manageSteps;
}
