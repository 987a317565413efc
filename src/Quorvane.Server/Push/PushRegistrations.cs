using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Push;

/// <summary>The push_tokens table: a device's token, and the user it was bound to by a login.</summary>
public static class PushRegistrations
{
    public static Task InsertAsync(UnitOfWork uow, string token, string deviceId, long now) =>
        uow.ExecuteAsync("INSERT INTO push_tokens (token_hash, device_id, user_id, created_at) VALUES (@h, @d, NULL, @c)",
            ("@h", Tokens.Hash(token)), ("@d", deviceId), ("@c", now));

    /// <summary>Binds a registered token to the user who logged in with it; unknown tokens are ignored.</summary>
    public static Task BindAsync(UnitOfWork uow, string token, string userId) =>
        uow.ExecuteAsync("UPDATE push_tokens SET user_id = @u WHERE token_hash = @h", ("@u", userId), ("@h", Tokens.Hash(token)));

    /// <summary>The token's row: whether it exists, and its user (null until bound).</summary>
    public static Task<(bool Exists, string UserId)> FindAsync(UnitOfWork uow, string token) =>
        uow.QueryFirstAsync("SELECT user_id FROM push_tokens WHERE token_hash = @h",
            r => (true, r.IsDBNull(0) ? null : r.GetString(0)), ("@h", Tokens.Hash(token)));

    /// <summary>The user's tokens when the user has notifications switched on; none otherwise.</summary>
    public static Task<List<string>> NotifiedTokenHashesOfAsync(UnitOfWork uow, string userId) =>
        uow.QueryAsync("SELECT p.token_hash FROM push_tokens p JOIN users u ON u.user_id = p.user_id WHERE p.user_id = @u AND u.notification_enabled = @on",
            r => r.GetString(0), ("@u", userId), ("@on", true));

    public static Task<List<string>> TokenHashesOfAsync(UnitOfWork uow, string userId) =>
        uow.QueryAsync("SELECT token_hash FROM push_tokens WHERE user_id = @u", r => r.GetString(0), ("@u", userId));
}
