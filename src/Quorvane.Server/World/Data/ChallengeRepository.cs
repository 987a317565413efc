/*
 * Stores challenges, one row each, with their cell lists as JSON text. A row starts with
 * completed_at 0 and no winner, and counts as running until completed_at is set. To change one
 * safely, follow ChallengeResolver: peek to learn the two players, lock them, read again with
 * GetAsync, check that it is still open, then save. Inserts and saves pass through Written, which
 * raises the counter used to detect stale cached reads.
 */
using System.Data.Common;
using System.Text.Json;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>world_challenges.</summary>
public sealed class ChallengeRepository(UnitOfWork work)
{
    /// <summary>Counts the writes made through this repository, so that a cached read can tell it is stale.</summary>
    public int Writes { get; private set; }

    /// <summary>
    /// Map reads these 19 columns by position, 0 to 18, and InsertAsync lists its values in the
    /// same order. Add or move a column in all three places.
    /// </summary>
    const string Columns = "challenge_id, world_id, attacker_id, defender_id, attacker_city_id, defender_city_id, created_at, ends_at, completed_at, " +
        "attacker_grid_size, defender_grid_size, challenged_cells, attacker_cells, defender_cells, attacker_score, defender_score, attacker_playing, defender_playing, winner_id";

    /// <summary>
    /// Contested cells are stored as pairs, so [[3,4],[3,5]] becomes (3, 4) and (3, 5).
    /// </summary>
    internal static StoredChallenge Map(DbDataReader r) => new()
    {
        ChallengeId = r.GetString(0), WorldId = r.GetString(1), AttackerId = r.GetString(2), DefenderId = r.GetString(3),
        AttackerCityId = r.GetString(4), DefenderCityId = r.GetString(5), CreatedAt = r.GetInt64(6), EndsAt = r.GetInt64(7),
        CompletedAt = r.GetInt64(8), AttackerGridSize = r.GetInt32(9), DefenderGridSize = r.GetInt32(10),
        Challenged = JsonSerializer.Deserialize<int[][]>(r.GetString(11)).Select(p => (p[0], p[1])).ToList(),
        AttackerCells = Buildings(r.GetString(12)), DefenderCells = Buildings(r.GetString(13)),
        AttackerScore = r.GetInt64(14), DefenderScore = r.GetInt64(15), AttackerPlaying = r.GetBoolean(16), DefenderPlaying = r.GetBoolean(17),
        WinnerId = r.GetString(18),
    };

    /// <summary>
    /// Each inner array is x, y, zone, level: [5,7,1,3] is a level 3 building of zone 1 at (5, 7).
    /// The zone is kept as its number, unlike the code text in world_cells.
    /// </summary>
    static List<PlacedBuilding> Buildings(string json) =>
        JsonSerializer.Deserialize<int[][]>(json).Select(p => new PlacedBuilding(p[0], p[1], p[2], p[3])).ToList();

    /// <summary>
    /// Must write the four numbers in the order Buildings reads them, or stored challenges would
    /// load with swapped values.
    /// </summary>
    static string Json(IEnumerable<PlacedBuilding> cells) => JsonSerializer.Serialize(cells.Select(b => new[] { b.X, b.Y, b.Zone, b.Level }));

    /// <summary>
    /// Completion time, scores and winner are written as literals, so whatever the object holds for
    /// them is ignored.
    /// </summary>
    public Task InsertAsync(StoredChallenge c) => Written(work.ExecuteAsync(
        $"INSERT INTO world_challenges ({Columns}) VALUES (@id, @w, @a, @d, @ac, @dc, @t, @e, 0, @ag, @dg, @cells, @acells, @dcells, 0, 0, @ap, @dp, '')",
        ("@id", c.ChallengeId), ("@w", c.WorldId), ("@a", c.AttackerId), ("@d", c.DefenderId), ("@ac", c.AttackerCityId), ("@dc", c.DefenderCityId),
        ("@t", c.CreatedAt), ("@e", c.EndsAt), ("@ag", c.AttackerGridSize), ("@dg", c.DefenderGridSize),
        ("@cells", JsonSerializer.Serialize(c.Challenged.Select(p => new[] { p.X, p.Y }))), ("@acells", Json(c.AttackerCells)), ("@dcells", Json(c.DefenderCells)),
        ("@ap", c.AttackerPlaying), ("@dp", c.DefenderPlaying)));

