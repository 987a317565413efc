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

    private const string InsertMany =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) " +
        "SELECT * FROM unnest(@sk, @h, @u, @c, @e, @d)";

    // Locked in one order, so that batches of two hosts never wait for each other in a circle.
    private const string LockDevices =
        "SELECT token_hash, user_id, session_keys FROM device_tokens WHERE token_hash = ANY(@d) AND NOT revoked AND expires_at > @c " +
        "ORDER BY token_hash FOR UPDATE";

    private const string ListMany =
        "UPDATE device_tokens SET session_keys = v.s FROM unnest(@d, @s) AS v (d, s) WHERE token_hash = v.d";

    private async Task<HashSet<string>> InsertAllAsync(UnitOfWork uow, List<Pending> batch)
    {
        // Queued trims are ended once a second (sooner while they are behind), by whichever batch comes first.
        var now = batch.Max(p => p.Now);
        if (now >= nextSweep)
            nextSweep = await EndDueAsync(uow, now, SweepBatch) < SweepBatch ? now + 1 : now;
        return uow.Dialect is PostgresDialect ? await PostgresBatchAsync(uow, batch) : await SqliteBatchAsync(uow, batch);
    }

    private long nextSweep;

    /// <summary>Most queued trims one <see cref="EndDueAsync"/> of a batch ends, so that no batch holds the writer for long.</summary>
    private const int SweepBatch = 1000;

    /// <summary>Ends up to <paramref name="limit"/> sessions whose queued trim is due; the number of trims taken off the queue.</summary>
    public static async Task<int> EndDueAsync(UnitOfWork uow, long now, int limit)
    {
        var keys = await uow.QueryAsync("SELECT session_key FROM session_trims WHERE due_at <= @t ORDER BY due_at LIMIT @n", r => r.GetString(0),
            ("@t", now), ("@n", (long)limit));
        if (keys.Count == 0)
            return 0;
        var (among, list) = uow.Dialect is PostgresDialect ? ("= ANY(@k)", (object)keys.ToArray()) : ("IN (SELECT value FROM json_each(@k))", SqlJson.Array(keys));
        await uow.ExecuteAsync("DELETE FROM sessions WHERE session_key " + among, ("@k", list));
        await uow.ExecuteAsync("DELETE FROM session_trims WHERE due_at <= @t AND session_key " + among, ("@t", now), ("@k", list));
        return keys.Count;
    }

    private const string InsertAll =
        "INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) " +
        "SELECT value ->> 0, value ->> 1, value ->> 2, value ->> 3, value ->> 4, value ->> 5 FROM json_each(@j)";
    private const string ListAll =
        "UPDATE device_tokens SET session_keys = v.value ->> 1 FROM json_each(@j) AS v WHERE token_hash = v.value ->> 0";
    private const string EndAll = "DELETE FROM sessions WHERE session_key IN (SELECT value FROM json_each(@k))";
    private const string EndAllSoon =
        "INSERT OR IGNORE INTO session_trims (due_at, session_key) SELECT value ->> 0, value ->> 1 FROM json_each(@j)";

    /// <summary>
    /// SQLite: the batch's device tokens (with their lists of sessions) in one statement, each login's token proven and
    /// admit asked; then the sessions, the devices' lists and the trims, one statement each.
    /// </summary>
    private async Task<HashSet<string>> SqliteBatchAsync(UnitOfWork uow, List<Pending> batch)
    {
        var rows = await devices.FindManyAsync(uow, batch.Select(p => p.DeviceHash).Distinct(StringComparer.Ordinal));
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var trim = new Trim(sessionsPerDevice);
        var insert = new List<Pending>();
        foreach (var p in batch)
        {
            var (user, listed) = devices.Prove(rows.GetValueOrDefault(p.DeviceHash), p.UserId, p.DeviceHash);
            p.User = user;
            p.Admitted = user != null && await AdmitOnceAsync(p);
            if (!p.Admitted)
                continue;
            insert.Add(p);
            stored.Add(p.SessionKey);
            trim.Add(p, listed);
        }
        if (insert.Count == 0)
            return stored;
        await uow.ExecuteAsync(InsertAll, ("@j", SqlJson.Rows(insert.Select(p => new object[] { p.SessionKey, p.SessionHash, p.UserId, p.Now, p.Expires, p.DeviceHash }))));
        await uow.ExecuteAsync(ListAll, ("@j", SqlJson.Rows(trim.Lists.Select(l => new object[] { l.Key, string.Join(',', l.Value) }))));
        if (trim.Ended.Count > 0)
            await uow.ExecuteAsync(EndAll, ("@k", SqlJson.Array(trim.Ended)));
        if (trim.EndSoon.Count > 0)
            await uow.ExecuteAsync(EndAllSoon, ("@j", SqlJson.Rows(trim.EndSoon.Select(e => new object[] { e.Due, e.Key }))));
        return stored;
    }

    /// <summary>
    /// PostgreSQL: the batch's device tokens, locked, in one round trip; then the sessions of the live ones, the devices'
    /// lists and the trims in another.
    /// </summary>
    private async Task<HashSet<string>> PostgresBatchAsync(UnitOfWork uow, List<Pending> batch)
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
            Add(commands, "INSERT INTO session_trims (due_at, session_key) SELECT * FROM unnest(@t, @k) ON CONFLICT DO NOTHING",
                ("@t", trim.EndSoon.Select(e => e.Due).ToArray()), ("@k", trim.EndSoon.Select(e => e.Key).ToArray()));
        await commands.ExecuteNonQueryAsync();
        return stored;
    }

    /// <summary>
    /// The lists of untrimmed session keys of a batch's devices, each its newest <see cref="ServerOptions.SessionsPerDevice"/>,
    /// and the sessions that fell off them: ended at once when past the last minute, otherwise queued to end with their
    /// first minute (<see cref="EndDueAsync"/>). Trims by key only, so no statement reads or writes sessions by device.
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
        public List<(long Due, string Key)> EndSoon { get; } = new();

        /// <param name="listed">The device's list as stored (comma-separated keys), used when this batch has not seen the device yet.</param>
        public void Add(Pending p, string listed)
        {
            if (!Lists.TryGetValue(p.DeviceHash, out var keys))
                Lists.Add(p.DeviceHash, keys = ParseKeys(listed));
            keys.Insert(0, p.SessionKey);
            for (var i = keys.Count - 1; i >= keep; i--)
            {
                var due = Tokens.SessionCreatedSeconds(keys[i]) + RecentSeconds;
                if (due <= p.Now)
                    Ended.Add(keys[i]);
                else
                    EndSoon.Add((due, keys[i]));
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
