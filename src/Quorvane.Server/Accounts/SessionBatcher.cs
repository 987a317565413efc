using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Group commit for device-token logins: the sessions of logins that arrive while one batch commits are
/// written together in the next transaction, each only if its device token is still live at that moment.
/// Every caller waits for the commit that holds its session, so nothing is answered before it is stored.
/// The same commit ends the oldest sessions of each device in it beyond <see cref="ServerOptions.SessionsPerDevice"/>
/// (those of the last minute stay, so a client that has just been answered keeps its session).
/// </summary>
public sealed class SessionBatcher : IAsyncDisposable
{
    private const int MaxBatch = 64;
    private const long RecentSeconds = 60;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IStore store;
    private readonly ILogger<SessionBatcher> logger;
    private readonly int sessionsPerDevice;
    private readonly Task loop;

    public SessionBatcher(IStore store, ILogger<SessionBatcher> logger, ServerOptions options)
    {
        this.store = store;
        this.logger = logger;
        sessionsPerDevice = Math.Max(1, options.SessionsPerDevice);
        loop = Task.Run(RunAsync);
    }

    /// <summary>True when the session was stored; false when the device token was revoked or expired meanwhile.</summary>
    public Task<bool> InsertAsync(string sessionHash, string userId, string deviceHash, long now, long expires)
    {
        var pending = new Pending(sessionHash, userId, deviceHash, now, expires,
            new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(SessionBatcher));
        return pending.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                var stored = await store.WriteAsync(uow => InsertAllAsync(uow, batch));
                foreach (var p in batch)
                    p.Done.TrySetResult(stored.Contains(p.SessionHash));
            }
            catch (Exception e)
            {
                logger.LogError(e, "Storing a batch of {Count} sessions failed", batch.Count);
                foreach (var p in batch)
                    p.Done.TrySetException(e);
            }
            batch.Clear();
        }
    }

    private const string InsertOne =
        "INSERT INTO sessions (token_hash, user_id, created_at, expires_at, device_hash) SELECT @h, @u, @c, @e, @d WHERE EXISTS " +
        "(SELECT 1 FROM device_tokens WHERE token_hash = @d AND user_id = @u AND revoked = @f AND expires_at > @c)";

    private const string InsertMany =
        "INSERT INTO sessions (token_hash, user_id, created_at, expires_at, device_hash) SELECT s.h, s.u, s.c, s.e, s.d " +
        "FROM unnest(@h, @u, @c, @e, @d) AS s (h, u, c, e, d) WHERE EXISTS " +
        "(SELECT 1 FROM device_tokens t WHERE t.token_hash = s.d AND t.user_id = s.u AND NOT t.revoked AND t.expires_at > s.c) " +
        "RETURNING token_hash";

    private const string TrimOne =
        "DELETE FROM sessions WHERE device_hash = @d AND created_at < @g AND token_hash NOT IN " +
        "(SELECT token_hash FROM sessions WHERE device_hash = @d ORDER BY created_at DESC LIMIT @k)";

    // Per device, only the sessions past the last minute are looked at, each against the device's newest few
    // (an index range and a short backward index scan): a device's recent sessions are never sorted.
    private const string TrimMany =
        "DELETE FROM sessions s USING unnest(@d) AS d (h) WHERE s.device_hash = d.h AND s.created_at < @g AND s.token_hash NOT IN " +
        "(SELECT t.token_hash FROM sessions t WHERE t.device_hash = d.h ORDER BY t.created_at DESC LIMIT @k)";

    private async Task<HashSet<string>> InsertAllAsync(UnitOfWork uow, List<Pending> batch)
    {
        var stored = await InsertSessionsAsync(uow, batch);
        var devices = batch.Where(p => stored.Contains(p.SessionHash)).Select(p => p.DeviceHash).Distinct(StringComparer.Ordinal).ToArray();
        if (devices.Length == 0)
            return stored;
        long before = batch.Max(p => p.Now) - RecentSeconds;
        if (uow.Dialect is PostgresDialect)
            await uow.ExecuteAsync(TrimMany, ("@d", devices), ("@k", (long)sessionsPerDevice), ("@g", before));
        else
            foreach (var device in devices)
                await uow.ExecuteAsync(TrimOne, ("@d", device), ("@k", (long)sessionsPerDevice), ("@g", before));
        return stored;
    }

    private static async Task<HashSet<string>> InsertSessionsAsync(UnitOfWork uow, List<Pending> batch)
    {
        var stored = new HashSet<string>(StringComparer.Ordinal);
        if (uow.Dialect is PostgresDialect)
        {
            // One statement for the whole batch: one round trip.
            var rows = await uow.QueryAsync(InsertMany, r => r.GetString(0),
                ("@h", batch.Select(p => p.SessionHash).ToArray()), ("@u", batch.Select(p => p.UserId).ToArray()),
                ("@c", batch.Select(p => p.Now).ToArray()), ("@e", batch.Select(p => p.Expires).ToArray()),
                ("@d", batch.Select(p => p.DeviceHash).ToArray()));
            stored.UnionWith(rows);
            return stored;
        }
        foreach (var p in batch)
            if (await uow.ExecuteAsync(InsertOne, ("@h", p.SessionHash), ("@u", p.UserId), ("@c", p.Now), ("@e", p.Expires),
                    ("@d", p.DeviceHash), ("@f", false)) == 1)
                stored.Add(p.SessionHash);
        return stored;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }

    private sealed record Pending(string SessionHash, string UserId, string DeviceHash, long Now, long Expires, TaskCompletionSource<bool> Done);
}
