using Quorvane.Server.Storage;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World.Data;

/// <summary>world_games (one running game per user) and the ids of each game's accepted records.</summary>
public sealed class GameRepository(UnitOfWork work)
{
    const string Columns = "game_id, user_id, city_id, mode, start_loc_x, start_loc_y, challenge_id, created_at, state";

    public Task InsertAsync(StoredGame g) => work.ExecuteAsync(
        $"INSERT INTO world_games ({Columns}) VALUES (@id, @u, @c, @m, @x, @y, @ch, @t, @s)",
        ("@id", g.GameId), ("@u", g.UserId), ("@c", g.CityId), ("@m", g.Mode), ("@x", g.StartX), ("@y", g.StartY),
        ("@ch", g.ChallengeId), ("@t", g.CreatedAt), ("@s", g.State.ToBytes()));

    public Task<StoredGame> OfUserAsync(string userId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM world_games WHERE user_id = @u",
        r => new StoredGame
        {
            GameId = r.GetString(0), UserId = r.GetString(1), CityId = r.GetString(2), Mode = r.GetString(3),
            StartX = r.GetInt32(4), StartY = r.GetInt32(5), ChallengeId = r.GetString(6), CreatedAt = r.GetInt64(7),
            State = ReplayState.FromBytes((byte[])r.GetValue(8)),
        },
        ("@u", userId));

    public Task SaveStateAsync(StoredGame g) => work.ExecuteAsync(
        "UPDATE world_games SET state = @s WHERE game_id = @id", ("@s", g.State.ToBytes()), ("@id", g.GameId));

    public async Task DeleteAsync(string gameId)
    {
        await work.ExecuteAsync("DELETE FROM world_game_lines WHERE game_id = @id", ("@id", gameId));
        await work.ExecuteAsync("DELETE FROM world_games WHERE game_id = @id", ("@id", gameId));
    }

    /// <summary>Forgets the accepted records: a new board session starts from the current board.</summary>
    public Task ClearLinesAsync(string gameId) =>
        work.ExecuteAsync("DELETE FROM world_game_lines WHERE game_id = @id", ("@id", gameId));

    public Task AppendLinesAsync(string gameId, int seq, IReadOnlyList<ulong> ids)
    {
        var bytes = new byte[ids.Count * 8];
        for (int i = 0; i < ids.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), ids[i]);
        return work.ExecuteAsync("INSERT INTO world_game_lines (game_id, seq, ids) VALUES (@id, @s, @b)", ("@id", gameId), ("@s", seq), ("@b", bytes));
    }

    public async Task<List<ulong>> LinesAsync(string gameId)
    {
        var blobs = await work.QueryAsync("SELECT ids FROM world_game_lines WHERE game_id = @id ORDER BY seq", r => (byte[])r.GetValue(0), ("@id", gameId));
        var ids = new List<ulong>();
        foreach (var b in blobs)
            for (int i = 0; i + 8 <= b.Length; i += 8) ids.Add(BitConverter.ToUInt64(b, i));
        return ids;
    }
}
