using Quorvane.Server.Storage;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World.Data;

/// <summary>world_replay_sessions and world_replay_lines: the verified history of challenge games.</summary>
public sealed class ReplayRepository(UnitOfWork work)
{
    /// <summary>One board session of a challenge game, with the record lines accepted in it, in order.</summary>
    public sealed record Session(string GameId, int Number, string UserId, long StartedAt, ReplayState Start)
    {
        public List<string> Lines { get; } = [];
    }

    /// <summary>Opens the game's next board session, starting from <paramref name="start"/> (a state without records).</summary>
    /// <remarks>
    /// The side's sessions are numbered in the order they open (the side's calls run one at a time under its lock).
    /// </remarks>
    public Task StartSessionAsync(StoredGame game, ReplayState start, long now) => work.ExecuteAsync(
        "INSERT INTO world_replay_sessions (game_id, session, challenge_id, user_id, started_at, state, seq) " +
        "SELECT @g, (SELECT COALESCE(MAX(session) + 1, 0) FROM world_replay_sessions WHERE game_id = @g), @c, @u, @t, @s, " +
        "COALESCE(MAX(seq) + 1, 1) FROM world_replay_sessions WHERE challenge_id = @c AND user_id = @u",
        ("@g", game.GameId), ("@c", game.ChallengeId), ("@u", game.UserId), ("@t", now), ("@s", start.ToBytes()));

    /// <summary>Adds lines the verifier has just accepted to the game's newest session (nothing when it has none).</summary>
    public Task AppendAsync(string gameId, IEnumerable<string> lines) => work.ExecuteAsync(
        "INSERT INTO world_replay_lines (game_id, batch, session, lines) " +
        "SELECT @g, (SELECT COALESCE(MAX(batch) + 1, 0) FROM world_replay_lines WHERE game_id = @g), MAX(session), @l " +
        "FROM world_replay_sessions WHERE game_id = @g HAVING COUNT(*) > 0",
        ("@g", gameId), ("@l", string.Join('\n', lines)));

    /// <summary>Every session of the challenge's games with its lines, each side's in the order they were played.</summary>
    public async Task<List<Session>> OfChallengeAsync(string challengeId)
    {
        var sessions = await work.QueryAsync(
            "SELECT game_id, session, user_id, started_at, state FROM world_replay_sessions WHERE challenge_id = @c ORDER BY user_id, seq, started_at, game_id, session",
            r => new Session(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetInt64(3), ReplayState.FromBytes((byte[])r.GetValue(4))),
            ("@c", challengeId));
        var byKey = sessions.ToDictionary(s => (s.GameId, s.Number));
        var batches = await work.QueryAsync(
            "SELECT l.game_id, l.session, l.lines FROM world_replay_lines l WHERE l.game_id IN " +
            "(SELECT game_id FROM world_replay_sessions WHERE challenge_id = @c) ORDER BY l.game_id, l.batch",
            r => (r.GetString(0), r.GetInt32(1), r.GetString(2)), ("@c", challengeId));
        foreach (var (game, session, lines) in batches)
            if (byKey.TryGetValue((game, session), out var s) && lines.Length > 0)
                s.Lines.AddRange(lines.Split('\n'));
        return sessions;
    }
}
