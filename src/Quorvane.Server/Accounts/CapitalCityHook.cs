/*
 * Inserts one city for a new user through the registration's unit of work, with a fresh id, the
 * user's display name and the user's own creation time.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>The plain start: a capital city record at the origin.</summary>
public sealed class CapitalCityHook : INewUserHook
{
    public Task OnUserCreatedAsync(UnitOfWork work, NewUser user) =>
        work.ExecuteAsync(
            "INSERT INTO cities (city_id, user_id, city_name, city_type, start_loc_x, start_loc_y, created_at) VALUES (@id, @u, @n, 'C', 0, 0, @t)",
            ("@id", Guid.NewGuid().ToString()), ("@u", user.UserId), ("@n", user.DisplayName), ("@t", user.CreatedAt));
}
