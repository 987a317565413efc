/*
 * Returns game data and map data, the same pair as FetchMapResponse.
 */
namespace Quorvane.Server.Model;

public class RewardAdResponse
{
    public Game userGameData;
    public UserMapData userMapData;
}
