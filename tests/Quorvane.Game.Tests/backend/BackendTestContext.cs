using Quorvane.Engine;
using Quorvane.Lambda;

namespace Quorvane.Game.Tests.backend;

/// <summary>
/// A headless engine with a live app controller, a signed-in user and the function client pointed at
/// a scripted loopback server. Steps frames until callbacks have run on the main thread.
/// </summary>
public sealed class BackendTestContext : IDisposable
{
    public const string UserID = "user-1";
    public const string DeviceToken = "device-1";
    public const string SessionToken = "session-1";

    public BackendTestContext(TimeSpan? requestTimeout = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "qv-client-" + Guid.NewGuid().ToString("N")[..12]);
        Host = new HeadlessHost(320, 480, DataDir);
        Controller = new GameObject("GameController").AddComponent<GameController>();
        Server = new ScriptedFunctionServer();
        LambdaClient.client = Server.CreateClient(requestTimeout);
    }

    public HeadlessHost Host { get; }
    public GameController Controller { get; }
    public ScriptedFunctionServer Server { get; }
    public string DataDir { get; }

    public IEnumerable<string> LogLines => Host.Logs.Select(entry => entry.Message);

    public void SignIn(string cityID = "")
    {
        GameDataManager.createGameDataWithUser(UserID, "local-1", "", DeviceToken, SessionToken, false, 0, cityID);
    }

    /// <summary>Steps frames (waiting for posted I/O completions) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1000)
    {
        Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");
    }

    public void Dispose()
    {
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        Server.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The backend tests share the process-wide function client and app controller.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackendCollection
{
    public const string Name = "Backend";
}
