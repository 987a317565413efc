using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Platform.Functions;
using Quorvane.Server.Hosting;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>
/// The real backend on a free loopback port (SQLite in a temporary folder) with a clock the test moves,
/// and a headless game whose function client talks to it.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    public const string KeyId = "QKE2E";
    public const string Secret = "e2e-secret-0123456789abcdef";

    private long nextSeed = 1000;

    private LiveServer()
    {
    }

    public ServerHost Server { get; private set; }
    public ServerOptions Options { get; private set; }
    public LiveClock Clock { get; } = new();
    public HeadlessHost Host { get; private set; }
    public GameController Controller { get; private set; }
    public string DataDir { get; private set; }

    public IEnumerable<string> LogLines => Host.Logs.Select(entry => entry.Message);

    public static async Task<LiveServer> StartAsync(Action<ServerOptions> configure = null)
    {
        var live = new LiveServer();
        live.DataDir = Path.Combine(Path.GetTempPath(), "qv-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        var options = new ServerOptions
        {
            // A fixed free port, so that a restarted server answers at the same address.
            Address = "127.0.0.1:" + FreePort(),
            DataDirectory = Path.Combine(live.DataDir, "server"),
            ConfigDirectory = Path.Combine(live.DataDir, "server-config"),
            AccessKeys = { new AccessKeyPair(KeyId, Secret) },
            Clock = live.Clock,
            ConsoleLogging = false,
            // The client signs with the real clock while the test moves the server's.
            ClockSkew = TimeSpan.FromDays(2),
            // Each game's new buildings from a fixed sequence of seeds: the same boards, scores and land every run.
            NewBuildingSeeds = () => Interlocked.Increment(ref live.nextSeed),
        };
        configure?.Invoke(options);
        live.Options = options;
        live.Server = await ServerHost.StartAsync(options);
        live.Host = new HeadlessHost(320, 480, Path.Combine(live.DataDir, "client"));
        live.Controller = new GameObject("GameController").AddComponent<GameController>();
        LambdaClient.client = new FunctionClient(live.Server.Endpoint, KeyId, Secret, LambdaClient.REQUEST_TIMEOUT);
        return live;
    }

    /// <summary>Registers a new local account through the login calls and signs it in to the game data.</summary>
    public LiveAccount RegisterAndSignIn(string notificationID = "")
    {
        string localID = Guid.NewGuid().ToString();
        string token = null, code = null, error = null;
        LoginClient.loginRequest(true, "local", localID, (t, _, c) => { token = t; code = c; }, e => error = e);
        StepUntil(() => token != null || error != null);
        Assert.Null(error);

        LiveAccount account = null;
        LoginClient.loginWithLoginCode("local", localID, code, token, notificationID,
            (userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel) =>
                account = new LiveAccount(userID, localLoginID, deviceToken, sessionToken),
            e => error = e);
        StepUntil(() => account != null || error != null);
        Assert.Null(error);
        GameDataManager.createGameDataWithUser(account.UserID, account.LocalLoginID, "", account.DeviceToken, account.SessionToken, false, 0, "");
        return account;
    }

    /// <summary>Runs one backend operation to its callback and returns (result, error).</summary>
    public (T result, string error) Call<T>(Action<Action<T>, Action<string>> operation) where T : class
    {
        T result = null;
        string error = null;
        operation(r => result = r, e => error = e);
        StepUntil(() => result != null || error != null);
        return (result, error);
    }

    /// <summary>Stops the server and starts it again on the same port and data.</summary>
    public async Task RestartAsync(Func<Task> whileDown = null)
    {
        await Server.DisposeAsync();
        if (whileDown != null)
            await whileDown();
        Server = await ServerHost.StartAsync(Options);
    }

    /// <summary>Steps frames, waiting for posts from background work (the push stream is not a call in flight).</summary>
    public void StepUntilPosted(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < timeout, "condition not reached within " + timeout);
            Host.Engine.Dispatcher.WaitForPost(TimeSpan.FromMilliseconds(50));
            Host.Step();
        }
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Steps frames, pacing them to the calls in flight, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1500)
    {
        Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");
    }

    public async ValueTask DisposeAsync()
    {
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        Host?.Dispose();
        if (Server != null)
            await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record LiveAccount(string UserID, string LocalLoginID, string DeviceToken, string SessionToken);

/// <summary>Server time, starting now and moved by the test.</summary>
public sealed class LiveClock : TimeProvider
{
    private long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>The live tests share the process-wide function client.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveCollection
{
    public const string Name = "LiveBackend";
}
