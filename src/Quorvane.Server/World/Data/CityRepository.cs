/*
 * Stores cities and reads them back, alone or together with their land. The combined read is one
 * joined query whose rows AddRow folds into a list of cities with cells; MapRepository reuses both
 * the query and AddRow for the first part of its map. Sorting by city within the query is what
 * makes that folding work.
 */
using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>The cities table (shared with account creation).</summary>
public sealed class CityRepository(UnitOfWork work)
{
    const string Columns = "city_id, user_id, city_name, city_type, start_loc_x, start_loc_y, created_at";

    /// <summary>
    /// Positions follow Columns, and the first seven columns of WithCellsSql keep the same order,
    /// so one mapper serves both.
    /// </summary>
    static StoredCity Map(DbDataReader r) => new()
    {
        CityId = r.GetString(0), UserId = r.GetString(1), Name = r.GetString(2), Type = r.GetString(3),
        StartX = r.GetInt32(4), StartY = r.GetInt32(5), CreatedAt = r.GetInt64(6),
    };

    public Task InsertAsync(StoredCity c) => work.ExecuteAsync(
        $"INSERT INTO cities ({Columns}) VALUES (@id, @u, @n, @t, @x, @y, @c)",
        ("@id", c.CityId), ("@u", c.UserId), ("@n", c.Name), ("@t", c.Type), ("@x", c.StartX), ("@y", c.StartY), ("@c", c.CreatedAt));

    /// <summary>The user's cities, oldest first.</summary>
    public Task<List<StoredCity>> OfUserAsync(string userId) => work.QueryAsync(
        $"SELECT {Columns} FROM cities WHERE user_id = @u ORDER BY created_at, city_id", Map, ("@u", userId));

    /// <summary>
    /// The left join keeps a city that has no cells, as a single row with NULL cell columns. The
    /// order must keep each city's rows together, with city_id separating cities created at the
    /// same time.
    /// </summary>
    internal const string WithCellsSql =
        "SELECT c.city_id, c.user_id, c.city_name, c.city_type, c.start_loc_x, c.start_loc_y, c.created_at, " +
        "w.loc_x, w.loc_y, w.building_type, w.level, w.theme, w.challenge_id, w.owned_since " +
        "FROM cities c LEFT JOIN world_cells w ON w.city_id = c.city_id WHERE c.user_id = @u ORDER BY c.created_at, c.city_id, w.loc_y, w.loc_x";

    /// <summary>The user's cities, oldest first, each with its cells: one query for the game record.</summary>
    public async Task<List<(StoredCity City, List<StoredCell> Cells)>> WithCellsOfUserAsync(string userId)
    {
        var result = new List<(StoredCity City, List<StoredCell> Cells)>();
        // The rows are gathered in result as a side effect; the value AddRow returns is only there
        // to satisfy the query's mapper.
        await work.QueryAsync(WithCellsSql, r => AddRow(result, r, userId), ("@u", userId));
        return result;
    }

    /// <summary>
    /// Runs <paramref name="write"/> (a statement without rows whose parameters are not named @u), then reads
    /// <see cref="WithCellsOfUserAsync"/>: one round trip for both.
    /// </summary>
    public Task<List<(StoredCity City, List<StoredCell> Cells)>> WithCellsOfUserAfterAsync(string userId, string write,
        params (string Name, object Value)[] parameters) =>
        work.ReadResultsAsync(write + "; " + WithCellsSql, async r =>
        {
            // The write yields no rows, so the reader is expected to stand on the city query from
            // the start; a write that returned rows would be read as cities.
            var result = new List<(StoredCity City, List<StoredCell> Cells)>();
            while (await r.ReadAsync()) AddRow(result, r, userId);
            return result;
        }, [.. parameters, ("@u", userId)]);

    /// <summary>
    /// Adds one joined row to the list: a new city when the id changes, then its cell if there is
    /// one. Rows for A, A, B give two cities, with two cells and one.
    /// </summary>
    internal static int AddRow(List<(StoredCity City, List<StoredCell> Cells)> result, DbDataReader r, string userId)
    {
        string id = r.GetString(0);
        // Only the last city is compared, so rows of one city that were not adjacent would produce
        // it twice.
        if (result.Count == 0 || result[^1].City.CityId != id) result.Add((Map(r), []));
        // Column 7 is the cell's loc_x, NULL when the join found no land. The owner comes from the
        // argument because the query does not select the cell's own user_id.
        if (!r.IsDBNull(7))
            result[^1].Cells.Add(new StoredCell
            {
                X = r.GetInt32(7), Y = r.GetInt32(8), UserId = userId, CityId = id, Zone = Math.Max(0, Rules.Zone.Parse(r.GetString(9))),
                Level = r.GetInt32(10), Theme = r.GetString(11), ChallengeId = r.GetString(12), OwnedSince = r.GetInt64(13),
            });
        return 0;
    }

    /// <summary>
    /// Looks up any user's city, so the caller must compare the owner, as UpdateCityNameFunction
    /// does along with its null check.
    /// </summary>
    public Task<StoredCity> GetAsync(string cityId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM cities WHERE city_id = @id", Map, ("@id", cityId));

    /// <summary>
    /// Neither owner nor name is checked here; the caller does both first.
    /// </summary>
    public Task RenameAsync(string cityId, string name) =>
        work.ExecuteAsync("UPDATE cities SET city_name = @n WHERE city_id = @id", ("@n", name), ("@id", cityId));

    /// <summary>The newest warzone cities of other users, where a new warzone city looks for neighbours.</summary>
    public Task<List<StoredCity>> RecentWarzonesAsync(string exceptUserId, int limit) => work.QueryAsync(
        $"SELECT {Columns} FROM cities WHERE city_type = 'W' AND user_id <> @u ORDER BY created_at DESC, city_id LIMIT {limit}", Map, ("@u", exceptUserId));
}
