using Quorvane.Server.Hosting;

namespace Quorvane.Server.Tests.Infrastructure;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>A real server on a free loopback port with its own data folder and database, on a clock the test moves.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string KeyId = "QKTEST";
    public const string Secret = "test-secret-0123456789";

    private PostgresDatabase postgres;
    private long nextSeed = 1000;

    private TestServer()
    {
    }

    public ServerHost Host { get; private set; }
    public ManualClock Clock { get; } = new();
    public string DataDirectory { get; private set; }
    public ServerOptions Options { get; private set; }
    public SignedClient Client { get; private set; }
    /// <summary>When set, every game the server starts gets this seed for its new buildings (0: none, as games recorded before seeds).</summary>
    public long? FixedNewBuildingSeed { get; set; }

    public static async Task<TestServer> StartAsync(StoreKind kind, Action<ServerOptions> configure = null)
    {
        var server = new TestServer();
        server.DataDirectory = Path.Combine(Path.GetTempPath(), "qv-server-" + Guid.NewGuid().ToString("N")[..12]);
        string database = "";
        if (kind == StoreKind.Postgres)
        {
            server.postgres = await PostgresDatabase.CreateAsync();
            database = server.postgres.ConnectionString;
        }
        server.Options = new ServerOptions
        {
            Address = "127.0.0.1:0",
            DataDirectory = server.DataDirectory,
            ConfigDirectory = Path.Combine(server.DataDirectory, "config"),
            Database = database,
            AccessKeys = { new AccessKeyPair(KeyId, Secret) },
            Clock = server.Clock,
            ConsoleLogging = false,
            EnableEcho = true,
            // A fixed sequence, not random: the same boards every run, so a test cannot pass or fail by the draw.
            NewBuildingSeeds = () => server.FixedNewBuildingSeed ?? Interlocked.Increment(ref server.nextSeed),
        };
        configure?.Invoke(server.Options);
        await server.StartHostAsync();
        return server;
    }

    /// <summary>Stops the host and starts a new one on the same database, data folder and clock.</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        await StartHostAsync();
    }

    private async Task StartHostAsync()
    {
        Host = await ServerHost.StartAsync(Options);
        Client = new SignedClient(Host.Endpoint, KeyId, Secret, Clock.GetUtcNow);
    }

    /// <summary>A second host on the same database and clock (PostgreSQL), with its own data folder.</summary>
    public Task<ServerHost> StartPeerAsync(Action<ServerOptions> configure = null)
    {
        var peer = new ServerOptions
        {
            Address = "127.0.0.1:0",
            DataDirectory = Path.Combine(DataDirectory, "peer-" + Guid.NewGuid().ToString("N")[..6]),
            ConfigDirectory = Options.ConfigDirectory,
            Database = Options.Database,
            AccessKeys = Options.AccessKeys,
            Clock = Clock,
            ConsoleLogging = false,
            EnableEcho = Options.EnableEcho,
            RateLimits = Options.RateLimits,
            RequireNonce = Options.RequireNonce,
        };
        configure?.Invoke(peer);
        return ServerHost.StartAsync(peer);
    }

    /// <summary>A handle for calling a server running elsewhere (another process) on the system clock.</summary>
    public static TestServer ForRemote(Uri endpoint, string dataDirectory = null) => new()
    {
        Options = new ServerOptions(),
        DataDirectory = dataDirectory,
        Client = new SignedClient(endpoint, KeyId, Secret, () => DateTimeOffset.UtcNow),
    };

    public string Fn(string operation, string group = "game") => $"quorvane-{group}-{Options.Environment}-{operation}";

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        if (Host != null)
            await Host.DisposeAsync();
        if (postgres != null)
            await postgres.DisposeAsync();
        if (Host == null)
            return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
