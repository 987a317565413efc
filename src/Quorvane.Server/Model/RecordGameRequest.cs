/*
 * Reports a game by mode and id, with its latest cells, moves and rand text.
 */
namespace Quorvane.Server.Model;

public class RecordGameRequest : GenericUserIDRequest
{
    public string mode;
    public string gameID;
    public List<MapCell> latestMapCells = new();
    public List<string> moves = new();
    public string rand;
}
