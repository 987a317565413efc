using Quorvane.Server.Storage;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World.Data;

/// <summary>world_games: one running game per user, with its replay state.</summary>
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

    public Task DeleteAsync(string gameId) => work.ExecuteAsync("DELETE FROM world_games WHERE game_id = @id", ("@id", gameId));
}
