using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>Accepted record ids are no longer kept per upload: a hash chained over them in the replay state replaces them.</summary>
public sealed class WorldMigration0201 : IMigration
{
    public string Id => "0201-world-no-record-lines";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return "DROP TABLE world_game_lines";
    }
}
