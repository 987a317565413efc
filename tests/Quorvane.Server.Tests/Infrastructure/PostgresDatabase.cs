/*
 * Creates an empty database through an admin connection and drops it on disposal. CreateAsync is
 * the only way to get an instance, so an instance always stands for a database that was created.
 */
using Npgsql;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>A uniquely named PostgreSQL database for one test class, dropped afterwards.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly string adminConnection;

    private PostgresDatabase(string adminConnection, string name, string connectionString)
    {
        this.adminConnection = adminConnection;
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }
    public string ConnectionString { get; }

    /// <summary>
    /// An environment variable that is set but empty counts as unset and gives the local default.
    /// </summary>
    public static string AdminConnectionString =>
        Environment.GetEnvironmentVariable("QUORVANE_TEST_PG") is { Length: > 0 } s
            ? s
            : "Host=127.0.0.1;Username=quorvane;Password=quorvane;Database=postgres";

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = AdminConnectionString;
        // The name is lower-case letters, digits and underscores, so it can go into the SQL
        // unquoted; a database name cannot be passed as a parameter.
        var name = "qv_test_" + Guid.NewGuid().ToString("N")[..16];
        try
        {
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException)
        {
            // The password is removed before the connection string goes into the message, which
            // ends up in test output.
            throw new InvalidOperationException(
                $"PostgreSQL is not reachable with QUORVANE_TEST_PG ('{new NpgsqlConnectionStringBuilder(admin) { Password = null }}'): {e.Message}", e);
        }
        // Keeps the admin host and user, and changes only the database and the pool size.
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 50 };
        return new PostgresDatabase(admin, name, builder.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after use and would block the drop. This clears the pools
        // of the whole process; FORCE then ends sessions that are still open.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
