using System.Collections.Concurrent;
using Npgsql;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>A job that must run on one host at a time (across every host of the database).</summary>
public interface IClusterLock
{
    /// <summary>The lock for the job, or null when another host (or caller) holds it now; dispose to release.</summary>
    Task<IAsyncDisposable> TryAcquireAsync(ClusterJob job, CancellationToken cancellationToken = default);
}

/// <summary>Jobs run once across hosts; the value is the advisory-lock key.</summary>
public enum ClusterJob : long
{
    ChallengeSweep = 0x5156_0001,
}

/// <summary>One host (SQLite): a lock per job in this process.</summary>
public sealed class InProcessLock : IClusterLock
{
    private readonly ConcurrentDictionary<ClusterJob, SemaphoreSlim> gates = new();

    public Task<IAsyncDisposable> TryAcquireAsync(ClusterJob job, CancellationToken cancellationToken = default)
    {
        var gate = gates.GetOrAdd(job, _ => new SemaphoreSlim(1, 1));
        return Task.FromResult<IAsyncDisposable>(gate.Wait(0) ? new Release(gate) : null);
    }

    private sealed class Release(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>PostgreSQL session advisory locks, held on a connection of their own for as long as the job runs.</summary>
public sealed class PostgresLock(PostgresStore store) : IClusterLock
{
    public async Task<IAsyncDisposable> TryAcquireAsync(ClusterJob job, CancellationToken cancellationToken = default)
    {
        var connection = await store.OpenDedicatedAsync(cancellationToken);
        try
        {
            await using var command = new NpgsqlCommand("SELECT pg_try_advisory_lock(@k)", connection);
            command.Parameters.AddWithValue("k", (long)job);
            if (await command.ExecuteScalarAsync(cancellationToken) is true)
                return new Held(connection, (long)job);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        await connection.DisposeAsync();
        return null;
    }

    private sealed class Held(NpgsqlConnection connection, long key) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await using var command = new NpgsqlCommand("SELECT pg_advisory_unlock(@k)", connection);
                command.Parameters.AddWithValue("k", key);
                await command.ExecuteScalarAsync();
            }
            catch (NpgsqlException)
            {
                // The connection is gone, and the lock with it.
            }
            await connection.DisposeAsync();
        }
    }
}
