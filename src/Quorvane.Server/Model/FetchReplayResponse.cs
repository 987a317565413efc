namespace Quorvane.Server.Model;

/// <summary>A challenge's two verified chains (a page of each), with its stored scores and result.</summary>
public class FetchReplayResponse
{
    public string challengeID;
    public bool completed;
    public string winnerID;
    public long attackerScore;
    public long defenderScore;
    public ReplayChain attackerChain;
    public ReplayChain defenderChain;
}
