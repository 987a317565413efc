using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>Orders a side's replay sessions as they were opened: games started within one second stay in order.</summary>
public sealed class WorldMigration0204 : IMigration
{
    public string Id => "0204-world-replay-order";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return $"ALTER TABLE world_replay_sessions ADD COLUMN seq {d.BigInt} NOT NULL DEFAULT 0";
    }
}
