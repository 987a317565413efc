using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>
/// The map as fetchMap shows it, in one round trip whatever the number of neighbours: the caller's cities with their
/// cells, the city the map is centred on, the other cells in the box around it, and the players who own those cells
/// (names, cities, per-city building totals).
/// </summary>
public sealed class MapRepository(UnitOfWork work)
{
    const string CellColumns = "loc_x, loc_y, user_id, city_id, building_type, level, theme, challenge_id, owned_since";

    // The chosen city: the one asked for (only among the caller's), else the capital, else the oldest; then the box of
    // its cells (or its start area when it has none) widened by the radius, and the other cities' cells inside it. The
    // box is worked out once, then the cells are looked up by their key within it (SQLite keeps a CROSS JOIN's order).
    const string Around =
        "WITH pick AS (SELECT city_id, start_loc_x, start_loc_y FROM cities WHERE user_id = @u AND (@c = '' OR city_id = @c) " +
        "ORDER BY CASE WHEN city_type = 'C' THEN 0 ELSE 1 END, created_at, city_id LIMIT 1), " +
        "box AS MATERIALIZED (SELECT p.city_id, COALESCE(MIN(w.loc_x), p.start_loc_x) - @r AS x0, COALESCE(MAX(w.loc_x), p.start_loc_x + @g - 1) + @r AS x1, " +
        "COALESCE(MIN(w.loc_y), p.start_loc_y) - @r AS y0, COALESCE(MAX(w.loc_y), p.start_loc_y + @g - 1) + @r AS y1 " +
        "FROM pick p LEFT JOIN world_cells w ON w.city_id = p.city_id GROUP BY p.city_id, p.start_loc_x, p.start_loc_y), " +
        "around AS (SELECT c.* FROM box b CROSS JOIN world_cells c WHERE c.world_id = @w AND c.loc_x BETWEEN b.x0 AND b.x1 " +
        "AND c.loc_y BETWEEN b.y0 AND b.y1 AND c.city_id <> b.city_id) ";

    const string Neighbours = "(SELECT DISTINCT user_id FROM around WHERE user_id <> @u)";

    static readonly string Sql = string.Join("; ",
        CityRepository.WithCellsSql,
        "WITH pick AS (SELECT city_id FROM cities WHERE user_id = @u AND (@c = '' OR city_id = @c) " +
        "ORDER BY CASE WHEN city_type = 'C' THEN 0 ELSE 1 END, created_at, city_id LIMIT 1) SELECT city_id FROM pick",
        Around + $"SELECT {CellColumns} FROM around ORDER BY loc_x, loc_y",
        Around + $"SELECT user_id, display_name FROM users WHERE user_id IN {Neighbours}",
        Around + "SELECT city_id, user_id, city_name, city_type, start_loc_x, start_loc_y FROM cities " +
        $"WHERE user_id IN {Neighbours} ORDER BY created_at, city_id",
        Around + "SELECT user_id, city_id, building_type, SUM(level), COUNT(*) FROM world_cells " +
        $"WHERE user_id IN {Neighbours} GROUP BY user_id, city_id, building_type");

    public sealed class MapRead
    {
        public List<(StoredCity City, List<StoredCell> Cells)> Cities { get; } = [];
        /// <summary>The city the map is centred on; null when the caller has no such city.</summary>
        public string CityId { get; set; }
        public List<StoredCell> Around { get; } = [];
        public Dictionary<string, string> Names { get; } = new(StringComparer.Ordinal);
        public List<StoredCity> NeighbourCities { get; } = [];
        public List<(string UserId, string CityId, int Zone, long Levels, long Cells)> Totals { get; } = [];
    }

    /// <param name="cityId">The city asked for; empty: the capital (else the oldest city).</param>
    public Task<MapRead> ReadAsync(string userId, string worldId, string cityId, int gridSize, int radius) =>
        work.ReadResultsAsync(Sql, async r =>
        {
            var map = new MapRead();
            while (await r.ReadAsync()) CityRepository.AddRow(map.Cities, r, userId);
            await NextAsync(r);
            if (await r.ReadAsync()) map.CityId = r.GetString(0);
            await NextAsync(r);
            while (await r.ReadAsync()) map.Around.Add(CellRepository.Map(r));
            await NextAsync(r);
            while (await r.ReadAsync()) map.Names[r.GetString(0)] = r.IsDBNull(1) ? "" : r.GetString(1);
            await NextAsync(r);
            while (await r.ReadAsync())
                map.NeighbourCities.Add(new StoredCity
                {
                    CityId = r.GetString(0), UserId = r.GetString(1), Name = r.GetString(2), Type = r.GetString(3),
                    StartX = r.GetInt32(4), StartY = r.GetInt32(5),
                });
            await NextAsync(r);
            while (await r.ReadAsync())
                map.Totals.Add((r.GetString(0), r.GetString(1), Math.Max(0, Rules.Zone.Parse(r.GetString(2))),
                    r.IsDBNull(3) ? 0 : Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4))));
            return map;
        }, ("@u", userId), ("@w", worldId), ("@c", cityId ?? ""), ("@g", gridSize), ("@r", radius));

    static async Task NextAsync(DbDataReader r)
    {
        if (!await r.NextResultAsync()) throw new InvalidOperationException("the map query gave fewer results than it asks for");
    }
}
