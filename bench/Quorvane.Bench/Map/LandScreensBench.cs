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
/// The attack and manage screens in the window against a backend on loopback: two players with neighbouring warzones,
/// the attacker's map; frame times and bytes allocated per frame with the map alone, while each screen is open, and in
/// the frames right after entering and leaving it (the opening call itself is counted apart); screenshots of both.
/// </summary>
public static class LandScreensBench
{
    const string KEY = "QKLANDBENCH", SECRET = "land-bench-secret-0123456789";
    const int FRAMES = 300, AFTER = 30, CYCLES = 8;

    static GameEngine engine;
    static FrameDrawer drawer;

    public static int Run(string[] args)
    {
        int width = 540, height = 960;
        string shots = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size":
                    var wh = args[i + 1].Split('x');
                    (width, height) = (int.Parse(wh[0]), int.Parse(wh[1]));
                    break;
                case "--screenshots": shots = args[i + 1]; break;
                default:
                    Console.Error.WriteLine("usage: landscreens [--size WxH] [--screenshots DIR]");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("landscreens needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/Quorvane.Bench -- landscreens");
            return 2;
        }
        string dir = Path.Combine(Path.GetTempPath(), "qv-landbench-" + Guid.NewGuid().ToString("N")[..8]);
        var server = ServerHost.StartAsync(new ServerOptions
        {
            Address = "127.0.0.1:" + freePort(),
            DataDirectory = Path.Combine(dir, "server"),
            ConfigDirectory = Path.Combine(dir, "config"),
            AccessKeys = { new AccessKeyPair(KEY, SECRET) },
            ConsoleLogging = false,
        }).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quorvane land screens");
        Raylib.SetTargetFPS(0);
        engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(width, height);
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
            signIn(attacker); playCurrentGame(40, 1);
            string attackerWar = foundWarzone("Ashfort", 2);
            var a = corner(attackerWar);
            signIn(defender); playCurrentGame(40, 3);
            var b = corner(foundWarzone("Brinkmoor", 4));
            if (b.x != a.x + 6 || b.y != a.y) throw new InvalidOperationException($"warzones at {a} and {b}");
            signIn(attacker);
            var data = GameDataManager.getGameData();
            data.selectedCityID = attackerWar;
            initGame("Expand", a.x + 2, a.y);
            play(40, 7);

            data.currentLoc = new Vector2(a.x + 4, a.y + 1);
            GameController.loadMapScene();
            stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false } && !LoadingManager.loadingManager.isShown(), 30);
            for (int i = 0; i < 120; i++) step();
            var attack = GameObject.FindObjectOfType<AttackManager>();
            var manage = GameObject.FindObjectOfType<ManageManager>();
            var selection = GameObject.FindObjectOfType<GridSelectionManager>();
            var map = MapManager.getInstance();
            void selectAt(Vector2 p) => selection.selectGrid(map.getMapCellManager(p), true);

            var idle = measure(FRAMES);
            Console.WriteLine($"window {width}x{height}, {map.mapCellMgrMap.Count} map cells");
            report("map alone", idle);

            selectAt(new Vector2(a.x + 4, a.y + 1));
            var attackRun = screen(() => attack.openAttackScreen(), attack.handleCancelButtonClick, shots, $"attack-{width}x{height}.png");
            report("attack screen open", attackRun.open);
            report("attack: frames after entering", attackRun.entering);
            report("attack: frames after leaving", attackRun.leaving);
            Console.WriteLine($"attack: opening call {attackRun.openBytes / 1024.0:F0} KB, cancel call {attackRun.closeBytes / 1024.0:F0} KB (once per visit)");

            // The manage screen over the attacker's own warzone, with a building picked and the area turned.
            selectAt(new Vector2(a.x + 1, a.y + 1));
            var manageRun = screen(() =>
            {
                manage.openManageScreen();
                var pick = manage.newTargettedCells.FirstOrDefault(c => c.cell.value.getValue() > 0);
                if (pick != null) manage.handleCellTap(pick);
                manage.handleRotateClockwiseButtonClick();
            }, manage.handleCancelButtonClick, shots, $"manage-{width}x{height}.png");
            report("manage screen open", manageRun.open);
            report("manage: frames after entering", manageRun.entering);
            report("manage: frames after leaving", manageRun.leaving);
            Console.WriteLine($"manage: opening call {manageRun.openBytes / 1024.0:F0} KB, cancel call {manageRun.closeBytes / 1024.0:F0} KB (once per visit)");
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

    sealed record Frames(List<double> ms, List<long> bytes);

    /// <summary>Visits a screen CYCLES times: the frames after entering, a long stay (once, with a screenshot), the frames after leaving.</summary>
    static (Frames open, Frames entering, Frames leaving, long openBytes, long closeBytes) screen(Action open, Action close, string shots, string name)
    {
        var entering = new Frames(new(), new());
        var leaving = new Frames(new(), new());
        Frames stay = null;
        long openBytes = 0, closeBytes = 0;
        for (int c = 0; c < CYCLES; c++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            open();
            openBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            append(entering, measure(AFTER));
            if (c == 0)
            {
                for (int i = 0; i < 90; i++) step(); // the camera's glide and the copies' grow-in settle
                stay = measure(FRAMES);
                if (shots != null) screenshot(Path.Combine(shots, name));
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            close();
            closeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            append(leaving, measure(AFTER));
        }
        return (stay, entering, leaving, openBytes, closeBytes);
    }

    static void append(Frames into, Frames more)
    {
        into.ms.AddRange(more.ms);
        into.bytes.AddRange(more.bytes);
    }

    static Frames measure(int frames)
    {
        var f = new Frames(new(frames), new(frames));
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            step();
            f.ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            f.bytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        return f;
    }

    static void report(string what, Frames f)
    {
        var ms = f.ms.OrderBy(x => x).ToList();
        var kb = f.bytes.Select(b => b / 1024.0).OrderBy(x => x).ToList();
        double at(List<double> s, double q) => s[(int)Math.Min(s.Count - 1, Math.Round(q * (s.Count - 1)))];
        Console.WriteLine($"{what,-32} frame median {at(ms, 0.5):F2} ms, p95 {at(ms, 0.95):F2} ms, max {ms[^1]:F2} ms; " +
            $"allocated per frame median {at(kb, 0.5):F1} KB, p95 {at(kb, 0.95):F1} KB, max {kb[^1]:F1} KB");
    }

    static void screenshot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        engine.Step(1 / 60f, () =>
        {
            Raylib.BeginDrawing();
            drawer.Draw(engine);
            Screenshot.Save(path);
            Raylib.EndDrawing();
        });
        Console.WriteLine("screenshot " + path);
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
        GameDataManager.updateGameData(call<StartGameClient.StartGameResponse>((ok, fail) => StartGameClient.startGame(ok, fail)));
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

    static void initGame(string mode, int x, int y) =>
        GameDataManager.updateGameData(call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame(mode, 4, x, y, "", new List<LiteMapCell>(), "", ok, fail)));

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
        var grid = GameObject.FindObjectOfType<GridManager>();
        bool done = false, failed = false;
        grid.finaliseGame(() => done = true, (verification, challengeOver) => failed = true);
        stepUntil(() => done || failed, 30);
        if (failed) throw new InvalidOperationException("the final upload failed");
    }
}
