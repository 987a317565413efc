using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Long-lived device tokens: issued at a code login, presented for silent logins.</summary>
public sealed class DeviceTokenService
{
    private readonly TimeProvider clock;
    private readonly ServerOptions options;

    public DeviceTokenService(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        this.options = options;
    }

    public async Task<string> IssueAsync(UnitOfWork uow, string userId)
    {
        var token = Tokens.New();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await uow.ExecuteAsync(
            "INSERT INTO device_tokens (token_hash, user_id, created_at, expires_at, revoked) VALUES (@h, @u, @c, @e, @r)",
            ("@h", Tokens.Hash(token)), ("@u", userId), ("@c", now), ("@e", now + (long)options.DeviceTokenLifetime.TotalSeconds), ("@r", false));
        return token;
    }

    /// <summary>
    /// The user when the token whose <see cref="Tokens.Hash"/> is given is a live device token of that user; otherwise null.
    /// Takes the hash so a login computes it once for this check and the session it stores.
    /// </summary>
    public async Task<UserRecord> FindUserAsync(UnitOfWork uow, string userId, string deviceTokenHash) =>
        (await FindAsync(uow, userId, deviceTokenHash)).User;

    /// <summary>As <see cref="FindUserAsync"/>, with the keys of the device's sessions not yet trimmed (comma-separated; null for none).</summary>
    public async Task<(UserRecord User, string SessionKeys)> FindAsync(UnitOfWork uow, string userId, string deviceTokenHash)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(deviceTokenHash))
            return default;
        var hash = deviceTokenHash;
        var row = await uow.QueryFirstAsync(
            "SELECT d.token_hash, d.expires_at, d.revoked, u.user_id, u.local_login_id, u.email, u.display_name, u.notification_enabled, " +
            "u.tutorial_level, u.created_at, d.session_keys FROM device_tokens d JOIN users u ON u.user_id = d.user_id WHERE d.token_hash = @h",
            r => (Hash: r.GetString(0), Expires: r.GetInt64(1), Revoked: r.GetBoolean(2),
                User: new UserRecord(r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5),
                    r.GetString(6), r.GetBoolean(7), r.GetInt32(8), r.GetInt64(9)),
                SessionKeys: r.IsDBNull(10) ? null : r.GetString(10)),
            ("@h", hash));
        var live = row.User != null && !row.Revoked && row.Expires > clock.GetUtcNow().ToUnixTimeSeconds() &&
                   SecretText.Equal(row.Hash, hash) && SecretText.Equal(row.User.UserId, userId);
        return live ? (row.User, row.SessionKeys) : default;
    }
}