    /// <summary>The challenge without locking its row.</summary>
    public Task<StoredChallenge> PeekAsync(string challengeId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM world_challenges WHERE challenge_id = @id", Map, ("@id", challengeId));

    /// <summary>
    /// Adds the dialect's row locking clause to the query of PeekAsync. Lock the users before
    /// calling this, so that calls take their locks in one order, and check CompletedAt again on
    /// the result, because another call may have finished the challenge since the peek.
    /// </summary>
    public Task<StoredChallenge> GetAsync(string challengeId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM world_challenges WHERE challenge_id = @id" + work.Dialect.ForUpdate, Map, ("@id", challengeId));

    /// <summary>
    /// Writes only what changes during a challenge. Players, cities, times of creation and end, and
    /// contested cells stay as inserted. All listed columns are overwritten from the object, so
    /// load it with GetAsync first; saving an older peeked copy could undo a newer score.
    /// </summary>
    public Task SaveAsync(StoredChallenge c) => Written(work.ExecuteAsync(
        "UPDATE world_challenges SET completed_at = @done, attacker_grid_size = @ag, defender_grid_size = @dg, attacker_cells = @acells, defender_cells = @dcells, " +
        "attacker_score = @as, defender_score = @ds, attacker_playing = @ap, defender_playing = @dp, winner_id = @win WHERE challenge_id = @id",
        ("@id", c.ChallengeId), ("@done", c.CompletedAt), ("@ag", c.AttackerGridSize), ("@dg", c.DefenderGridSize),
        ("@acells", Json(c.AttackerCells)), ("@dcells", Json(c.DefenderCells)), ("@as", c.AttackerScore), ("@ds", c.DefenderScore),
        ("@ap", c.AttackerPlaying), ("@dp", c.DefenderPlaying), ("@win", c.WinnerId)));

    /// <summary>
    /// Counts a write once its task exists, without waiting for it to finish. A write that fails
    /// later still counts, which at worst makes a cached read look stale when it is not.
    /// </summary>
    Task Written(Task write)
    {
        Writes++;
        return write;
    }

    /// <summary>The user's challenges that run or finished after <paramref name="since"/>, newest first.</summary>
    public Task<List<StoredChallenge>> OfUserAsync(string userId, long since) => work.QueryAsync(OfUserSql, Map, ("@u", userId), ("@s", since));

    /// <summary>The query of <see cref="OfUserAsync"/>, with parameters @u (user) and @s (since).</summary>
    internal const string OfUserSql =
        $"SELECT {Columns} FROM world_challenges WHERE (attacker_id = @u OR defender_id = @u) AND (completed_at = 0 OR completed_at >= @s) ORDER BY created_at DESC, challenge_id";

    /// <summary>Ids of running challenges whose time is up.</summary>
    public Task<List<string>> DueAsync(long now, int limit) => work.QueryAsync(
        $"SELECT challenge_id FROM world_challenges WHERE completed_at = 0 AND ends_at <= @n ORDER BY ends_at LIMIT {limit}",
        r => r.GetString(0), ("@n", now));

    /// <summary>
    /// Counts one direction only: challenges by A against B do not include those by B against A.
    /// One with ends_at equal to now is left out here and is already due in DueAsync, so an expired
    /// challenge does not count as running while it waits to be resolved.
    /// </summary>
    public Task<long> RunningBetweenAsync(string attackerId, string defenderId, long now) => work.ScalarAsync<long>(
        "SELECT COUNT(*) FROM world_challenges WHERE attacker_id = @a AND defender_id = @d AND completed_at = 0 AND ends_at > @n",
        ("@a", attackerId), ("@d", defenderId), ("@n", now));
}
