/*
 * Returns the start mode and display name along with the user's game data.
 */
namespace Quorvane.Server.Model;

public class StartGameResponse
{
    public string startMode;
    public string displayName;
    public Game userGameData;
}
