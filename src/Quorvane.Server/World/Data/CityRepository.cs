using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>The cities table (shared with account creation).</summary>
public sealed class CityRepository(UnitOfWork work)
{
    const string Columns = "city_id, user_id, city_name, city_type, start_loc_x, start_loc_y, created_at";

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

    public Task<StoredCity> GetAsync(string cityId) => work.QueryFirstAsync(
        $"SELECT {Columns} FROM cities WHERE city_id = @id", Map, ("@id", cityId));

    public Task RenameAsync(string cityId, string name) =>
        work.ExecuteAsync("UPDATE cities SET city_name = @n WHERE city_id = @id", ("@n", name), ("@id", cityId));

    /// <summary>The newest warzone cities of other users, where a new warzone city looks for neighbours.</summary>
    public Task<List<StoredCity>> RecentWarzonesAsync(string exceptUserId, int limit) => work.QueryAsync(
        $"SELECT {Columns} FROM cities WHERE city_type = 'W' AND user_id <> @u ORDER BY created_at DESC, city_id LIMIT {limit}", Map, ("@u", exceptUserId));
}
