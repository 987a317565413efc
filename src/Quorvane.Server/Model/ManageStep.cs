namespace Quorvane.Server.Model;

/// <summary>One step of a manage edit, in the order made: "delete" the cells, or "rezone" them to buildingType.</summary>
public class ManageStep
{
    public string action;
    public string buildingType;
    /// <summary>The chosen cells as they stood at the step; their original position names them.</summary>
    public List<LiteMapCell> cells = new();
}
