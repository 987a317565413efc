/*
 * Returns the user's game data with surrounding cells, an empty list by default.
 */
namespace Quorvane.Server.Model;

public class InitGameResponse
{
    public Game userGameData;
    public List<MapCell> surroundingCells = new();
}
