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
    // its cells (or its start area when it has none) widened by the radius, worked out once; then, column by column of
    // the box, the other cities' cells in it, each column one range of the cells' key (x, then y).
    const string Around =
        "WITH RECURSIVE pick AS (SELECT city_id, start_loc_x, start_loc_y FROM cities WHERE user_id = @u AND (@c = '' OR city_id = @c) " +
        "ORDER BY CASE WHEN city_type = 'C' THEN 0 ELSE 1 END, created_at, city_id LIMIT 1), " +
        "box AS MATERIALIZED (SELECT p.city_id, COALESCE(MIN(w.loc_x), p.start_loc_x) - @r AS x0, COALESCE(MAX(w.loc_x), p.start_loc_x + @g - 1) + @r AS x1, " +
        "COALESCE(MIN(w.loc_y), p.start_loc_y) - @r AS y0, COALESCE(MAX(w.loc_y), p.start_loc_y + @g - 1) + @r AS y1 " +
        "FROM pick p LEFT JOIN world_cells w ON w.city_id = p.city_id GROUP BY p.city_id, p.start_loc_x, p.start_loc_y), " +
        "cols (x, x1, y0, y1, city_id) AS (SELECT x0, x1, y0, y1, city_id FROM box UNION ALL SELECT x + 1, x1, y0, y1, city_id FROM cols WHERE x < x1), " +
        "around AS (SELECT c.* FROM cols CROSS JOIN world_cells c WHERE c.world_id = @w AND c.loc_x = cols.x " +
        "AND c.loc_y BETWEEN cols.y0 AND cols.y1 AND c.city_id <> cols.city_id) ";

    // The players owning cells around. PostgreSQL plans "IN (subquery)" from the box's estimated size and scans every
    // cell of the world; the list as an array is looked up by index whatever the estimate.
    static string Neighbours(ISqlDialect d) => d is PostgresDialect
        ? "= ANY(ARRAY(SELECT DISTINCT user_id FROM around WHERE user_id <> @u))"
        : "IN (SELECT DISTINCT user_id FROM around WHERE user_id <> @u)";

    static string Sql(ISqlDialect d) => string.Join("; ",
        CityRepository.WithCellsSql,
        "WITH pick AS (SELECT city_id FROM cities WHERE user_id = @u AND (@c = '' OR city_id = @c) " +
        "ORDER BY CASE WHEN city_type = 'C' THEN 0 ELSE 1 END, created_at, city_id LIMIT 1) SELECT city_id FROM pick",
        Around + $"SELECT {CellColumns} FROM around ORDER BY loc_x, loc_y",
        Around + $"SELECT user_id, display_name FROM users WHERE user_id {Neighbours(d)}",
        Around + "SELECT city_id, user_id, city_name, city_type, start_loc_x, start_loc_y FROM cities " +
        $"WHERE user_id {Neighbours(d)} ORDER BY created_at, city_id",
        Around + "SELECT user_id, city_id, building_type, SUM(level), COUNT(*) FROM world_cells " +
        $"WHERE user_id {Neighbours(d)} GROUP BY user_id, city_id, building_type");

    static readonly string SqliteSql = Sql(SqliteDialect.Instance), PostgresSql = Sql(PostgresDialect.Instance);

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
        work.ReadResultsAsync(work.Dialect is PostgresDialect ? PostgresSql : SqliteSql, async r =>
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
