namespace Quorvane.Server.Model;

/// <summary>Asks for a page of both chains of a challenge: the steps from <c>attackerFrom</c> and <c>defenderFrom</c> on.</summary>
public class FetchReplayRequest : GenericUserIDRequest
{
    public string challengeID;
    public int attackerFrom;
    public int defenderFrom;
}
