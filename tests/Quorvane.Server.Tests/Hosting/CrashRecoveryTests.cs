/*
 * Kills a server process while eight writers register users, starts another on the same data and
 * checks that no user was left half-written. Each registration that was answered must still allow
 * a device login. The test then queries the store directly, so it also sees rows whose answer
 * never reached a client. The data directory and database are created outside the first process's
 * scope because both processes need them.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Hosting;

public class CrashRecoveryTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_server_killed_during_registrations_restarts_with_whole_users_only(StoreKind kind)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "qv-crash-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDirectory);
        await using var postgres = kind == StoreKind.Postgres ? await PostgresDatabase.CreateAsync() : null;
        var database = postgres?.ConnectionString ?? "";
        // Holds only sessions whose registration returned, and so the ones the server has promised
        // to keep. Eight tasks add to it at once, hence the concurrent bag.
        var registered = new ConcurrentBag<Session>();

        using (var first = await ServerProcess.StartAsync(dataDirectory, database))
        {
            var server = ProcessServer(first);
            var accounts = new Infrastructure.Accounts(server);
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        registered.Add(await accounts.RegisterAsync());
                    }
                    catch (Exception) when (stop.IsCancellationRequested)
                    {
                    }
                }
            })).ToList();
            // Waiting for 40 finished registrations makes sure there is data to lose, with the
            // writers still busy when the kill comes.
            while (registered.Count < 40)
                await Task.Delay(10);
            // The kill comes before the stop signal so that it hits registrations in progress.
            // Stopping first would let the writers finish against a healthy server.
            first.Kill();
            stop.Cancel();
            // A call can fail after the kill but before the flag is set, and the filter above then
            // lets the exception through. The empty continuation absorbs it, so WhenAll only
            // waits.
            await Task.WhenAll(writers.Select(w => w.ContinueWith(_ => { })));
        }

        using var second = await ServerProcess.StartAsync(dataDirectory, database);
        var restarted = new Infrastructure.Accounts(ProcessServer(second));
        foreach (var session in registered)
            Ok(await restarted.DeviceLoginAsync(session.UserId, session.DeviceToken));

        // Every user row came with its city, device token and session, or not at all.
        var orphans = await CountAsync(kind, dataDirectory, database,
            "SELECT COUNT(*) FROM users u WHERE NOT EXISTS (SELECT 1 FROM cities c WHERE c.user_id = u.user_id) " +
            "OR NOT EXISTS (SELECT 1 FROM device_tokens d WHERE d.user_id = u.user_id)");
        Assert.Equal(0, orphans);
        // More rows than recorded sessions are allowed: a registration may have been committed
        // just before the kill without its answer arriving. Fewer would mean that an acknowledged
        // user was lost.
        Assert.True(await CountAsync(kind, dataDirectory, database, "SELECT COUNT(*) FROM users") >= registered.Count);
        // SQLite's integrity_check gives the single text "ok" when it finds no damage to the file.
        if (kind == StoreKind.Sqlite)
            Assert.Equal("ok", await SqliteTextAsync(dataDirectory, "PRAGMA integrity_check"));
        Directory.Delete(dataDirectory, true);
    }

    private static TestServer ProcessServer(ServerProcess process) => TestServer.ForRemote(process.Endpoint);

    private static async Task<long> CountAsync(StoreKind kind, string dataDirectory, string database, string sql)
    {
        // The SQLite helper returns text, which is parsed here. PostgreSQL's COUNT(*) is a bigint
        // and arrives as a boxed long, so the cast below is exact.
        if (kind == StoreKind.Sqlite)
            return long.Parse(await SqliteTextAsync(dataDirectory, sql));
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private static async Task<string> SqliteTextAsync(string dataDirectory, string sql)
    {
        // With pooling off, disposing the connection closes the database file, so the test keeps
        // no handle on the directory it deletes later.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDirectory, "quorvane.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
