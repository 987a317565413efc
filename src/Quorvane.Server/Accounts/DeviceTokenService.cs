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

    /// <summary>True when the token is a live device token of that user.</summary>
    public async Task<bool> IsValidAsync(UnitOfWork uow, string userId, string deviceToken)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(deviceToken))
            return false;
        var hash = Tokens.Hash(deviceToken);
        var row = await uow.QueryFirstAsync(
            "SELECT token_hash, user_id, expires_at, revoked FROM device_tokens WHERE token_hash = @h",
            r => (Hash: r.GetString(0), UserId: r.GetString(1), Expires: r.GetInt64(2), Revoked: r.GetBoolean(3)),
            ("@h", hash));
        return row.UserId != null && !row.Revoked && row.Expires > clock.GetUtcNow().ToUnixTimeSeconds() &&
               SecretText.Equal(row.Hash, hash) && SecretText.Equal(row.UserId, userId);
    }
}
