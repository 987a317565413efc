/*
 * Reads and changes the land of one world, where a row in world_cells means the cell is owned and
 * a missing row means it is free. City placement asks whether a box is empty and then claims cells
 * one by one; challenges mark cells, hand them over and clear the marks. Queries by position add
 * the world id, while those by user or city rely on that id alone. Everything runs through the
 * unit of work passed in.
 */
using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>world_cells: the shared map of one world.</summary>
public sealed class CellRepository(UnitOfWork work, string worldId)
{
    /// <summary>
    /// Map reads these by position, and ClaimAsync lists its values in this order after the world
    /// id, so a change here must be made in both.
    /// </summary>
    const string Columns = "loc_x, loc_y, user_id, city_id, building_type, level, theme, challenge_id, owned_since";

    /// <summary>
    /// MapRepository also passes its rows here, with these nine columns first. A zone code that
    /// parses to a negative number becomes zone 0.
    /// </summary>
    internal static StoredCell Map(DbDataReader r) => new()
    {
        X = r.GetInt32(0), Y = r.GetInt32(1), UserId = r.GetString(2), CityId = r.GetString(3),
        Zone = Math.Max(0, Rules.Zone.Parse(r.GetString(4))), Level = r.GetInt32(5), Theme = r.GetString(6),
        ChallengeId = r.GetString(7), OwnedSince = r.GetInt64(8),
    };

    /// <summary>
    /// Both corners are inclusive: x0 = 3 and x1 = 5 cover three columns.
    /// </summary>
    public Task<List<StoredCell>> InBoxAsync(int x0, int y0, int x1, int y1) => work.QueryAsync(
        $"SELECT {Columns} FROM world_cells WHERE world_id = @w AND loc_x BETWEEN @x0 AND @x1 AND loc_y BETWEEN @y0 AND @y1",
        Map, ("@w", worldId), ("@x0", x0), ("@y0", y0), ("@x1", x1), ("@y1", y1));

    /// <summary>
    /// The far corner is start + size - 1, so size 4 from x0 = 10 reads columns 10 to 13. Free
    /// cells have no key in the result, so callers must expect missing positions.
    /// </summary>
    public async Task<Dictionary<(int, int), StoredCell>> AreaAsync(int x0, int y0, int size) =>
        (await InBoxAsync(x0, y0, x0 + size - 1, y0 + size - 1)).ToDictionary(c => (c.X, c.Y));

    public async Task<bool> AnyInBoxAsync(int x0, int y0, int x1, int y1) =>
        await work.ScalarAsync<long>(
            "SELECT COUNT(*) FROM world_cells WHERE world_id = @w AND loc_x BETWEEN @x0 AND @x1 AND loc_y BETWEEN @y0 AND @y1",
            ("@w", worldId), ("@x0", x0), ("@y0", y0), ("@x1", x1), ("@y1", y1)) > 0;

    public Task<List<StoredCell>> OfUserAsync(string userId) => work.QueryAsync(
        $"SELECT {Columns} FROM world_cells WHERE user_id = @u ORDER BY city_id, loc_y, loc_x", Map, ("@u", userId));

    public Task<List<StoredCell>> OfCityAsync(string cityId) => work.QueryAsync(
        $"SELECT {Columns} FROM world_cells WHERE city_id = @c ORDER BY loc_y, loc_x", Map, ("@c", cityId));

    public Task<long> CountOfUserAsync(string userId) =>
        work.ScalarAsync<long>("SELECT COUNT(*) FROM world_cells WHERE user_id = @u", ("@u", userId));

