/*
 * Returns only the user's game data after a game is recorded.
 */
namespace Quorvane.Server.Model;

public class RecordGameResponse
{
    public Game userGameData;
}
