#nullable enable
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>
/// A PostgreSQL cluster of the test's own (initdb into a temp folder, its own loopback port), which the test may
/// stop and start without touching the shared one. As root the server binaries run as the postgres user.
/// </summary>
public sealed class PrivatePostgres : IAsyncDisposable
{
    private const string User = "quorvane";
    private const string Password = "quorvane";

    private readonly string bin;
    private readonly string folder;
    private readonly int port;

    private PrivatePostgres(string bin, string folder, int port)
    {
        this.bin = bin;
        this.folder = folder;
        this.port = port;
    }

    private string Data => Path.Combine(folder, "data");

    public string ConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = port, Username = User, Password = Password, Database = "postgres", MaxPoolSize = 50,
    }.ToString();

    /// <summary>Why a private cluster cannot be made here, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (FindBin() == null)
            return "no PostgreSQL server binaries under /usr/lib/postgresql/*/bin";
        // PostgreSQL refuses to run as root, so root needs the postgres account to switch to.
        if (Environment.UserName == "root" && !File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)))
            return "running as root and there is no postgres user to run initdb as";
        return null;
    }

    public static async Task<PrivatePostgres> StartAsync()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(Unavailable());
        // The folder also holds the server's Unix socket, whose path may only be about 100
        // characters long. This one has 23.
        var folder = Path.Combine("/tmp", "qv-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var password = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(password, Password + "\n");
        // Must come after the password file is written and before initdb: the postgres user has to
        // read that file and create the data folder here.
        if (AsRoot)
            await RunAsync("chown", "-R", "postgres", folder);
        var cluster = new PrivatePostgres(bin, folder, FreePort());
        await cluster.PgAsync("initdb", "-D", cluster.Data, "-U", User, "--pwfile", password, "--auth", "scram-sha-256", "--no-sync");
        await cluster.StartAgainAsync();
        return cluster;
    }

    /// <summary>
    /// A hot standby of this cluster (pg_basebackup with streaming replication) in a folder and on a port of its own,
    /// started and replaying; disposing it stops it and removes its folder.
    /// </summary>
    public async Task<PrivatePostgres> StartStandbyAsync()
    {
        var folder = Path.Combine("/tmp", "qv-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (AsRoot)
            await RunAsync("chown", "-R", "postgres", folder);
        var standby = new PrivatePostgres(bin, folder, FreePort());
        await PgAsync("pg_basebackup", "-D", standby.Data, "-R", "-X", "stream", "--no-sync",
            "-d", $"host=127.0.0.1 port={port} user={User} password={Password} application_name=standby");
        await standby.StartAgainAsync();
        return standby;
    }

    /// <summary>
    /// With -w, pg_ctl returns once the server accepts connections, or fails after 60 seconds.
    /// fsync=off trades crash protection of the whole machine for speed, and data still survives a
    /// stop and start.
    /// </summary>
    public Task StartAgainAsync() =>
        PgAsync("pg_ctl", "-D", Data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60",
            "-o", $"-c listen_addresses=127.0.0.1 -c port={port} -c unix_socket_directories={folder} -c max_connections=100 -c fsync=off", "start");

    /// <summary>A fast shutdown: open connections are cut, as on an operator's restart.</summary>
    public Task StopAsync() => PgAsync("pg_ctl", "-D", Data, "-w", "-t", "60", "-m", "fast", "stop");

    public async ValueTask DisposeAsync()
    {
        // Drops idle connections to the old server, so later code does not pick a dead one from a
        // pool.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // An immediate stop skips the shutdown checkpoint, which is fine as the data is
            // deleted next. It fails if the test has already stopped the server.
            await PgAsync("pg_ctl", "-D", Data, "-w", "-m", "immediate", "stop");
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        Directory.Delete(folder, true);
    }

    private static bool AsRoot => Environment.UserName == "root";

    /// <summary>
    /// Picks the highest version that has both tools. The version is the folder above "bin": with
    /// 16, 14 and 9.6 installed, 16 wins, and 9.6 does not parse as an int and ranks as 0.
    /// </summary>
    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0).FirstOrDefault()
            : null;

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener has to be stopped before PostgreSQL
    /// can bind the same one.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// As root the tool runs through runuser, and "--" keeps its options from being read as
    /// runuser's own.
    /// </summary>
    private Task PgAsync(string tool, params string[] args)
    {
        var path = Path.Combine(bin, tool);
        return AsRoot ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    private static async Task RunAsync(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the -o value of pg_ctl keeps its
        // spaces without quoting.
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, as a tool that fills an unread pipe would block and
        // never exit. The text is awaited only for the error message.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} failed ({process.ExitCode}): {await output}{await errors}");
    }
}

/// <summary>A test that needs a private PostgreSQL cluster; skipped, with the reason, where one cannot be made.</summary>
public sealed class PrivatePostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a cluster can be made, and the test then runs like a plain Fact.
    /// </summary>
    public PrivatePostgresFactAttribute()
    {
        if (PrivatePostgres.Unavailable() is { } reason)
            Skip = "needs a private PostgreSQL cluster: " + reason;
    }
}