    /// <summary>Per-zone level totals (citizens, farm, factory, military) of a user's cells.</summary>
    public async Task<long[]> TotalsOfUserAsync(string userId)
    {
        // Indexed by zone number; a zone without cells stays 0.
        var totals = new long[4];
        var rows = await work.QueryAsync(
            "SELECT building_type, SUM(level) FROM world_cells WHERE user_id = @u GROUP BY building_type",
            r => (Zone: Rules.Zone.Parse(r.GetString(0)), Sum: r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1))), ("@u", userId));
        // Rows whose code parses to a negative number are left out here, whereas Map counts such
        // cells as zone 0.
        foreach (var (zone, sum) in rows)
            if (zone >= 0) totals[zone] += sum;
        return totals;
    }

    /// <summary>Claims a free cell; false when someone holds it already.</summary>
    public async Task<bool> ClaimAsync(StoredCell c) =>
        await work.ExecuteAsync(
            $"INSERT INTO world_cells (world_id, {Columns}) VALUES (@w, @x, @y, @u, @c, @b, @l, @t, @ch, @o) ON CONFLICT DO NOTHING",
            ("@w", worldId), ("@x", c.X), ("@y", c.Y), ("@u", c.UserId), ("@c", c.CityId), ("@b", Rules.Zone.Code(c.Zone)),
            ("@l", c.Level), ("@t", c.Theme), ("@ch", c.ChallengeId), ("@o", c.OwnedSince)) == 1;

    /// <summary>Sets the buildings of several cells in one round trip (one statement per cell, sent together).</summary>
    public async Task SetBuildingsAsync(IReadOnlyList<(int X, int Y, int Zone, int Level)> cells)
    {
        // Without cells there would be no statement to send.
        if (cells.Count == 0) return;
        var sql = new System.Text.StringBuilder();
        // One shared world id, then four values per cell: cell i fills slots 4i + 1 to 4i + 4, so
        // cell 2 fills 9 to 12. The index is also the suffix of the parameter names, which keeps
        // them distinct within the joined text.
        var parameters = new (string, object)[cells.Count * 4 + 1];
        parameters[0] = ("@w", worldId);
        for (int i = 0; i < cells.Count; i++)
        {
            sql.Append("UPDATE world_cells SET building_type = @b").Append(i).Append(", level = @l").Append(i)
                .Append(" WHERE world_id = @w AND loc_x = @x").Append(i).Append(" AND loc_y = @y").Append(i).Append(';');
            var (x, y, zone, level) = cells[i];
            parameters[4 * i + 1] = ("@x" + i, x);
            parameters[4 * i + 2] = ("@y" + i, y);
            parameters[4 * i + 3] = ("@b" + i, Rules.Zone.Code(zone));
            parameters[4 * i + 4] = ("@l" + i, level);
        }
        await work.ExecuteAsync(sql.ToString(), parameters);
    }

    public Task MarkChallengeAsync(int x, int y, string challengeId) => work.ExecuteAsync(
        "UPDATE world_cells SET challenge_id = @ch WHERE world_id = @w AND loc_x = @x AND loc_y = @y",
        ("@w", worldId), ("@x", x), ("@y", y), ("@ch", challengeId));

    /// <summary>
    /// An empty string, not NULL, means uncontested, as Map reads the column with GetString.
    /// ChallengeResolver calls this after any transfers, so cells that did not change hands lose
    /// their mark too.
    /// </summary>
    public Task ClearChallengeAsync(string challengeId) => work.ExecuteAsync(
        "UPDATE world_cells SET challenge_id = '' WHERE world_id = @w AND challenge_id = @ch", ("@w", worldId), ("@ch", challengeId));

    /// <summary>Hands a contested cell to the winner, buildings and all.</summary>
    public Task TransferAsync(int x, int y, string challengeId, string userId, string cityId, long now) => work.ExecuteAsync(
        "UPDATE world_cells SET user_id = @u, city_id = @c, owned_since = @o, challenge_id = '' WHERE world_id = @w AND loc_x = @x AND loc_y = @y AND challenge_id = @ch",
        ("@w", worldId), ("@x", x), ("@y", y), ("@u", userId), ("@c", cityId), ("@o", now), ("@ch", challengeId));
}
