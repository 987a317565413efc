using Npgsql;

namespace Quorvane.Bench.Scale;

/// <summary>
/// A PostgreSQL cluster of the bench's own (initdb in a temp folder, its own loopback port), started on the given cores.
/// As root the server runs as the postgres user. Its CPU time is that of the postmaster and every backend.
/// </summary>
sealed class BenchPostgres : IAsyncDisposable
{
    const string User = "quorvane", Password = "quorvane";
    readonly string bin, folder;
    readonly int port;

    BenchPostgres(string bin, string folder, int port)
    {
        this.bin = bin;
        this.folder = folder;
        this.port = port;
    }

    public string ConnectionString(int pool) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = port, Username = User, Password = Password, Database = "quorvane", MaxPoolSize = pool,
    }.ToString();

    public static string Unavailable() =>
        Bin() == null ? "no PostgreSQL server binaries under /usr/lib/postgresql/*/bin" :
        Environment.UserName == "root" && !File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal))
            ? "running as root without a postgres user" : null;

    public static async Task<BenchPostgres> StartAsync(IReadOnlyList<int> cores, int maxConnections)
    {
        var bin = Bin() ?? throw new InvalidOperationException(Unavailable());
        var folder = Path.Combine("/tmp", "qv-scale-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "password"), Password + "\n");
        if (AsRoot) await Pinned.RunAsync("chown", "-R", "postgres", folder);
        var pg = new BenchPostgres(bin, folder, Pinned.FreePort());
        await pg.ToolAsync(null, "initdb", "-D", pg.Data, "-U", User, "--pwfile", Path.Combine(folder, "password"), "--auth", "scram-sha-256", "--no-sync");
        // Durable commits as in production; memory sized for a bench machine, not for a laptop's defaults.
        await pg.ToolAsync(cores, "pg_ctl", "-D", pg.Data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses=127.0.0.1 -c port={pg.port} -c unix_socket_directories={folder} -c max_connections={maxConnections} " +
            "-c shared_buffers=512MB -c max_wal_size=4GB -c checkpoint_timeout=15min -c shared_preload_libraries=pg_stat_statements", "start");
        await using (var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(pg.ConnectionString(2)) { Database = "postgres" }.ToString()))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE quorvane", admin);
            await create.ExecuteNonQueryAsync();
        }
        await pg.SqlAsync("CREATE EXTENSION IF NOT EXISTS pg_stat_statements");
        return pg;
    }

    async Task SqlAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString(2));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Refreshes the planner's statistics, as autovacuum does for tables that have grown (it looks once a minute).</summary>
    public Task AnalyzeAsync() => SqlAsync("ANALYZE");

    /// <summary>Forgets the statement statistics gathered so far.</summary>
    public Task ResetStatementsAsync() => SqlAsync("SELECT pg_stat_statements_reset()");

    /// <summary>The statements that took the most of the database's time since the last reset: share, calls, mean ms, text.</summary>
    public async Task<List<(double Share, long Calls, double MeanMs, string Text)>> TopStatementsAsync(int count)
    {
        var top = new List<(double, long, double, string)>();
        await using var connection = new NpgsqlConnection(ConnectionString(2));
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT total_exec_time / NULLIF(SUM(total_exec_time) OVER (), 0), calls, mean_exec_time, query FROM pg_stat_statements " +
            "WHERE dbid = (SELECT oid FROM pg_database WHERE datname = 'quorvane') ORDER BY total_exec_time DESC LIMIT @n", connection);
        command.Parameters.AddWithValue("n", count);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            top.Add((reader.IsDBNull(0) ? 0 : reader.GetDouble(0), reader.GetInt64(1), reader.GetDouble(2), reader.GetString(3)));
        return top;
    }

    /// <summary>
    /// A hot standby of this cluster (pg_basebackup, streaming replication) in a folder and on a port of its own, started on
    /// the given cores.
    /// </summary>
    public async Task<BenchPostgres> StartStandbyAsync(IReadOnlyList<int> cores, int maxConnections)
    {
        var standbyFolder = Path.Combine("/tmp", "qv-scale-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(standbyFolder);
        if (AsRoot) await Pinned.RunAsync("chown", "-R", "postgres", standbyFolder);
        var standby = new BenchPostgres(bin, standbyFolder, Pinned.FreePort());
        await ToolAsync(null, "pg_basebackup", "-D", standby.Data, "-R", "-X", "stream", "--no-sync",
            "-d", $"host=127.0.0.1 port={port} user={User} password={Password} application_name=standby");
        await standby.ToolAsync(cores, "pg_ctl", "-D", standby.Data, "-l", Path.Combine(standbyFolder, "log"), "-w", "-t", "60", "-o",
            $"-c listen_addresses=127.0.0.1 -c port={standby.port} -c unix_socket_directories={standbyFolder} -c max_connections={maxConnections} " +
            "-c shared_buffers=512MB -c hot_standby_feedback=on", "start");
        return standby;
    }

    string Data => Path.Combine(folder, "data");

    /// <summary>The postmaster's process id.</summary>
    public int Pid => int.Parse(File.ReadLines(Path.Combine(Data, "postmaster.pid")).First());

    public double CpuSeconds() => Pinned.CpuSeconds(Pid);

    static bool AsRoot => Environment.UserName == "root";

    static string Bin() => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderByDescending(b => b).FirstOrDefault()
        : null;

    Task ToolAsync(IReadOnlyList<int> cores, string tool, params string[] args)
    {
        string path = Path.Combine(bin, tool);
        var command = AsRoot ? new List<string> { "runuser", "-u", "postgres", "--", path } : [path];
        command.AddRange(args);
        if (cores != null && Pinned.HasTaskset) command.InsertRange(0, ["/usr/bin/taskset", "-c", Pinned.Cores(cores)]);
        return Pinned.RunAsync(command[0], command.Skip(1).ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try { await ToolAsync(null, "pg_ctl", "-D", Data, "-w", "-m", "immediate", "stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
