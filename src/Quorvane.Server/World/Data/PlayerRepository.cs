/*
 * Loads and saves players, alone or joined with their running game and followed by their
 * challenges, to spare round trips. The combined reads rest on position: a joined row holds twelve
 * player columns and then the game, and the result sets arrive in the order their statements were
 * sent. The other methods touch the tutorial level and display name in users, and record advert
 * claims. A claim depends on the primary key of world_ad_claims, since a conflicting insert
 * changes zero rows and so reports the advert as already claimed.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>world_players, and the few account fields the world reads or sets (display name, tutorial level).</summary>
public sealed class PlayerRepository(UnitOfWork work)
{
    /// <summary>
    /// Map reads these twelve by ordinal, and their number is also the offset 12 at which the
    /// joined queries start reading the game. Adding a column means changing Map and both offsets.
    /// </summary>
    const string Columns = "user_id, world_id, start_loc_x, start_loc_y, grid_size, max_level, gold, gem, next_tax_at, next_ad_at, created_at, last_game_id";

    /// <summary>
    /// A new player has ended no game, so last_game_id is written as an empty text and the property
    /// on p is ignored.
    /// </summary>
    public Task InsertAsync(Player p) => work.ExecuteAsync(
        $"INSERT INTO world_players ({Columns}) VALUES (@u, @w, @x, @y, @g, @m, @gold, @gem, @tax, @ad, @c, '')",
        ("@u", p.UserId), ("@w", p.WorldId), ("@x", p.StartX), ("@y", p.StartY), ("@g", p.GridSize), ("@m", p.MaxLevel),
        ("@gold", p.Gold), ("@gem", p.Gem), ("@tax", p.NextTaxAt), ("@ad", p.NextAdAt), ("@c", p.CreatedAt));

    public Task<Player> GetAsync(string userId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM world_players WHERE user_id = @u", Map, ("@u", userId));

    /// <summary>
    /// Each name gets the prefix p. by splitting Columns at comma and space, so that separator must
    /// stay exact. The LEFT JOIN still returns a player without a game, with nulls from ordinal 12
    /// on, which GameRepository.Map turns into null.
    /// </summary>
    static readonly string WithGameSql =
        $"SELECT {string.Join(", ", Columns.Split(", ").Select(c => "p." + c))}, {GameRepository.QualifiedColumns} " +
        "FROM world_players p LEFT JOIN world_games g ON g.user_id = p.user_id WHERE p.user_id = @u";

    static readonly string WithGameAndChallengesSql = WithGameSql + "; " + ChallengeRepository.OfUserSql;

    /// <summary>The player with their running game (null when none), in one query.</summary>
    public Task<(Player Player, StoredGame Game)> GetWithGameAsync(string userId) =>
        work.QueryFirstAsync(WithGameSql, r => (Map(r), GameRepository.Map(r, 12)), ("@u", userId));

    /// <summary>
    /// <see cref="GetWithGameAsync"/> and the user's challenges that run or finished after <paramref name="since"/>
    /// (as <see cref="ChallengeRepository.OfUserAsync"/>), in one round trip.
    /// </summary>
    /// <param name="lockFirst">A lock statement (parameter @id, the user) sent ahead of the reads; null for none.</param>
    public Task<(Player Player, StoredGame Game, List<StoredChallenge> Challenges)> GetWithGameAndChallengesAsync(string userId, long since,
        string lockFirst = null) =>
        work.ReadResultsAsync(lockFirst is null ? WithGameAndChallengesSql : lockFirst + "; " + WithGameAndChallengesSql, async r =>
        {
            // The lock statement was sent first, so its result set comes first and has to be
            // passed before the player row can be read.
            if (lockFirst is not null)
            {
                while (await r.ReadAsync()) { }
                if (!await r.NextResultAsync()) throw new InvalidOperationException("the player query gave no result");
            }
            (Player, StoredGame) row = await r.ReadAsync() ? (Map(r), GameRepository.Map(r, 12)) : default;
            // At most one row can match, as user_id is the primary key of world_players and unique
            // in world_games. The rest of the set is still read to its end before moving on.
            while (await r.ReadAsync()) { }
            var challenges = new List<StoredChallenge>();
            if (!await r.NextResultAsync()) throw new InvalidOperationException("the challenges query gave no result");
            while (await r.ReadAsync()) challenges.Add(ChallengeRepository.Map(r));
            return (row.Item1, row.Item2, challenges);
        }, lockFirst is null ? [("@u", userId), ("@s", since)] : [("@u", userId), ("@s", since), ("@id", userId)]);

    static Player Map(System.Data.Common.DbDataReader r) => new()
    {
        UserId = r.GetString(0), WorldId = r.GetString(1), StartX = r.GetInt32(2), StartY = r.GetInt32(3),
        GridSize = r.GetInt32(4), MaxLevel = r.GetInt32(5), Gold = r.GetInt64(6), Gem = r.GetInt64(7),
        NextTaxAt = r.GetInt64(8), NextAdAt = r.GetInt64(9), CreatedAt = r.GetInt64(10), LastGameId = r.GetString(11),
    };

    /// <summary>
    /// Writes just the columns that can change after creation; world, grid size, level cap and
    /// creation time stay as inserted. Gold and gems are stored as absolute amounts, not as
    /// differences, so p must carry the current balance.
    /// </summary>
    public Task SaveAsync(Player p) => work.ExecuteAsync(
        "UPDATE world_players SET start_loc_x = @x, start_loc_y = @y, gold = @gold, gem = @gem, next_tax_at = @tax, next_ad_at = @ad, last_game_id = @last WHERE user_id = @u",
        ("@u", p.UserId), ("@x", p.StartX), ("@y", p.StartY), ("@gold", p.Gold), ("@gem", p.Gem), ("@tax", p.NextTaxAt), ("@ad", p.NextAdAt), ("@last", p.LastGameId));

    public Task<string> DisplayNameAsync(string userId) =>
        work.ScalarAsync<string>("SELECT display_name FROM users WHERE user_id = @u", ("@u", userId));

    public Task<int> TutorialLevelAsync(string userId) =>
        work.ScalarAsync<int>("SELECT tutorial_level FROM users WHERE user_id = @u", ("@u", userId));

    public Task SetTutorialLevelAsync(string userId, int level) =>
        work.ExecuteAsync("UPDATE users SET tutorial_level = @l WHERE user_id = @u", ("@l", level), ("@u", userId));

    /// <summary>True once the advert id was claimed; records it otherwise.</summary>
    public async Task<bool> ClaimAdAsync(string userId, string adId, long now) =>
        await work.ExecuteAsync(
            "INSERT INTO world_ad_claims (user_id, ad_id, claimed_at) VALUES (@u, @a, @t) ON CONFLICT DO NOTHING",
            ("@u", userId), ("@a", adId), ("@t", now)) == 0;
}
