/*
 * Stores the running puzzle game of a user, with the replay state packed into one binary column. A
 * game is inserted at its start, has only its state rewritten while it runs, and is deleted by id.
 * Map takes a column offset so that PlayerRepository can read a game from the tail of a joined
 * row.
 */
using Quorvane.Server.Storage;
using Quorvane.Server.World.Replay;

namespace Quorvane.Server.World.Data;

/// <summary>world_games: one running game per user, with its replay state.</summary>
public sealed class GameRepository(UnitOfWork work)
{
    const string Columns = "game_id, user_id, city_id, mode, start_loc_x, start_loc_y, challenge_id, created_at, state";

    /// <summary>
    /// The table holds user_id as unique, so inserting a second game fails while the user's earlier
    /// row still exists.
    /// </summary>
    public Task InsertAsync(StoredGame g) => work.ExecuteAsync(
        $"INSERT INTO world_games ({Columns}) VALUES (@id, @u, @c, @m, @x, @y, @ch, @t, @s)",
        ("@id", g.GameId), ("@u", g.UserId), ("@c", g.CityId), ("@m", g.Mode), ("@x", g.StartX), ("@y", g.StartY),
        ("@ch", g.ChallengeId), ("@t", g.CreatedAt), ("@s", g.State.ToBytes()));

    /// <summary>
    /// Must keep the order of Columns, because Map reads nine consecutive ordinals whichever list
    /// was selected. The g. prefix separates them from like-named player columns such as user_id
    /// and created_at in a join.
    /// </summary>
    public const string QualifiedColumns = "g.game_id, g.user_id, g.city_id, g.mode, g.start_loc_x, g.start_loc_y, g.challenge_id, g.created_at, g.state";

    public Task<StoredGame> OfUserAsync(string userId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM world_games WHERE user_id = @u", r => Map(r, 0), ("@u", userId));

    /// <summary>A game from the reader's columns starting at <paramref name="at"/> (in the order of <see cref="QualifiedColumns"/>).</summary>
    public static StoredGame Map(System.Data.Common.DbDataReader r, int at) => r.IsDBNull(at) ? null : new StoredGame
    {
        GameId = r.GetString(at), UserId = r.GetString(at + 1), CityId = r.GetString(at + 2), Mode = r.GetString(at + 3),
        StartX = r.GetInt32(at + 4), StartY = r.GetInt32(at + 5), ChallengeId = r.GetString(at + 6), CreatedAt = r.GetInt64(at + 7),
        State = ReplayState.FromBytes((byte[])r.GetValue(at + 8)),
    };

    public Task SaveStateAsync(StoredGame g) => work.ExecuteAsync(SaveStateSql, SaveStateParameters(g));

    /// <summary>The statement of <see cref="SaveStateAsync"/>, for running it in one command with a read.</summary>
    public const string SaveStateSql = "UPDATE world_games SET state = @s WHERE game_id = @id";

    /// <summary>
    /// The names must match SaveStateSql and must not clash with those of a statement sent in the
    /// same command. The state is serialised when this is called, so later changes to it are not
    /// included.
    /// </summary>
    public static (string Name, object Value)[] SaveStateParameters(StoredGame g) => [("@s", g.State.ToBytes()), ("@id", g.GameId)];

    public Task DeleteAsync(string gameId) => work.ExecuteAsync("DELETE FROM world_games WHERE game_id = @id", ("@id", gameId));
}
