/*
 * Returns the user's game data with a cell list that starts empty.
 */
namespace Quorvane.Server.Model;

public class ManageMapCellsResponse
{
    public Game userGameData;
    public List<MapCell> mapCells = new();
}
