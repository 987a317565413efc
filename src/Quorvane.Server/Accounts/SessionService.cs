using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Issues, checks and revokes session tokens. Sessions live in storage, so they survive restarts.</summary>
public sealed class SessionService
{
    private const string Insert = "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at) VALUES (@sk, @h, @u, @c, @e)";

    /// <summary>Sessions issued before session keys, found by their token's hash until they expire.</summary>
    public const string EarlierSessions = "sessions_before_keys";
    private readonly TimeProvider clock;
    private readonly ServerOptions options;
    private readonly SessionBatcher batcher;
    private readonly IStore store;
    private readonly DeviceTokenService devices;

    public SessionService(TimeProvider clock, ServerOptions options, SessionBatcher batcher, IStore store, DeviceTokenService devices)
    {
        this.clock = clock;
        this.options = options;
        this.batcher = batcher;
        this.store = store;
        this.devices = devices;
    }

    public async Task<string> IssueAsync(UnitOfWork uow, string userId)
    {
        var (key, token) = Tokens.NewSession(clock.GetUtcNow());
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await uow.ExecuteAsync(Insert,
            ("@sk", key), ("@h", Tokens.Hash(token)), ("@u", userId), ("@c", now), ("@e", now + (long)options.SessionLifetime.TotalSeconds));
        return token;
    }

    /// <summary>
    /// A new session for the holder of a device token (given as its <see cref="Tokens.Hash"/>), stored by group
    /// commit outside any unit of work; null when the device token stopped being live before the session was stored.
    /// </summary>
    public async Task<string> IssueForDeviceAsync(string userId, string deviceTokenHash)
    {
        var (key, token) = Tokens.NewSession(clock.GetUtcNow());
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var stored = await batcher.InsertAsync(key, Tokens.Hash(token), userId, deviceTokenHash, now,
            now + (long)options.SessionLifetime.TotalSeconds);
        return stored ? token : null;
    }

    /// <summary>
    /// A device-token login: the user when the device token (given as its <see cref="Tokens.Hash"/>) is a live one of
    /// that user, then admit (asked only once the token is proven), then a new session stored by group commit.
    /// SessionToken is null when the login was not admitted or the device token stopped being live before the session was stored.
    /// </summary>
    public async Task<(DeviceLogin Login, string SessionToken)> LoginDeviceAsync(string userId, string deviceTokenHash,
        Func<UserRecord, ValueTask<bool>> admit, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(deviceTokenHash))
            return (default, null);
        var (key, token) = Tokens.NewSession(clock.GetUtcNow());
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var expires = now + (long)options.SessionLifetime.TotalSeconds;
        DeviceLogin login;
        if (batcher.LooksUpDevices)
            login = await batcher.LoginAsync(key, Tokens.Hash(token), userId, deviceTokenHash, now, expires, admit);
        else
        {
            // A read, then the session by group commit: silent logins are the busiest call and need no lock.
            var user = await store.ReadOnceAsync(uow => devices.FindUserAsync(uow, userId, deviceTokenHash), cancellationToken);
            if (user == null)
                return (default, null);
            if (!await admit(user))
                return (new DeviceLogin(user, false, false), null);
            login = new DeviceLogin(user, true, await batcher.InsertAsync(key, Tokens.Hash(token), user.UserId, deviceTokenHash, now, expires));
        }
        return (login, login.Stored ? token : null);
    }

    /// <summary>The user id of a live session of that user; otherwise "Session expired". One look-up outside any transaction.</summary>
    public async Task<string> ValidateAsync(string userId, string sessionToken, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(sessionToken))
            throw new FunctionException(Errors.SessionExpired);
        var hash = Tokens.Hash(sessionToken);
        // Found by its key, then proven by its hash; a token of the older form by its hash among the earlier sessions.
        var key = Tokens.SessionKeyOf(sessionToken);
        var row = await store.ReadOnceAsync(uow => uow.QueryFirstAsync(
            "SELECT s.token_hash, s.user_id, s.created_at, s.expires_at, u.revoked_before FROM " +
            (key != null ? "sessions s JOIN users u ON u.user_id = s.user_id WHERE s.session_key = @k" : EarlierSessions + " s JOIN users u ON u.user_id = s.user_id WHERE s.token_hash = @h"),
            r => (Hash: r.GetString(0), UserId: r.GetString(1), Created: r.GetInt64(2), Expires: r.GetInt64(3), RevokedBefore: r.GetInt64(4)),
            key != null ? ("@k", key) : ("@h", hash)), cancellationToken);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (row.UserId == null || row.Created <= row.RevokedBefore || row.Expires <= now ||
            !SecretText.Equal(row.Hash, hash) || !SecretText.Equal(row.UserId, userId))
            throw new FunctionException(Errors.SessionExpired);
        return row.UserId;
    }

    /// <summary>Ends every session and device token of the user issued until now: game calls answer "Session expired" and the device must log in with a code.</summary>
    public static async Task<int> RevokeUserAsync(UnitOfWork uow, string userId, long now)
    {
        await uow.ExecuteAsync("UPDATE device_tokens SET revoked = @r WHERE user_id = @u", ("@r", true), ("@u", userId));
        return await uow.ExecuteAsync("UPDATE users SET revoked_before = @t WHERE user_id = @u", ("@t", now), ("@u", userId));
    }

    /// <summary>Most ended sessions one <see cref="PruneAsync"/> removes, so that no cleanup holds the writer for long.</summary>
    public const int PruneBatch = 5000;

    /// <summary>
    /// Ends up to <see cref="PruneBatch"/> trimmed sessions that are due (when no login has done so), and removes as many
    /// sessions that ended more than a day ago (and as many earlier ones).
    /// </summary>
    public async Task<int> PruneAsync(UnitOfWork uow)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var before = now - 86400;
        return await SessionBatcher.EndDueAsync(uow, now, PruneBatch) +
               await uow.ExecuteAsync("DELETE FROM sessions WHERE session_key IN (SELECT session_key FROM sessions WHERE expires_at < @t LIMIT @n)",
                   ("@t", before), ("@n", (long)PruneBatch)) +
               await uow.ExecuteAsync($"DELETE FROM {EarlierSessions} WHERE token_hash IN (SELECT token_hash FROM {EarlierSessions} WHERE expires_at < @t LIMIT @n)",
                   ("@t", before), ("@n", (long)PruneBatch));
    }
}
