/*
 * Checks that DeviceSessionListMigration fills a device's list from sessions already in the
 * database. The test migrates a store up to the point before the list, inserts devices and
 * sessions by hand in random order, runs the remaining migrations and reads the list of one
 * device. It runs on a temporary SQLite file or on a Postgres database created for it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Accounts;

/// <summary>Sessions stored before devices listed their sessions are listed on their device, so the trim keeps holding.</summary>
public class DeviceSessionListMigrationTests
{
    private static Task MigrateAsync(IStore store, params IMigration[] migrations) =>
        new MigrationRunner(store, migrations, NullLogger<MigrationRunner>.Instance, TimeProvider.System).RunAsync();

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_device_lists_the_sessions_it_had_newest_first(StoreKind kind)
    {
        var path = Path.Combine(Path.GetTempPath(), "qv-migrate-" + Guid.NewGuid().ToString("N") + ".db");
        var database = kind == StoreKind.Postgres ? await PostgresDatabase.CreateAsync() : null;
        IStore store = database == null ? new SqliteStore(path) : new PostgresStore(database.ConnectionString);
        try
        {
            // These migrations stop short of the session list, so the rows below are stored as
            // they would be before it existed.
            IMigration[] before = [new AccountsMigration(), new SessionsMigration(), new SessionDevicesMigration(), new SessionKeysMigration()];
            await MigrateAsync(store, before);
            var start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
            // Seven keys, made for times 90 seconds apart and kept oldest first, so the last
            // belongs to 540 seconds after the start.
            var keys = Enumerable.Range(0, 7).Select(i => Tokens.NewSession(start.AddSeconds(i * 90)).Key).ToList();
            // Sessions are written with created_at 0 throughout, so the column cannot give their
            // order; it has to come from the session keys.
            await store.WriteAsync(async uow =>
            {
                await uow.ExecuteAsync("INSERT INTO users (user_id, display_name, display_name_key, notification_enabled, tutorial_level, created_at) " +
                                       "VALUES ('u', 'P', 'p', @f, 0, 0)", ("@f", false));
                foreach (var device in new[] { "d1", "d2" })
                    await uow.ExecuteAsync("INSERT INTO device_tokens (token_hash, user_id, created_at, expires_at, revoked) VALUES (@d, 'u', 0, 1, @f)",
                        ("@d", device), ("@f", false));
                // Stored out of order, and one of another device.
                foreach (var (key, device) in keys.Select(k => (k, "d1")).Reverse().Append((Tokens.NewSession(start).Key, "d2")).OrderBy(_ => Guid.NewGuid()))
                    await uow.ExecuteAsync("INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at, device_hash) VALUES (@k, @k, 'u', 0, 1, @d)",
                        ("@k", key), ("@d", device));
                return 0;
            });

            // The earlier migrations are passed again along with the new ones, so running the list
            // a second time must leave the stored rows in place.
            await MigrateAsync(store, [.. before, new DeviceSessionListMigration(), new SessionTrimsMigration()]);

            var listed = await store.ReadAsync(uow => uow.ScalarAsync<string>("SELECT session_keys FROM device_tokens WHERE token_hash = 'd1'"));
            // The keys are reversed to put the newest first and joined by commas without spaces.
            // An exact match also proves that all seven are kept and that the session of d2 is not
            // listed under d1.
            Assert.Equal(string.Join(',', Enumerable.Reverse(keys)), listed);
        }
        finally
        {
            // The store is closed first, because it may still hold the database or file that is
            // removed next.
            await store.DisposeAsync();
            if (database != null)
                await database.DisposeAsync();
            // SQLite can leave -wal and -shm files beside the database. File.Delete ignores a
            // missing file, so the loop also suits the Postgres run, which does not use the path.
            foreach (var f in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(f);
        }
    }
}
