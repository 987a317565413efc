namespace Quorvane.Server.Model;

/// <summary>
/// One side's verified chain: the board it started from and, for the page from <c>from</c> on, each step
/// ("M|direction", "N|x|y|level", "U", "D") with the board after it. Boards are the cells row by row (y outer),
/// joined by ",": "" for an empty cell, else the zone code and the level ("M16").
/// </summary>
public class ReplayChain
{
    public string userID;
    public string displayName;
    public int gridSize;
    public int levelCap;
    public string startBoard;
    public int stepCount;
    public int from;
    public List<string> steps = new();
    public List<string> boards = new();
}
