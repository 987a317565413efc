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
        var rows = await uow.QueryAsync(Select + "d.token_hash = @h", Read, ("@h", deviceTokenHash));
        return rows.Count == 1 ? Prove(rows[0], userId, deviceTokenHash) : default;
    }

    /// <summary>The device tokens (live or not) whose hashes are given, by hash, in one statement (SQLite).</summary>
    public async Task<Dictionary<string, DeviceRow>> FindManyAsync(UnitOfWork uow, IEnumerable<string> deviceTokenHashes)
    {
        var rows = await uow.QueryAsync(Select + "d.token_hash IN (SELECT value FROM json_each(@h))", Read, ("@h", SqlJson.Array(deviceTokenHashes)));
        return rows.ToDictionary(r => r.Hash, StringComparer.Ordinal);
    }

    /// <summary>The user and the device's session list when the row is a live device token of that user and has that hash; otherwise default.</summary>
    public (UserRecord User, string SessionKeys) Prove(DeviceRow row, string userId, string deviceTokenHash)
    {
        var live = row != null && !string.IsNullOrEmpty(userId) && !row.Revoked && row.Expires > clock.GetUtcNow().ToUnixTimeSeconds() &&
                   SecretText.Equal(row.Hash, deviceTokenHash) && SecretText.Equal(row.User.UserId, userId);
        return live ? (row.User, row.SessionKeys) : default;
    }

    private const string Select =
        "SELECT d.token_hash, d.expires_at, d.revoked, u.user_id, u.local_login_id, u.email, u.display_name, u.notification_enabled, " +
        "u.tutorial_level, u.created_at, d.session_keys FROM device_tokens d JOIN users u ON u.user_id = d.user_id WHERE ";

    private static DeviceRow Read(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetBoolean(2),
            new UserRecord(r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5),
                r.GetString(6), r.GetBoolean(7), r.GetInt32(8), r.GetInt64(9)),
            r.IsDBNull(10) ? null : r.GetString(10));
}

/// <summary>A device token as stored, with its user and the keys of its sessions not yet trimmed (comma-separated, newest first).</summary>
public sealed record DeviceRow(string Hash, long Expires, bool Revoked, UserRecord User, string SessionKeys);
