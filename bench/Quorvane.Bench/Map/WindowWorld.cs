using System.Diagnostics;
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Map;
using Quorvane.Platform.Functions;
using Quorvane.Server.Hosting;
using Raylib_cs;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Bench.Map;

/// <summary>
/// The game in a real window against a backend on loopback, for the benchmarks that drive players through it:
/// accounts, boards played with swipes, warzones, game starts and the map, each step waiting for the answer by
/// drawing frames. Disposing closes the window, stops the backend and deletes the temporary folder.
/// </summary>
public sealed class WindowWorld : IDisposable
{
    public sealed class Account { public string userID, localLoginID, deviceToken, sessionToken; }

    public readonly ServerHost server;
    public readonly GameEngine engine;
    public readonly FrameDrawer drawer;
    public readonly string dir, key, secret;

    /// <param name="clock">The backend's clock (the system's when null), for benchmarks that move time on.</param>
    public WindowWorld(string name, string key, string secret, int width, int height, string title, TimeProvider clock = null)
    {
        this.key = key;
        this.secret = secret;
        dir = Path.Combine(Path.GetTempPath(), "qv-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        server = ServerHost.StartAsync(new ServerOptions
        {
            Address = "127.0.0.1:0",
            DataDirectory = Path.Combine(dir, "server"),
            ConfigDirectory = Path.Combine(dir, "config"),
            AccessKeys = { new AccessKeyPair(key, secret) },
            ConsoleLogging = false,
            Clock = clock,
            // A moved clock stays within the signature's freshness window.
            ClockSkew = clock == null ? TimeSpan.FromSeconds(300) : TimeSpan.FromDays(2),
        }).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Raylib.SetTargetFPS(0);
        engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(width, height);
        engine.Application.PersistentDataPath = Path.Combine(dir, "client");
        drawer = new FrameDrawer();
        engine.MakeCurrent();
        GameBootstrap.Register();
        new GameObject("GameController").AddComponent<GameController>();
        LambdaClient.client = new FunctionClient(server.Endpoint, key, secret, LambdaClient.REQUEST_TIMEOUT);
    }

    public void Dispose()
    {
        LambdaClient.client?.Dispose();
        drawer.Dispose();
        Raylib.CloseWindow();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>True when a display is there; otherwise says so with how to get one.</summary>
    /// <summary>
    /// The window size (--size WxH, 540x960 by default) and screenshot folder (--screenshots DIR) of a window bench;
    /// false, with its usage written, for anything else.
    /// </summary>
    public static bool ReadWindowArgs(string[] args, string bench, out int width, out int height, out string shots)
    {
        (width, height, shots) = (540, 960, null);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 < args.Length && args[i] == "--size" && args[i + 1].Split('x') is [var w, var h])
                (width, height) = (int.Parse(w), int.Parse(h));
            else if (i + 1 < args.Length && args[i] == "--screenshots")
                shots = args[i + 1];
            else
            {
                Console.Error.WriteLine($"usage: {bench} [--size WxH] [--screenshots DIR]");
                return false;
            }
        }
        return true;
    }

    public static bool HasDisplay(string message)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        Console.Error.WriteLine(message);
        return false;
    }

    public void step() => MapBench.Frame(engine, () => drawer.Draw(engine));

    public void stepUntil(Func<bool> condition, double seconds)
    {
        var w = Stopwatch.StartNew();
        while (!condition())
        {
            if (w.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the world did not get there in " + seconds + " s");
            step();
        }
    }

    /// <summary>Draws one frame and writes it to PATH.</summary>
    public void screenshot(string path)
    {
        engine.Step(1 / 60f, () =>
        {
            Raylib.BeginDrawing();
            drawer.Draw(engine);
            Screenshot.Save(path);
            Raylib.EndDrawing();
        });
    }

    public T call<T>(Action<Action<T>, Action<string>> start)
    {
        bool done = false;
        T result = default;
        string error = null;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        stepUntil(() => done, 30);
        if (error != null) throw new InvalidOperationException(error);
        return result;
    }

    public Account register()
    {
        string localID = Guid.NewGuid().ToString();
        var (token, code) = call<(string, string)>((ok, fail) => LoginClient.loginRequest(true, "local", localID, (t, url, c) => ok((t, c)), fail));
        return call<Account>((ok, fail) => LoginClient.loginWithLoginCode("local", localID, code, token, "",
            (u, l, e, d, s, n, t) => ok(new Account { userID = u, localLoginID = l, deviceToken = d, sessionToken = s }), fail));
    }

    public void signIn(Account a, int tutorialLevel = 0)
    {
        GameDataManager.createGameDataWithUser(a.userID, a.localLoginID, "", a.deviceToken, a.sessionToken, false, tutorialLevel, "");
        GameDataManager.updateGameData(call<StartGameClient.StartGameResponse>(StartGameClient.startGame));
    }

    public static (int x, int y) corner(string cityID)
    {
        var city = GameDataManager.getGameData().cityMap[cityID];
        return ((int)city.localMapCells.Min(c => c.loc_x), (int)city.localMapCells.Min(c => c.loc_y));
    }

    public string foundWarzone(string name, int seed)
    {
        var r = call<StartNewCityClient.StartNewCityResponse>((ok, fail) => StartNewCityClient.startNewCity("W", name, ok, fail));
        GameDataManager.updateGameData(r.userGameData);
        GameDataManager.getGameData().selectedCityID = r.cityID;
        playCurrentGame(40, seed);
        return r.cityID;
    }

    public void initGame(string mode, int x, int y, string target, List<LiteMapCell> cells) =>
        GameDataManager.updateGameData(call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame(mode, 4, x, y, target, cells, "", ok, fail)));

    public void playCurrentGame(int swipes, int seed)
    {
        play(swipes, new Random(seed));
        GameController.loadMapScene();
        stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false }, 30);
    }

    /// <summary>Loads the map and waits until it is drawn and the loading panel is gone.</summary>
    public void openMap()
    {
        GameController.loadMapScene();
        stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false } && !LoadingManager.loadingManager.isShown(), 30);
    }

    /// <summary>
    /// Plays the current game's board with swipes and sends the final upload. The swipes go round the four
    /// diagonals; with RNG every fourth is a random one.
    /// </summary>
    public void play(int swipes, Random rng = null)
    {
        GameController.loadGameScene();
        stepUntil(() => GameObject.FindObjectOfType<GridManager>() is { playing: true }, 30);
        for (int i = 0; i < 5; i++) step();
        var c = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        // The board lies diagonally on the screen: swipes go corner to corner.
        var dirs = new[] { new Vector2(0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(-0.7f, -0.7f), new Vector2(-0.7f, 0.7f) };
        for (int i = 0; i < swipes; i++)
        {
            var d = dirs[rng != null && i % 4 == 3 ? rng.Next(4) : i % 4];
            engine.Input.TouchBegan(0, c - d * 120);
            step();
            for (int k = 1; k <= 3; k++) { engine.Input.TouchMoved(0, c - d * 120 + d * 80 * k); step(); }
            engine.Input.TouchEnded(0, c + d * 120);
            for (int k = 0; k < 8; k++) step();
        }
        // Leaving the board sends its final upload, as the board's menu does.
        var grid = GameObject.FindObjectOfType<GridManager>();
        bool done = false, failed = false;
        grid.finaliseGame(() => done = true, (verification, challengeOver) => failed = true);
        stepUntil(() => done || failed, 30);
        if (failed) throw new InvalidOperationException("the final upload failed");
    }
}
