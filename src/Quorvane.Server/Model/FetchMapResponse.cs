/*
 * Pairs the user's game data with the map data around a city.
 */
namespace Quorvane.Server.Model;

public class FetchMapResponse
{
    public Game userGameData;
    public UserMapData userMapData;
}
