/*
 * Tests the stores against real databases: concurrent updates of one row, rollback, unique
 * violations and the size of SQLite's write-ahead log. Each test opens a store of its own, calls
 * MigrateAsync before touching the users table, which only the migration creates, and cleans up in
 * a finally block. The tests for both kinds go through OpenAsync; the two log tests build a
 * SqliteStore directly, to pass a small log limit, and measure the "-wal" file beside the
 * database.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Storage;

public class StoreTests
{
    /// <summary>
    /// The primary key makes a second insert of the same user fail, which the unique violation test
    /// relies on.
    /// </summary>
    private sealed class CounterMigration : IMigration
    {
        public string Id => "9000-counter";

        public IEnumerable<string> Statements(ISqlDialect d)
        {
            yield return $"CREATE TABLE users (user_id TEXT PRIMARY KEY, gold {d.BigInt} NOT NULL)";
        }
    }

    /// <summary>
    /// The cleanup is a closure because it needs the file path or the database object, which the
    /// returned store alone does not give the caller. It disposes the store before removing the
    /// database under it.
    /// </summary>
    private static async Task<(IStore Store, Func<Task> Cleanup)> OpenAsync(StoreKind kind)
    {
        if (kind == StoreKind.Sqlite)
        {
            var path = Path.Combine(Path.GetTempPath(), "qv-store-" + Guid.NewGuid().ToString("N") + ".db");
            var sqlite = new SqliteStore(path);
            return (sqlite, async () =>
            {
                await sqlite.DisposeAsync();
                // SQLite may already have removed the two side files; File.Delete does nothing
                // when a file is missing.
                foreach (var f in new[] { path, path + "-wal", path + "-shm" })
                    File.Delete(f);
            });
        }
        var database = await PostgresDatabase.CreateAsync();
        var postgres = new PostgresStore(database.ConnectionString);
        return (postgres, async () =>
        {
            await postgres.DisposeAsync();
            await database.DisposeAsync();
        });
    }

    private static Task MigrateAsync(IStore store) =>
        new MigrationRunner(store, new IMigration[] { new CounterMigration() }, NullLogger<MigrationRunner>.Instance, TimeProvider.System).RunAsync();

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Concurrent_read_modify_writes_of_one_user_are_never_lost(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        try
        {
            await MigrateAsync(store);
            // The second run must skip the migration already applied: its CREATE TABLE has no IF
            // NOT EXISTS, so executing it again would throw.
            await MigrateAsync(store);
            await store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES ('u1', 0)"));

            await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => store.WriteAsync(async uow =>
            {
                // The lock comes before the read. If two units both read 7, both would write 8 and
                // the final total would be 39 instead of 40.
                await uow.LockUserAsync("u1");
                var gold = await uow.ScalarAsync<long>("SELECT gold FROM users WHERE user_id = @u", ("@u", "u1"));
                // Gives up the thread between read and write, so that other units get a chance to
                // run in the gap.
                await Task.Yield();
                return await uow.ExecuteAsync("UPDATE users SET gold = @g WHERE user_id = @u", ("@g", gold + 1), ("@u", "u1"));
            }))));

            Assert.Equal(40, await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT gold FROM users WHERE user_id = 'u1'")));
        }
        finally
        {
            await cleanup();
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_failing_unit_of_work_leaves_nothing_behind_and_unique_breaks_are_recognised(StoreKind kind)
    {
        var (store, cleanup) = await OpenAsync(kind);
        try
        {
            await MigrateAsync(store);
            // The type argument is spelled out because the lambda only throws and offers no return
            // value to infer it from.
            await Assert.ThrowsAsync<InvalidOperationException>(() => store.WriteAsync<int>(async uow =>
            {
                await uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES ('u2', 5)");
                throw new InvalidOperationException("abandon");
            }));
            Assert.Equal(0, await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM users")));

            await store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES ('u3', 1)"));
            // The exception type depends on the database driver, so any is accepted here and the
            // dialect has to recognise it.
            var duplicate = await Assert.ThrowsAnyAsync<Exception>(() =>
                store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES ('u3', 2)")));
            Assert.True(store.Dialect.IsUniqueViolation(duplicate));
            Assert.Equal(1, await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT gold FROM users WHERE user_id = 'u3'")));
        }
        finally
        {
            await cleanup();
        }
    }

    [Fact]
    public async Task The_sqlite_write_ahead_log_stays_bounded_under_steady_writes_and_reads()
    {
        const long limit = 256 << 10;
        var path = Path.Combine(Path.GetTempPath(), "qv-store-" + Guid.NewGuid().ToString("N") + ".db");
        var store = new SqliteStore(path, walLimitBytes: limit);
        try
        {
            await MigrateAsync(store);
            using var stop = new CancellationTokenSource();
            // Two readers loop throughout the writes, since SQLite can start its log over only
            // when no reader is still using it.
            var readers = Enumerable.Range(0, 2).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                    await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
            })).ToArray();

            long largest = 0;
            // The padding goes into the key, which SQLite stores in both the table and the primary
            // key's index, so a row costs at least 16 KB of log. The number in front keeps keys
            // distinct.
            var padding = new string('x', 8000);
            for (var i = 0; i < 1500; i++)
            {
                await store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES (@u, 0)", ("@u", i + padding)));
                // Measured after each write, because the peak counts and the log may have shrunk
                // by the end.
                largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            }
            stop.Cancel();
            await Task.WhenAll(readers);

            // Some 30 MB went through the log; between two checks of its size a few dozen writes (under 1 MB) add to it.
            Assert.True(largest < limit + (2 << 20), $"the write-ahead log grew to {largest} bytes");
            Assert.Equal(1500, await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM users")));
        }
        finally
        {
            await store.DisposeAsync();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(f);
        }
    }

    /// <summary>
    /// A reader on an old snapshot keeps the log from starting over. Writes go on meanwhile, none waiting for that reader
    /// to finish, and once it has, the log comes back within its limit.
    /// </summary>
    [Fact]
    public async Task A_reader_on_an_old_snapshot_holds_no_write_up_and_the_log_is_bounded_again_after_it()
    {
        const long limit = 256 << 10;
        var path = Path.Combine(Path.GetTempPath(), "qv-store-" + Guid.NewGuid().ToString("N") + ".db");
        var store = new SqliteStore(path, walLimitBytes: limit);
        try
        {
            await MigrateAsync(store);
            var reading = new TaskCompletionSource();
            var reader = store.ReadAsync(async uow =>
            {
                // The query runs before the signal because the first read is what fixes a SQLite
                // snapshot; the delay then holds it open.
                var count = await uow.ScalarAsync<long>("SELECT COUNT(*) FROM users");
                reading.SetResult();
                await Task.Delay(TimeSpan.FromSeconds(1.5));
                return count;
            });
            await reading.Task;

            var padding = new string('x', 8000);
            var slowest = TimeSpan.Zero;
            var run = System.Diagnostics.Stopwatch.StartNew();
            var written = 0;
            // Writing for 2.5 seconds outlasts the reader's 1.5, so some writes run beside the old
            // snapshot and some after it.
            for (; run.Elapsed < TimeSpan.FromSeconds(2.5); written++)
            {
                var write = System.Diagnostics.Stopwatch.StartNew();
                await store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES (@u, 0)", ("@u", written + padding)));
                slowest = write.Elapsed > slowest ? write.Elapsed : slowest;
            }
            // Zero, because the reader counted before the first insert.
            Assert.Equal(0, await reader);
            // The bound is below the reader's 1.5 seconds, so a write held up for most of that
            // time fails the test.
            Assert.True(slowest < TimeSpan.FromSeconds(1), $"a write waited {slowest.TotalMilliseconds:0} ms");

            // With the reader gone, 100 more rows push at least 1.6 MB through the log, giving the
            // store occasion to bring it back. The counter carries on, so keys stay unique and the
            // final count matches.
            for (var i = 0; i < 100; i++, written++)
                await store.WriteAsync(uow => uow.ExecuteAsync("INSERT INTO users (user_id, gold) VALUES (@u, 0)", ("@u", written + padding)));
            var size = new FileInfo(path + "-wal").Length;
            Assert.True(size < limit + (2 << 20), $"the write-ahead log is {size} bytes");
            Assert.Equal(written, await store.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM users")));
        }
        finally
        {
            await store.DisposeAsync();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(f);
        }
    }
}
