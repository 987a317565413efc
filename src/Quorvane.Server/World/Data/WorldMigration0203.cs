using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>
/// Keeps what the verifier accepted of every challenge game, so that both boards can be watched again: one row per
/// board session (its starting state) and one per accepted upload (its new record lines).
/// </summary>
public sealed class WorldMigration0203 : IMigration
{
    public string Id => "0203-world-replays";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        yield return $"""
            CREATE TABLE world_replay_sessions (
              game_id TEXT NOT NULL,
              session INTEGER NOT NULL,
              challenge_id TEXT NOT NULL,
              user_id TEXT NOT NULL,
              started_at {d.BigInt} NOT NULL,
              state {d.Blob} NOT NULL,
              PRIMARY KEY (game_id, session))
            """;
        yield return "CREATE INDEX world_replay_sessions_challenge ON world_replay_sessions (challenge_id)";
        yield return """
            CREATE TABLE world_replay_lines (
              game_id TEXT NOT NULL,
              batch INTEGER NOT NULL,
              session INTEGER NOT NULL,
              lines TEXT NOT NULL,
              PRIMARY KEY (game_id, batch))
            """;
    }
}
