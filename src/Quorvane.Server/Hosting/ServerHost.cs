using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Hosting;

/// <summary>
/// The backend as a library: <see cref="StartAsync"/> migrates the store and listens;
/// the desktop program uses it in-process on a free loopback port.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServerHost(WebApplication app, Uri endpoint, AccessKeyPair accessKey, string generatedKeyFile)
    {
        this.app = app;
        Endpoint = endpoint;
        AccessKey = accessKey;
        GeneratedKeyFile = generatedKeyFile;
    }

    /// <summary>The file of the generated key pair, or null when the pairs were configured.</summary>
    public string GeneratedKeyFile { get; }

    /// <summary>True when this start made the generated key pair (the server's first start).</summary>
    public bool KeyCreated { get; private init; }

    /// <summary>Base address, e.g. http://127.0.0.1:8787/.</summary>
    public Uri Endpoint { get; }

    /// <summary>A key pair this server accepts (the first configured one, or the generated one).</summary>
    public AccessKeyPair AccessKey { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Ends when the host stops (shutdown signal or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var shared = SharedConfig.Load(string.IsNullOrEmpty(options.SharedConfigPath) ? SharedConfig.DefaultPath : options.SharedConfigPath);
        bool keyCreated = false;
        string keyFile = null;
        var keys = options.AccessKeys;
        if (keys.Count == 0)
        {
            keys = new List<AccessKeyPair> { AccessKeyFile.LoadOrCreate(ConfigPaths.ConfigDirectory(options), out keyCreated) };
            keyFile = Path.Combine(ConfigPaths.ConfigDirectory(options), AccessKeyFile.FileName);
        }
        var dataDirectory = ConfigPaths.DataDirectory(options);
        // The database holds e-mail addresses and the outbox holds login codes: owner only.
        if (!Directory.Exists(dataDirectory))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(dataDirectory);
            else
                Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.Logging?.Invoke(builder.Logging);
        var listen = ParseAddress(options.Address);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A backstop only: each endpoint counts its own limit in body bytes (BodyReader), which the
            // server's count of a chunked body can run ahead of.
            kestrel.Limits.MaxRequestBodySize = 2L * Math.Max(options.MaxBodyBytes, options.MaxAnalyticsBytes);
            kestrel.Listen(listen);
        });
        builder.Services.AddQuorvaneServer(options, shared, keys, dataDirectory);
        if (!options.StopOnSignals)
            builder.Services.AddSingleton<IHostLifetime, ProgramLifetime>();

        var app = builder.Build();
        app.MapQuorvaneServer();
        try
        {
            await app.Services.GetRequiredService<MigrationRunner>().RunAsync(cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var endpoint = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        app.Services.GetRequiredService<PublicEndpoint>().SetListening(endpoint);
        if (!string.IsNullOrEmpty(options.EndpointFile))
            await File.WriteAllTextAsync(options.EndpointFile, endpoint.ToString(), cancellationToken);
        return new ServerHost(app, endpoint, keys[0], keyFile) { KeyCreated = keyCreated };
    }

    public async Task StopAsync(CancellationToken cancellationToken = default) => await app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        var store = app.Services.GetRequiredService<IStore>();
        await app.StopAsync();
        await app.DisposeAsync();
        // Registered as an instance, so the container leaves it to us.
        await store.DisposeAsync();
    }

    // The host program decides when to stop; the server leaves the process's signals alone.
    private sealed class ProgramLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>"host:port"; "localhost" means the IPv4 loopback.</summary>
    public static IPEndPoint ParseAddress(string address)
    {
        var text = string.IsNullOrEmpty(address) ? "127.0.0.1:8787" : address;
        if (text.StartsWith("localhost:", StringComparison.OrdinalIgnoreCase))
            text = "127.0.0.1" + text["localhost".Length..];
        if (!IPEndPoint.TryParse(text, out var endpoint) || !text.Contains(':'))
            throw new ArgumentException($"Address '{address}' is not host:port.");
        return endpoint;
    }
}
