using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Issues, checks and revokes session tokens. Sessions live in storage, so they survive restarts.</summary>
public sealed class SessionService
{
    private readonly TimeProvider clock;
    private readonly ServerOptions options;

    public SessionService(TimeProvider clock, ServerOptions options)
    {
        this.clock = clock;
        this.options = options;
    }

    public async Task<string> IssueAsync(UnitOfWork uow, string userId)
    {
        var token = Tokens.New();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await uow.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at, expires_at, revoked) VALUES (@h, @u, @c, @e, @r)",
            ("@h", Tokens.Hash(token)), ("@u", userId), ("@c", now), ("@e", now + (long)options.SessionLifetime.TotalSeconds), ("@r", false));
        return token;
    }

    /// <summary>The user id of a live session of that user; otherwise "Session expired".</summary>
    public async Task<string> ValidateAsync(UnitOfWork uow, string userId, string sessionToken)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(sessionToken))
            throw new FunctionException(Errors.SessionExpired);
        var hash = Tokens.Hash(sessionToken);
        var row = await uow.QueryFirstAsync(
            "SELECT token_hash, user_id, expires_at, revoked FROM sessions WHERE token_hash = @h",
            r => (Hash: r.GetString(0), UserId: r.GetString(1), Expires: r.GetInt64(2), Revoked: r.GetBoolean(3)),
            ("@h", hash));
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (row.UserId == null || row.Revoked || row.Expires <= now ||
            !SecretText.Equal(row.Hash, hash) || !SecretText.Equal(row.UserId, userId))
            throw new FunctionException(Errors.SessionExpired);
        return row.UserId;
    }

    /// <summary>Ends every session and device token of the user: the next game call answers "Session expired" and the device must log in with a code.</summary>
    public static async Task<int> RevokeUserAsync(UnitOfWork uow, string userId)
    {
        var sessions = await uow.ExecuteAsync("UPDATE sessions SET revoked = @r WHERE user_id = @u", ("@r", true), ("@u", userId));
        await uow.ExecuteAsync("UPDATE device_tokens SET revoked = @r WHERE user_id = @u", ("@r", true), ("@u", userId));
        return sessions;
    }

    /// <summary>Removes sessions that ended more than a day ago.</summary>
    public Task<int> PruneAsync(UnitOfWork uow) =>
        uow.ExecuteAsync("DELETE FROM sessions WHERE expires_at < @t", ("@t", clock.GetUtcNow().ToUnixTimeSeconds() - 86400));
}
