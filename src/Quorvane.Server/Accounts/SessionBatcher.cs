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
/// (one of the last minute lasts to the end of that minute, so a client that has just been answered keeps its session).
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

    private const string InsertProven =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) VALUES (@sk, @h, @u, @c, @e, @d)";

    private const string InsertMany =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) " +
        "SELECT * FROM unnest(@sk, @h, @u, @c, @e, @d)";

    // Locked in one order, so that batches of two hosts never wait for each other in a circle.
    private const string LockDevices =
        "SELECT token_hash, user_id, session_keys FROM device_tokens WHERE token_hash = ANY(@d) AND NOT revoked AND expires_at > @c " +
        "ORDER BY token_hash FOR UPDATE";

    private const string ListMany =
        "UPDATE device_tokens SET session_keys = v.s FROM unnest(@d, @s) AS v (d, s) WHERE token_hash = v.d";

    private async Task<HashSet<string>> InsertAllAsync(UnitOfWork uow, List<Pending> batch) =>
        uow.Dialect is PostgresDialect ? await InsertManyAsync(uow, batch) : await InsertEachAsync(uow, batch);

    private const string ListOne = "UPDATE device_tokens SET session_keys = @s WHERE token_hash = @d";
    private const string EndOld = "DELETE FROM sessions WHERE session_key = @k";
    private const string EndSoon = "UPDATE sessions SET expires_at = MIN(expires_at, created_at + @r) WHERE session_key = @k";

    /// <summary>
    /// SQLite: each login's device token is looked up in this transaction (with its list of sessions) and proven, admit is
    /// asked, and the session stored; then each device's list is written back and the sessions that fell off it ended.
    /// </summary>
    private async Task<HashSet<string>> InsertEachAsync(UnitOfWork uow, List<Pending> batch)
    {
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var trim = new Trim(sessionsPerDevice);
        foreach (var p in batch)
        {
            var (user, listed) = await devices.FindAsync(uow, p.UserId, p.DeviceHash);
            p.User = user;
            p.Admitted = user != null && await AdmitOnceAsync(p);
            if (!p.Admitted)
                continue;
            await uow.ExecuteAsync(InsertProven, ("@sk", p.SessionKey), ("@h", p.SessionHash), ("@u", p.UserId), ("@c", p.Now), ("@e", p.Expires),
                ("@d", p.DeviceHash));
            stored.Add(p.SessionKey);
            trim.Add(p, listed);
        }
        foreach (var (device, keys) in trim.Lists)
            await uow.ExecuteAsync(ListOne, ("@s", string.Join(',', keys)), ("@d", device));
        foreach (var key in trim.Ended)
            await uow.ExecuteAsync(EndOld, ("@k", key));
        foreach (var key in trim.EndSoon)
            await uow.ExecuteAsync(EndSoon, ("@k", key), ("@r", RecentSeconds));
        return stored;
    }

    /// <summary>
    /// PostgreSQL: the batch's device tokens, locked, in one round trip; then the sessions of the live ones, the devices'
    /// lists and the trims in another.
    /// </summary>
    private async Task<HashSet<string>> InsertManyAsync(UnitOfWork uow, List<Pending> batch)
    {
        await AdmitAsync(uow, batch);
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var admitted = batch.Where(p => p.Admitted).ToList();
        if (admitted.Count == 0)
            return stored;
        var live = (await uow.QueryAsync(LockDevices, r => (Device: r.GetString(0), UserId: r.GetString(1), Keys: r.IsDBNull(2) ? null : r.GetString(2)),
            ("@d", admitted.Select(p => p.DeviceHash).Distinct(StringComparer.Ordinal).ToArray()), ("@c", admitted.Max(p => p.Now))))
            .ToDictionary(d => d.Device, StringComparer.Ordinal);
        var trim = new Trim(sessionsPerDevice);
        var insert = new List<Pending>();
        foreach (var p in admitted)
        {
            if (!live.TryGetValue(p.DeviceHash, out var device) || !string.Equals(device.UserId, p.UserId, StringComparison.Ordinal))
                continue;
            insert.Add(p);
            stored.Add(p.SessionKey);
            trim.Add(p, device.Keys);
        }
        if (insert.Count == 0)
            return stored;
        await using var commands = uow.Connection.CreateBatch();
        commands.Transaction = uow.Transaction;
        Add(commands, InsertMany, ("@sk", insert.Select(p => p.SessionKey).ToArray()), ("@h", insert.Select(p => p.SessionHash).ToArray()),
            ("@u", insert.Select(p => p.UserId).ToArray()), ("@c", insert.Select(p => p.Now).ToArray()), ("@e", insert.Select(p => p.Expires).ToArray()),
            ("@d", insert.Select(p => p.DeviceHash).ToArray()));
        Add(commands, ListMany, ("@d", trim.Lists.Keys.ToArray()), ("@s", trim.Lists.Values.Select(k => string.Join(',', k)).ToArray()));
        if (trim.Ended.Count > 0)
            Add(commands, "DELETE FROM sessions WHERE session_key = ANY(@k)", ("@k", trim.Ended.ToArray()));
        if (trim.EndSoon.Count > 0)
            Add(commands, "UPDATE sessions SET expires_at = LEAST(expires_at, created_at + @r) WHERE session_key = ANY(@k)",
                ("@k", trim.EndSoon.ToArray()), ("@r", RecentSeconds));
        await commands.ExecuteNonQueryAsync();
        return stored;
    }

    /// <summary>
    /// The lists of untrimmed session keys of a batch's devices, each its newest <see cref="ServerOptions.SessionsPerDevice"/>,
    /// and the sessions that fell off them: ended at once when past the last minute, otherwise at the end of their first
    /// minute. Trims by key only, so no statement reads or writes sessions by device.
    /// </summary>
    private sealed class Trim
    {
        private readonly int keep;

        public Trim(int keep)
        {
            this.keep = keep;
        }

        public Dictionary<string, List<string>> Lists { get; } = new(StringComparer.Ordinal);
        public List<string> Ended { get; } = new();
        public List<string> EndSoon { get; } = new();

        /// <param name="listed">The device's list as stored (comma-separated keys), used when this batch has not seen the device yet.</param>
        public void Add(Pending p, string listed)
        {
            if (!Lists.TryGetValue(p.DeviceHash, out var keys))
                Lists.Add(p.DeviceHash, keys = ParseKeys(listed));
            keys.Insert(0, p.SessionKey);
            for (var i = keys.Count - 1; i >= keep; i--)
            {
                (Tokens.SessionCreatedSeconds(keys[i]) < p.Now - RecentSeconds ? Ended : EndSoon).Add(keys[i]);
                keys.RemoveAt(i);
            }
        }
    }

    // Newest first.
    private static List<string> ParseKeys(string listed) =>
        string.IsNullOrEmpty(listed) ? new List<string>() : listed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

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
    private async Task AdmitAsync(UnitOfWork uow, List<Pending> batch)
    {
        foreach (var p in batch)
        {
            if (p.Admit == null)
                continue;
            p.User = await devices.FindUserAsync(uow, p.UserId, p.DeviceHash);
            p.Admitted = p.User != null && await AdmitOnceAsync(p);
        }
    }

    // Admit is asked once per login, even when the store runs the batch again; a login it throws for fails alone.
    private static async Task<bool> AdmitOnceAsync(Pending p)
    {
        if (p.Failure != null)
            return false;
        if (p.Admit == null)
            return true;
        try
        {
            p.Answer ??= await p.Admit(p.User);
            return p.Answer.Value;
        }
        catch (Exception e)
        {
            p.Failure = e;
            return false;
        }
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
