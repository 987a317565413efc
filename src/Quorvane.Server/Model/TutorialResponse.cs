/*
 * Returns the user's game data with the gold and gem rewards as separate numbers.
 */
namespace Quorvane.Server.Model;

public class TutorialResponse
{
    public Game userGameData;
    public int goldReward;
    public int gemReward;
}
