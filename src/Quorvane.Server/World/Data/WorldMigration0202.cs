using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>Remembers each player's last ended game, so that a repeated final upload of it is answered, not refused.</summary>
public sealed class WorldMigration0202 : IMigration
{
    public string Id => "0202-world-last-game";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return "ALTER TABLE world_players ADD COLUMN last_game_id TEXT NOT NULL DEFAULT ''";
    }
}
