/*
 * Returns the user's game data and the id of the city.
 */
namespace Quorvane.Server.Model;

public class StartNewCityResponse
{
    public Game userGameData;
    public string cityID;
}
