/*
 * Reads and writes user rows through the unit of work it is given, so its statements belong to
 * whatever else that unit does. The lookups share one column list and one mapper, which reads by
 * position. Display names are stored twice, as typed and as a key from DisplayNameRules, and the
 * owner lookup goes by the key.
 */
using System.Data.Common;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>The users table within one unit of work.</summary>
public sealed class UserRepository
{
    /// <summary>
    /// The order is a contract: Map reads these columns by index and InsertAsync lists its values
    /// in the same sequence. A new column has to be added in all three places.
    /// </summary>
    private const string Columns = "user_id, local_login_id, email, display_name, notification_enabled, tutorial_level, created_at";
    private readonly UnitOfWork uow;

    public UserRepository(UnitOfWork uow)
    {
        this.uow = uow;
    }

    public Task<UserRecord> ByIdAsync(string userId) =>
        uow.QueryFirstAsync($"SELECT {Columns} FROM users WHERE user_id = @v", Map, ("@v", userId));

    public Task<UserRecord> ByLocalLoginIdAsync(string localLoginId) =>
        uow.QueryFirstAsync($"SELECT {Columns} FROM users WHERE local_login_id = @v", Map, ("@v", localLoginId));

    public Task<UserRecord> ByEmailAsync(string email) =>
        uow.QueryFirstAsync($"SELECT {Columns} FROM users WHERE email = @v", Map, ("@v", email));

    /// <summary>The id of the user holding this display name (case-insensitive), or null.</summary>
    public Task<string> DisplayNameOwnerAsync(string displayName) =>
        uow.ScalarAsync<string>("SELECT user_id FROM users WHERE display_name_key = @k", ("@k", DisplayNameRules.Key(displayName)));

    /// <summary>
    /// The key column is not part of Columns, since it is derived from the display name and not
    /// read back into the record.
    /// </summary>
    public Task InsertAsync(UserRecord user) =>
        uow.ExecuteAsync(
            $"INSERT INTO users ({Columns}, display_name_key) VALUES (@id, @local, @email, @name, @notify, @tutorial, @created, @key)",
            ("@id", user.UserId), ("@local", user.LocalLoginId), ("@email", user.Email), ("@name", user.DisplayName),
            ("@notify", user.NotificationEnabled), ("@tutorial", user.TutorialLevel), ("@created", user.CreatedAt),
            ("@key", DisplayNameRules.Key(user.DisplayName)));

    /// <summary>
    /// Name and key change in one statement. If only the name were written, DisplayNameOwnerAsync
    /// would go on finding the user under the old one.
    /// </summary>
    public Task<int> SetDisplayNameAsync(string userId, string displayName) =>
        uow.ExecuteAsync("UPDATE users SET display_name = @name, display_name_key = @key WHERE user_id = @id",
            ("@name", displayName), ("@key", DisplayNameRules.Key(displayName)), ("@id", userId));

    public Task<int> SetNotificationAsync(string userId, bool enabled) =>
        uow.ExecuteAsync("UPDATE users SET notification_enabled = @v WHERE user_id = @id", ("@v", enabled), ("@id", userId));

    public Task<int> SetEmailAsync(string userId, string email) =>
        uow.ExecuteAsync("UPDATE users SET email = @v WHERE user_id = @id", ("@v", email), ("@id", userId));

    /// <summary>
    /// Only indexes 1 and 2, the login id and the email, are checked for NULL; GetString throws on
    /// a NULL column, so the others must hold a value.
    /// </summary>
    private static UserRecord Map(DbDataReader r) => new(
        r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2),
        r.GetString(3), r.GetBoolean(4), r.GetInt32(5), r.GetInt64(6));
}
