using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>
/// The map as fetchMap shows it, in one round trip whatever the number of neighbours: the caller's cities with their
/// cells, then in one statement the city the map is centred on, the other cells in the box around it and the players
/// who own those cells (names, cities, per-city building totals).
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
        "around AS MATERIALIZED (SELECT c.* FROM cols CROSS JOIN world_cells c WHERE c.world_id = @w AND c.loc_x = cols.x " +
        "AND c.loc_y BETWEEN cols.y0 AND cols.y1 AND c.city_id <> cols.city_id)";

    // The chosen city, the cells around it and their owners (names, cities, per-city totals) in one statement, so that
    // the box is worked out once: one row set, each row's kind in column 9, the cell columns first (as
    // CellRepository.Map reads them); no row of kind -1 when the caller has no such city.
    // PostgreSQL plans "IN (subquery)" from the box's estimated size and scans every cell of the world; the owners as
    // an array are looked up by index whatever the estimate.
    static string AroundAndOwners(ISqlDialect d)
    {
        var owners = d is PostgresDialect ? "= ANY(ARRAY(SELECT user_id FROM owners))" : "IN (SELECT user_id FROM owners)";
        return Around + ", owners AS MATERIALIZED (SELECT DISTINCT user_id FROM around WHERE user_id <> @u) " +
               "SELECT * FROM (" +
               $"SELECT {CellColumns}, 0 AS kind, CAST(NULL AS TEXT) AS name, CAST(NULL AS TEXT) AS city_type, " +
               "CAST(NULL AS BIGINT) AS created_at, CAST(NULL AS BIGINT) AS levels, CAST(NULL AS BIGINT) AS cells FROM around " +
               "UNION ALL SELECT NULL, NULL, NULL, city_id, NULL, NULL, NULL, NULL, NULL, -1, NULL, NULL, NULL, NULL, NULL FROM box " +
               "UNION ALL SELECT NULL, NULL, user_id, NULL, NULL, NULL, NULL, NULL, NULL, 1, display_name, NULL, NULL, NULL, NULL " +
               $"FROM users WHERE user_id {owners} " +
               "UNION ALL SELECT start_loc_x, start_loc_y, user_id, city_id, NULL, NULL, NULL, NULL, NULL, 2, city_name, city_type, created_at, NULL, NULL " +
               $"FROM cities WHERE user_id {owners} " +
               "UNION ALL SELECT NULL, NULL, user_id, city_id, building_type, NULL, NULL, NULL, NULL, 3, NULL, NULL, NULL, SUM(level), COUNT(*) " +
               $"FROM world_cells WHERE user_id {owners} GROUP BY user_id, city_id, building_type" +
               ") m ORDER BY kind, created_at, CASE WHEN kind = 2 THEN city_id END, loc_x, loc_y";
    }

    static string Sql(ISqlDialect d) => CityRepository.WithCellsSql + "; " + AroundAndOwners(d);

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
            while (await r.ReadAsync())
                switch (r.GetInt32(9))
                {
                    case -1: map.CityId = r.GetString(3); break;
                    case 0: map.Around.Add(CellRepository.Map(r)); break;
                    case 1: map.Names[r.GetString(2)] = r.IsDBNull(10) ? "" : r.GetString(10); break;
                    case 2:
                        map.NeighbourCities.Add(new StoredCity
                        {
                            CityId = r.GetString(3), UserId = r.GetString(2), Name = r.GetString(10), Type = r.GetString(11),
                            StartX = r.GetInt32(0), StartY = r.GetInt32(1),
                        });
                        break;
                    default:
                        map.Totals.Add((r.GetString(2), r.GetString(3), Math.Max(0, Rules.Zone.Parse(r.GetString(4))),
                            r.IsDBNull(13) ? 0 : Convert.ToInt64(r.GetValue(13)), Convert.ToInt64(r.GetValue(14))));
                        break;
                }
            return map;
        }, ("@u", userId), ("@w", worldId), ("@c", cityId ?? ""), ("@g", gridSize), ("@r", radius));

    static async Task NextAsync(DbDataReader r)
    {
        if (!await r.NextResultAsync()) throw new InvalidOperationException("the map query gave fewer results than it asks for");
    }
}
