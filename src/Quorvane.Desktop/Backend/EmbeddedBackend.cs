using Quorvane.Server.Hosting;

namespace Quorvane.Desktop.Backend;

/// <summary>
/// The backend in this process on a free loopback port, with its database in the player's data
/// folder. Once it listens, the game is pointed at it through the environment it reads its settings from.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string EndpointVariable = "QUORVANE_ENDPOINT";
    public const string AccessKeyIdVariable = "QUORVANE_ACCESS_KEY_ID";
    public const string AccessKeySecretVariable = "QUORVANE_ACCESS_KEY_SECRET";
    const string Environment = "prod";

    readonly ServerHost _host;

    EmbeddedBackend(ServerHost host) => _host = host;

    public Uri Endpoint => _host.Endpoint;

    /// <summary>
    /// Starts the server with its data in <paramref name="dataDir"/>/server. The generated key pair
    /// is kept in the user's config folder, or beside the data when an explicit data folder was given.
    /// </summary>
    public static async Task<EmbeddedBackend> StartAsync(string dataDir, bool explicitDataDir, CancellationToken cancel = default)
    {
        var options = new ServerOptions
        {
            Address = "127.0.0.1:0",
            Environment = Environment,
            DataDirectory = Path.Combine(dataDir, "server"),
            ConfigDirectory = explicitDataDir ? Path.Combine(dataDir, "config") : "",
            ConsoleLogging = false,
            StopOnSignals = false, // the window saves first, then stops this backend
            LoginCodesInAnswer = true, // only this machine reaches it: the code is shown in the window
        };
        var host = await ServerHost.StartAsync(options, cancel).ConfigureAwait(false);
        return new EmbeddedBackend(host);
    }

    /// <summary>Sets the variables the game's settings read (call before the game boots).</summary>
    public void Publish()
    {
        string endpoint = _host.Endpoint.ToString();
        System.Environment.SetEnvironmentVariable(EndpointVariable, endpoint);
        System.Environment.SetEnvironmentVariable(AccessKeyIdVariable, _host.AccessKey.Id);
        System.Environment.SetEnvironmentVariable(AccessKeySecretVariable, _host.AccessKey.Secret);
        // The version file and the pages follow the endpoint (unless set otherwise).
    }

    public AccessKeyPair AccessKey => _host.AccessKey;

    public async ValueTask DisposeAsync() => await _host.DisposeAsync().ConfigureAwait(false);
}
