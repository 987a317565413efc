using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Storage;

/// <summary>
/// Where a call that only reads runs: the primary store, or a PostgreSQL hot standby when one is configured
/// (<see cref="ServerOptions.ReadDatabase"/>). A user who has written on this host reads from the primary until the
/// standby has replayed past that write; while the standby lags far behind or cannot be reached, every read goes to
/// the primary.
/// </summary>
/// <remarks>
/// Every <see cref="PollInterval"/> the primary's current WAL position is sampled, and the standby's replayed position
/// is read. The standby has everything committed before the newest sample it has replayed, so a user's read goes to it
/// once a sample taken after the user's last write is replayed. Writes made on another host are not known here: a
/// deployment of several hosts routes each user to one host, or commits with synchronous_commit = remote_apply.
/// </remarks>
public sealed class ReadRouting : IAsyncDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>A standby that has replayed nothing newer than this is too far behind to serve anyone.</summary>
    public static readonly TimeSpan MaxLag = TimeSpan.FromSeconds(2);

    private readonly IStore primary;
    private readonly PostgresStore standby;
    private readonly ConcurrentDictionary<string, long> lastWrite = new(StringComparer.Ordinal);
    private readonly Queue<(long At, ulong Lsn)> samples = new();
    private readonly Timer poll;
    private readonly CancellationTokenSource stopping = new();
    private long caughtUpAt;
    private int polling;
    private long nextSweep;

    public ReadRouting(IStore primary, ServerOptions options)
    {
        this.primary = primary;
        if (string.IsNullOrEmpty(options.ReadDatabase))
            return;
        if (primary is not PostgresStore || !StoreFactory.IsPostgres(options.ReadDatabase))
            throw new ArgumentException("A read database is a PostgreSQL standby of a PostgreSQL primary.");
        standby = new PostgresStore(options.ReadDatabase, "quorvane-standby");
        // The poll belongs to no call: its queries are not counted into whichever call happened to start it.
        using (ExecutionContext.SuppressFlow())
            poll = new Timer(_ => _ = PollAsync(), null, TimeSpan.Zero, PollInterval);
    }

    /// <summary>True when a standby is configured.</summary>
    public bool HasStandby => standby != null;

    /// <summary>Reads served by the standby and by the primary since start (only counted with a standby).</summary>
    public long StandbyReads => Interlocked.Read(ref standbyReads);
    public long PrimaryReads => Interlocked.Read(ref primaryReads);
    private long standbyReads, primaryReads;

    /// <summary>Notes that the user has just written: the user's reads go to the primary until the standby has it.</summary>
    public void Wrote(string userId)
    {
        if (standby != null && !string.IsNullOrEmpty(userId))
            lastWrite[userId] = Stopwatch.GetTimestamp();
    }

    /// <summary>Runs a read for the user where it may run.</summary>
    public async Task<T> ReadAsync<T>(string userId, Func<UnitOfWork, Task<T>> work, CancellationToken cancellationToken = default)
    {
        if (standby == null)
            return await primary.ReadAsync(work, cancellationToken);
        if (!StandbyServes(userId))
        {
            Interlocked.Increment(ref primaryReads);
            return await primary.ReadAsync(work, cancellationToken);
        }
        try
        {
            var result = await standby.ReadAsync(work, cancellationToken);
            Interlocked.Increment(ref standbyReads);
            return result;
        }
        catch (DbException) when (!cancellationToken.IsCancellationRequested)
        {
            // The standby failed: nobody reads from it until a poll finds it answering again.
            Volatile.Write(ref caughtUpAt, 0);
        }
        Interlocked.Increment(ref primaryReads);
        return await primary.ReadAsync(work, cancellationToken);
    }

    private bool StandbyServes(string userId)
    {
        long caughtUp = Volatile.Read(ref caughtUpAt);
        if (caughtUp == 0 || Stopwatch.GetElapsedTime(caughtUp) > MaxLag)
            return false;
        return string.IsNullOrEmpty(userId) || !lastWrite.TryGetValue(userId, out var wrote) || wrote < caughtUp;
    }

    private async Task PollAsync()
    {
        if (Interlocked.Exchange(ref polling, 1) == 1)
            return;
        try
        {
            // Taken before the primary is asked, so everything committed before this moment is at or below the sample.
            long at = Stopwatch.GetTimestamp();
            var lsn = await PositionAsync((PostgresStore)primary, "SELECT pg_current_wal_lsn()::text");
            lock (samples)
                samples.Enqueue((at, ParseLsn(lsn)));
            var replayed = await PositionAsync(standby, "SELECT pg_last_wal_replay_lsn()::text");
            if (replayed == null)
            {
                // Not a standby (or not replaying): never read from it.
                Volatile.Write(ref caughtUpAt, 0);
                return;
            }
            ulong upTo = ParseLsn(replayed);
            long newest = 0;
            lock (samples)
                while (samples.Count > 0 && samples.Peek().Lsn <= upTo)
                    newest = samples.Dequeue().At;
            if (newest > Volatile.Read(ref caughtUpAt))
                Volatile.Write(ref caughtUpAt, newest);
            Sweep(at);
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Volatile.Write(ref caughtUpAt, 0);
            lock (samples)
                samples.Clear();
        }
        finally
        {
            Volatile.Write(ref polling, 0);
        }
    }

    // On a connection of its own, so that a busy host's queue of commands does not hold the sample back.
    private async Task<string> PositionAsync(PostgresStore store, string sql)
    {
        await using var connection = await store.OpenDedicatedAsync(stopping.Token);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(stopping.Token) as string;
    }

    // Forgets writes the standby has replayed, once a second.
    private void Sweep(long now)
    {
        if (now < nextSweep)
            return;
        nextSweep = now + Stopwatch.Frequency;
        long caughtUp = Volatile.Read(ref caughtUpAt);
        foreach (var (user, wrote) in lastWrite)
            if (wrote < caughtUp)
                lastWrite.TryRemove(new KeyValuePair<string, long>(user, wrote));
    }

    /// <summary>A WAL position written "X/Y" (two hex halves) as one number.</summary>
    public static ulong ParseLsn(string text)
    {
        var slash = text.IndexOf('/');
        return (Convert.ToUInt64(text[..slash], 16) << 32) | Convert.ToUInt64(text[(slash + 1)..], 16);
    }

    public async ValueTask DisposeAsync()
    {
        if (standby == null)
            return;
        await poll.DisposeAsync();
        stopping.Cancel();
        for (int i = 0; i < 1000 && Volatile.Read(ref polling) == 1; i++)
            await Task.Delay(5);
        await standby.DisposeAsync();
        stopping.Dispose();
    }
}
