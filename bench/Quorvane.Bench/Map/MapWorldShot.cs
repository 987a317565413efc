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
/// A screenshot of the map as a player sees it: a real backend on loopback, three players who register,
/// play their first boards, found neighbouring warzone cities, expand and attack; then the defender's
/// map in the window with the challenge running and the contested area selected.
/// </summary>
public static class MapWorldShot
{
    const string KEY = "QKMAPSHOT", SECRET = "map-shot-secret-0123456789";

    static GameEngine engine;
    static FrameDrawer drawer;

    public static int Run(string path)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("map --world-screenshot needs a display (xvfb-run)");
            return 2;
        }
        string dir = Path.Combine(Path.GetTempPath(), "qv-mapshot-" + Guid.NewGuid().ToString("N")[..8]);
        var server = ServerHost.StartAsync(new ServerOptions
        {
            Address = "127.0.0.1:" + freePort(),
            DataDirectory = Path.Combine(dir, "server"),
            ConfigDirectory = Path.Combine(dir, "config"),
            AccessKeys = { new AccessKeyPair(KEY, SECRET) },
            ConsoleLogging = false,
        }).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Quorvane map");
        Raylib.SetTargetFPS(0);
        engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(1280, 720);
        engine.Application.PersistentDataPath = Path.Combine(dir, "client");
        drawer = new FrameDrawer();
        try
        {
            engine.MakeCurrent();
            GameBootstrap.Register();
            new GameObject("GameController").AddComponent<GameController>();
            LambdaClient.client = new FunctionClient(server.Endpoint, KEY, SECRET, LambdaClient.REQUEST_TIMEOUT);

            var attacker = register();
            var defender = register();
            var third = register();
            signIn(attacker); playCurrentGame(40, 1);
            string attackerWar = foundWarzone("Ashfort", 2);
            var a = corner(attackerWar);
            signIn(defender); playCurrentGame(40, 3);
            string defenderWar = foundWarzone("Brinkmoor", 4);
            var b = corner(defenderWar);
            signIn(third); playCurrentGame(40, 5);
            foundWarzone("Cindervale", 6);
            if (b.x != a.x + 6 || b.y != a.y) throw new InvalidOperationException($"warzones at {a} and {b}");

            signIn(attacker);
            GameDataManager.getGameData().selectedCityID = attackerWar;
            initGame("Expand", a.x + 2, a.y, "", new List<LiteMapCell>());
            play(40, 7);
            var targets = Enumerable.Range(0, 4).Select(i => new LiteMapCell { loc_x = b.x, loc_y = b.y + i }).ToList();
            initGame("Attack", a.x + 3, a.y, defender.userID, targets);
            play(20, 8);

            signIn(defender);
            var data = GameDataManager.getGameData();
            data.selectedCityID = defenderWar;
            data.currentLoc = new Vector2(b.x + 1, b.y + 1);
            GameController.loadMapScene();
            stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false } && !LoadingManager.loadingManager.isShown(), 30);
            var cam = GameObject.FindObjectOfType<MapCameraController>();
            cam.updateCameraZoom(12);
            // The selected area overlaps the attacked column without covering all of it, so the waves run over every ring.
            cam.moveCameraToCell(MapManager.getInstance().getMapCellManager(new Vector2(b.x + 1, b.y + 2)), false, false, 4);
            for (int i = 0; i < 200; i++) step(); // past the waves' start delay (frames are 1/60 s of game time)
            var master = MapManager.getInstance().challengeMapCellMgrMap.Values.First().highlightCellMgr;
            stepUntil(() => master.challengeCellAnimateTimer < 0.05f, 60);
            for (int i = 0; i < 30; i++) step(); // ring 1 lights up while ring 0 fades
            engine.Step(1 / 60f, () =>
            {
                Raylib.BeginDrawing();
                drawer.Draw(engine);
                Screenshot.Save(path);
                Raylib.EndDrawing();
            });
            Console.WriteLine($"map screenshot written to {path}: {MapManager.getInstance().mapCellMgrMap.Count} cells, " +
                $"{data.challenges.Count} challenge(s), attacker {attacker.userID[..6]}, defender {defender.userID[..6]}");
            return 0;
        }
        finally
        {
            LambdaClient.client?.Dispose();
            drawer.Dispose();
            Raylib.CloseWindow();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static int freePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    sealed class Account { public string userID, localLoginID, deviceToken, sessionToken; }

    static void step() => MapBench.Frame(engine, () => drawer.Draw(engine));

    static void stepFor(double seconds)
    {
        var w = Stopwatch.StartNew();
        while (w.Elapsed.TotalSeconds < seconds) step();
    }

    static void stepUntil(Func<bool> condition, double seconds)
    {
        var w = Stopwatch.StartNew();
        while (!condition())
        {
            if (w.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the world did not get there in " + seconds + " s");
            step();
        }
    }

    static T call<T>(Action<Action<T>, Action<string>> start) where T : class
    {
        T result = null;
        string error = null;
        start(r => result = r, e => error = e);
        stepUntil(() => result != null || error != null, 30);
        if (error != null) throw new InvalidOperationException(error);
        return result;
    }

    static Account register()
    {
        string localID = Guid.NewGuid().ToString();
        var (token, code) = call<Tuple<string, string>>((ok, fail) => LoginClient.loginRequest(true, "local", localID, (t, url, c) => ok(Tuple.Create(t, c)), fail));
        return call<Account>((ok, fail) => LoginClient.loginWithLoginCode("local", localID, code, token, "",
            (u, l, e, d, s, n, t) => ok(new Account { userID = u, localLoginID = l, deviceToken = d, sessionToken = s }), fail));
    }

    static void signIn(Account a)
    {
        GameDataManager.createGameDataWithUser(a.userID, a.localLoginID, "", a.deviceToken, a.sessionToken, false, 0, "");
        var r = call<StartGameClient.StartGameResponse>((ok, fail) => StartGameClient.startGame(ok, fail));
        GameDataManager.updateGameData(r);
    }

    static (int x, int y) corner(string cityID)
    {
        var city = GameDataManager.getGameData().cityMap[cityID];
        return ((int)city.localMapCells.Min(c => c.loc_x), (int)city.localMapCells.Min(c => c.loc_y));
    }

    static string foundWarzone(string name, int seed)
    {
        var r = call<StartNewCityClient.StartNewCityResponse>((ok, fail) => StartNewCityClient.startNewCity("W", name, ok, fail));
        GameDataManager.updateGameData(r.userGameData);
        GameDataManager.getGameData().selectedCityID = r.cityID;
        playCurrentGame(40, seed);
        return r.cityID;
    }

    static void initGame(string mode, int x, int y, string target, List<LiteMapCell> cells)
    {
        var r = call<InitGameClient.InitGameResponse>((ok, fail) => InitGameClient.initGame(mode, 4, x, y, target, cells, "", ok, fail));
        GameDataManager.updateGameData(r);
    }

    static void playCurrentGame(int swipes, int seed)
    {
        play(swipes, seed);
        GameController.loadMapScene();
        stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false }, 30);
    }

    /// <summary>Plays the current game's board with swipes and sends the final upload.</summary>
    static void play(int swipes, int seed)
    {
        GameController.loadGameScene();
        stepUntil(() => GameObject.FindObjectOfType<GridManager>() is { playing: true }, 30);
        for (int i = 0; i < 5; i++) step();
        var rng = new Random(seed);
        var c = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        // The board lies diagonally on the screen: swipes go corner to corner.
        var dirs = new[] { new Vector2(0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(-0.7f, -0.7f), new Vector2(-0.7f, 0.7f) };
        for (int i = 0; i < swipes; i++)
        {
            var d = dirs[i % 4 == 3 ? rng.Next(4) : i % 4];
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
