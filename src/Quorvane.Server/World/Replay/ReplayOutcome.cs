namespace Quorvane.Server.World.Replay;

/// <summary>What replaying one upload gave: the new session state, or why the upload was refused.</summary>
public sealed class ReplayOutcome
{
    public bool Ok => Failure is null;
    public string Failure { get; init; }
    public ReplayState State { get; init; }
    /// <summary>Records applied for the first time by this upload.</summary>
    public int NewRecords { get; init; }
    public int Undos { get; init; }
    /// <summary>Buildings removed by the new delete records, summed (a delete is priced per building).</summary>
    public int DeletedBuildings { get; init; }

    public static ReplayOutcome Fail(string why) => new() { Failure = why };
}
