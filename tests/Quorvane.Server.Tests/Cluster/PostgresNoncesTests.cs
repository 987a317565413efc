/*
 * Checks that a nonce can be used only once across hosts sharing a PostgreSQL database, even when
 * the uses overlap. Two registries with separate stores play the hosts, and the tests read the
 * table over connections of their own. To get uses into a common batch, one test blocks both hosts
 * with a row lock and waits until PostgreSQL reports them waiting. Others break the table for a
 * while, or move a manual clock to see ended nonces removed.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Quorvane.Server.Cluster;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Cluster;

/// <summary>Nonces recorded by group commit in PostgreSQL, by two registries standing for two hosts of one database.</summary>
public sealed class PostgresNoncesTests : IAsyncLifetime
{
    private PostgresDatabase database;
    private PostgresStore storeA, storeB;
    private PostgresNonces hostA, hostB;
    /// <summary>
    /// Ten minutes ahead of the system time, which the two shared registries also use, so no nonce
    /// ends during a test.
    /// </summary>
    private static readonly long Ends = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600;

    public async Task InitializeAsync()
    {
        database = await PostgresDatabase.CreateAsync();
        storeA = new PostgresStore(database.ConnectionString);
        storeB = new PostgresStore(database.ConnectionString);
        // Running the migration through one store serves both, since they open the same database.
        // It has to finish before the registries are used.
        await new MigrationRunner(storeA, [new ClusterMigration()], NullLogger<MigrationRunner>.Instance, TimeProvider.System).RunAsync();
        hostA = new PostgresNonces(storeA, TimeProvider.System);
        hostB = new PostgresNonces(storeB, TimeProvider.System);
    }

    /// <summary>
    /// Registries are disposed before the stores they write through, and the stores before the
    /// database.
    /// </summary>
    public async Task DisposeAsync()
    {
        await hostA.DisposeAsync();
        await hostB.DisposeAsync();
        await storeA.DisposeAsync();
        await storeB.DisposeAsync();
        await database.DisposeAsync();
    }

    [Fact]
    public async Task Concurrent_distinct_nonces_all_pass_and_are_kept()
    {
        var nonces = Enumerable.Range(0, 300).Select(i => "k:" + i).ToList();
        // Even numbers go to host A and odd ones to host B. Task.Run starts them on pool threads
        // so that the calls overlap and share batches.
        var fresh = await Task.WhenAll(nonces.Select((n, i) => Task.Run(() => (i % 2 == 0 ? hostA : hostB).TryUseAsync(n, Ends))));

        Assert.All(fresh, Assert.True);
        Assert.Equal(300L, await ScalarAsync("SELECT COUNT(*) FROM request_nonces WHERE nonce LIKE 'k:%'"));
        // Each is good once, on either host.
        Assert.False(await hostA.TryUseAsync("k:1", Ends));
        Assert.False(await hostB.TryUseAsync("k:2", Ends));
    }

    [Fact]
    public async Task A_replay_is_refused_when_both_uses_wait_in_one_batch_on_one_host_or_on_two()
    {
        // Another transaction holds the key "held" uncommitted: each host's batch with it waits, and what arrives
        // meanwhile queues up for each host's next batch.
        await using var blocker = new NpgsqlConnection(database.ConnectionString);
        await blocker.OpenAsync();
        await using var transaction = await blocker.BeginTransactionAsync();
        await using (var hold = new NpgsqlCommand("INSERT INTO request_nonces (nonce, expires_at) VALUES ('held', 0)", blocker, transaction))
            await hold.ExecuteNonQueryAsync();
        var heldA = hostA.TryUseAsync("held", Ends);
        var heldB = hostB.TryUseAsync("held", Ends);
        // Both hosts must be stuck before more calls are made; otherwise these could be written at
        // once and never meet in a batch.
        await WaitForLockWaitsAsync(2);

        // On one host the calls keep their order, so the first must win. Across two hosts either
        // may win, and the test only demands a single true.
        var sameHost = new[] { hostA.TryUseAsync("twice", Ends), hostA.TryUseAsync("twice", Ends) };
        var twoHosts = new[] { hostA.TryUseAsync("across", Ends), hostB.TryUseAsync("across", Ends) };
        var alone = hostB.TryUseAsync("alone", Ends);
        // Frees both waiting batches. It must come before the awaits below, which could not finish
        // while the key is held.
        await transaction.RollbackAsync();

        Assert.Equal(new[] { true, false }, await Task.WhenAll(sameHost));
        Assert.Single(await Task.WhenAll(twoHosts), true);
        Assert.True(await alone);
        // The held key went free: one host got it.
        Assert.Single(await Task.WhenAll(heldA, heldB), true);
    }

    [Fact]
    public async Task A_failed_batch_fails_its_calls_and_the_next_batch_works()
    {
        // With the table renamed, the insert fails in PostgreSQL itself. Every waiting call must
        // get that error, since a call left without an answer would hang.
        await ExecuteAsync("ALTER TABLE request_nonces RENAME TO request_nonces_away");
        var calls = Enumerable.Range(0, 5).Select(i => hostA.TryUseAsync("f:" + i, Ends)).ToList();
        foreach (var call in calls)
            await Assert.ThrowsAsync<PostgresException>(() => call);

        await ExecuteAsync("ALTER TABLE request_nonces_away RENAME TO request_nonces");
        // Nothing of the failed batch was recorded.
        Assert.True(await hostA.TryUseAsync("f:0", Ends));
    }

    [Fact]
    public async Task Ended_nonces_are_swept()
    {
        var clock = new ManualClock();
        // This registry has its own clock but borrows store A, so it is disposed at the end of the
        // test, before the store.
        await using var host = new PostgresNonces(storeA, clock);
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        Assert.True(await host.TryUseAsync("old", now + 10));
        Assert.True(await host.TryUseAsync("young", now + 100));

        // After 60 seconds "old" ended 50 seconds ago, while "young" has 40 left and must survive.
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.True(await host.TryUseAsync("next", now + 200));
        var left = 0L;
        // The sweep may finish after the call has returned, so the count is polled, for about five
        // seconds at most.
        for (var i = 0; i < 100 && (left = await ScalarAsync("SELECT COUNT(*) FROM request_nonces WHERE nonce = 'old'")) > 0; i++)
            await Task.Delay(50);

        Assert.Equal(0L, left);
        Assert.Equal(2L, await ScalarAsync("SELECT COUNT(*) FROM request_nonces WHERE nonce IN ('young', 'next')"));
    }

    /// <summary>
    /// Polls for about five seconds until at least count sessions of this database wait for a lock.
    /// Filtering by database name keeps other databases on the same PostgreSQL server out of the
    /// count.
    /// </summary>
    private async Task WaitForLockWaitsAsync(int count)
    {
        for (var i = 0; i < 200; i++)
        {
            if (await ScalarAsync($"SELECT COUNT(*) FROM pg_stat_activity WHERE datname = '{database.Name}' AND wait_event_type = 'Lock'") >= count)
                return;
            await Task.Delay(25);
        }
        throw new TimeoutException("the batches never waited for the held key");
    }

    /// <summary>
    /// Uses a fresh connection outside the stores, so it sees only what has been committed.
    /// </summary>
    private async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
