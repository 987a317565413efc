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
    private readonly DeviceTokenService devices;
    private readonly ILogger<SessionBatcher> logger;
    private readonly int sessionsPerDevice;
    private readonly Task loop;

    public SessionBatcher(IStore store, DeviceTokenService devices, ILogger<SessionBatcher> logger, ServerOptions options)
    {
        this.store = store;
        this.devices = devices;
        this.logger = logger;
        sessionsPerDevice = Math.Max(1, options.SessionsPerDevice);
        loop = Task.Run(RunAsync);
    }

    /// <summary>
    /// True when a batch looks the device tokens of its logins up itself (<see cref="LoginAsync"/>): SQLite's one
    /// writer finds them in its own page cache, where a pooled reader reads every page again after each commit.
    /// </summary>
    public bool LooksUpDevices => store is SqliteStore;

    /// <summary>True when the session was stored; false when the device token was revoked or expired meanwhile.</summary>
    public async Task<bool> InsertAsync(string sessionKey, string sessionHash, string userId, string deviceHash, long now, long expires) =>
        (await Enqueue(new Pending(sessionKey, sessionHash, userId, deviceHash, now, expires, null))).Stored;

    /// <summary>
    /// A whole device-token login in the next batch's transaction: the device token (given as its hash) is looked
    /// up, admit is asked once it is proven (the rate limit), and only then is the session stored.
    /// </summary>
    public Task<DeviceLogin> LoginAsync(string sessionKey, string sessionHash, string userId, string deviceHash, long now, long expires,
        Func<UserRecord, ValueTask<bool>> admit) =>
        Enqueue(new Pending(sessionKey, sessionHash, userId, deviceHash, now, expires, admit ?? throw new ArgumentNullException(nameof(admit))));

    private Task<DeviceLogin> Enqueue(Pending pending)
    {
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
                    if (p.Failure != null)
                        p.Done.TrySetException(p.Failure);
                    else
                        p.Done.TrySetResult(new DeviceLogin(p.User, p.Admitted, stored.Contains(p.SessionKey)));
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
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) SELECT @sk, @h, @u, @c, @e, @d WHERE EXISTS " +
        "(SELECT 1 FROM device_tokens WHERE token_hash = @d AND user_id = @u AND revoked = @f AND expires_at > @c)";

    private const string InsertProven =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) VALUES (@sk, @h, @u, @c, @e, @d)";

    private const string InsertMany =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) SELECT s.k, s.h, s.u, s.c, s.e, s.d " +
        "FROM unnest(@sk, @h, @u, @c, @e, @d) AS s (k, h, u, c, e, d) WHERE EXISTS " +
        "(SELECT 1 FROM device_tokens t WHERE t.token_hash = s.d AND t.user_id = s.u AND NOT t.revoked AND t.expires_at > s.c) " +
        "RETURNING session_key";

    private const string TrimOne =
        "DELETE FROM sessions WHERE device_hash = @d AND created_at < @g AND session_key NOT IN " +
        "(SELECT session_key FROM sessions WHERE device_hash = @d ORDER BY created_at DESC LIMIT @k)";

    // True when the device has a session past the last minute and more than its newest few: only then can TrimOne
    // end any. Two short index reads, where TrimOne costs several times as much even when it ends nothing.
    private const string OverLimit =
        "SELECT EXISTS (SELECT 1 FROM sessions WHERE device_hash = @d AND created_at < @g) " +
        "AND (SELECT count(*) FROM (SELECT 1 FROM sessions WHERE device_hash = @d LIMIT @k + 1)) > @k";

    // Per device, its sessions past the last minute beyond its newest few, each device by index scans of its own
    // rows (the recent ones only counted up to the limit); then those rows by key. One query over the whole
    // table (a join or a window) would read every session of the batch's devices, or all of them.
    private const string OldOnes =
        "SELECT o.session_key, d.h FROM unnest(@d) AS d (h) CROSS JOIN LATERAL " +
        "(SELECT s.session_key FROM sessions s WHERE s.device_hash = d.h AND s.created_at < @g ORDER BY s.created_at DESC " +
        "OFFSET GREATEST(0, @k - (SELECT count(*) FROM (SELECT 1 FROM sessions r WHERE r.device_hash = d.h AND r.created_at >= @g LIMIT @k) c))) o";

    private async Task<HashSet<string>> InsertAllAsync(UnitOfWork uow, List<Pending> batch)
    {
        await AdmitAsync(uow, batch);
        if (uow.Dialect is PostgresDialect)
            return await InsertAndTrimAsync(uow, batch.Where(p => p.Admitted).ToList());
        var stored = await InsertSessionsAsync(uow, batch.Where(p => p.Admitted).ToList());
        var trimmed = batch.Where(p => stored.Contains(p.SessionKey)).Select(p => p.DeviceHash).Distinct(StringComparer.Ordinal).ToArray();
        if (trimmed.Length == 0)
            return stored;
        long before = batch.Max(p => p.Now) - RecentSeconds;
        foreach (var device in trimmed)
            if (await uow.ScalarAsync<long>(OverLimit, ("@d", device), ("@k", (long)sessionsPerDevice), ("@g", before)) == 1)
                await uow.ExecuteAsync(TrimOne, ("@d", device), ("@k", (long)sessionsPerDevice), ("@g", before));
        return stored;
    }

    /// <summary>
    /// PostgreSQL: the insert and the search for old sessions as one batch of two statements (one round trip), the
    /// search over every device of the batch; only the devices that got their new session are trimmed, by key.
    /// </summary>
    private async Task<HashSet<string>> InsertAndTrimAsync(UnitOfWork uow, List<Pending> batch)
    {
        var stored = new HashSet<string>(StringComparer.Ordinal);
        if (batch.Count == 0)
            return stored;
        var old = new List<(string Session, string Device)>();
        await using (var commands = uow.Connection.CreateBatch())
        {
            commands.Transaction = uow.Transaction;
            Add(commands, InsertMany, ("@sk", batch.Select(p => p.SessionKey).ToArray()), ("@h", batch.Select(p => p.SessionHash).ToArray()), ("@u", batch.Select(p => p.UserId).ToArray()),
                ("@c", batch.Select(p => p.Now).ToArray()), ("@e", batch.Select(p => p.Expires).ToArray()),
                ("@d", batch.Select(p => p.DeviceHash).ToArray()));
            Add(commands, OldOnes, ("@d", batch.Select(p => p.DeviceHash).Distinct(StringComparer.Ordinal).ToArray()),
                ("@k", (long)sessionsPerDevice), ("@g", batch.Max(p => p.Now) - RecentSeconds));
            await using var reader = await commands.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                stored.Add(reader.GetString(0));
            await reader.NextResultAsync();
            while (await reader.ReadAsync())
                old.Add((reader.GetString(0), reader.GetString(1)));
        }
        var trimmed = batch.Where(p => stored.Contains(p.SessionKey)).Select(p => p.DeviceHash).ToHashSet(StringComparer.Ordinal);
        var ended = old.Where(o => trimmed.Contains(o.Device)).Select(o => o.Session).ToArray();
        if (ended.Length > 0)
            await uow.ExecuteAsync("DELETE FROM sessions WHERE session_key = ANY(@t)", ("@t", ended));
        return stored;
    }

    private static void Add(System.Data.Common.DbBatch commands, string sql, params (string Name, object Value)[] parameters)
    {
        var command = commands.CreateBatchCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        commands.BatchCommands.Add(command);
    }

    // The logins' device tokens, looked up in this transaction; a login is admitted once its token is proven.
    // Admit is asked once per login, even when the store runs the batch again.
    private async Task AdmitAsync(UnitOfWork uow, List<Pending> batch)
    {
        foreach (var p in batch)
        {
            if (p.Admit == null)
                continue;
            p.User = await devices.FindUserAsync(uow, p.UserId, p.DeviceHash);
            p.Admitted = false;
            if (p.User == null || p.Failure != null)
                continue;
            try
            {
                p.Answer ??= await p.Admit(p.User);
                p.Admitted = p.Answer.Value;
            }
            catch (Exception e)
            {
                // Only this login fails; the others of the batch go on.
                p.Failure = e;
            }
        }
    }

    private static async Task<HashSet<string>> InsertSessionsAsync(UnitOfWork uow, List<Pending> batch)
    {
        var stored = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in batch)
            // A login whose device token this transaction has just proven (Admit) needs no second look at it.
            if (p.Admit != null
                    ? await uow.ExecuteAsync(InsertProven, ("@sk", p.SessionKey), ("@h", p.SessionHash), ("@u", p.UserId), ("@c", p.Now), ("@e", p.Expires),
                        ("@d", p.DeviceHash)) == 1
                    : await uow.ExecuteAsync(InsertOne, ("@sk", p.SessionKey), ("@h", p.SessionHash), ("@u", p.UserId), ("@c", p.Now), ("@e", p.Expires),
                        ("@d", p.DeviceHash), ("@f", false)) == 1)
                stored.Add(p.SessionKey);
        return stored;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }

    /// <param name="Admit">Null for a session whose device token the caller has already proven.</param>
    private sealed record Pending(string SessionKey, string SessionHash, string UserId, string DeviceHash, long Now, long Expires, Func<UserRecord, ValueTask<bool>> Admit)
    {
        public TaskCompletionSource<DeviceLogin> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public UserRecord User { get; set; }
        public bool Admitted { get; set; } = Admit == null;
        public bool? Answer { get; set; }
        public Exception Failure { get; set; }
    }
}

/// <summary>
/// What a device-token login came to: User null when the device token is not a live one of that user; Admitted false
/// when admit refused it; Stored false when no session was stored (the token stopped being live first).
/// </summary>
public readonly record struct DeviceLogin(UserRecord User, bool Admitted, bool Stored);
