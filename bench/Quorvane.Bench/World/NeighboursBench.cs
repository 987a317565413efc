using System.Diagnostics;
using System.Numerics;
using Quorvane.Bots;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Map;
using Quorvane.Platform.Functions;
using Quorvane.Server.Hosting;
using Raylib_cs;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Bench.World;

/// <summary>
/// Neighbours beside the window: a new player's map in the window with the backend in the same process, first
/// alone, then with neighbours playing at a human pace. Reports the window's frame rate (unlimited and at 60 fps)
/// and the CPU the neighbours cost (their own threads, and the whole process at 60 fps), then lets them play
/// fast for a while and can write a screenshot of the player's map. Options: --neighbours N (4), --seconds S (20),
/// --screenshot PATH, --size WxH (540x960).
/// </summary>
public static class NeighboursBench
{
    const string KEY = "QKNEIGHBOURS", SECRET = "neighbours-bench-secret-0123456789";

    static GameEngine engine;
    static FrameDrawer drawer;

    public static int Run(string[] args)
    {
        int count = 4, seconds = 20, width = 540, height = 960;
        string shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--neighbours": count = int.Parse(args[++i]); break;
                case "--seconds": seconds = int.Parse(args[++i]); break;
                case "--screenshot": shot = args[++i]; break;
                case "--size":
                    var parts = args[++i].Split('x');
                    (width, height) = (int.Parse(parts[0]), int.Parse(parts[1]));
                    break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("neighbours needs a display (xvfb-run)");
            return 2;
        }
        string dir = Path.Combine(Path.GetTempPath(), "qv-neighbours-" + Guid.NewGuid().ToString("N")[..8]);
        var server = ServerHost.StartAsync(new ServerOptions
        {
            Address = "127.0.0.1:0", DataDirectory = Path.Combine(dir, "server"), ConfigDirectory = Path.Combine(dir, "config"),
            AccessKeys = { new AccessKeyPair(KEY, SECRET) }, ConsoleLogging = false,
        }).GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Quorvane neighbours");
        engine = new GameEngine(new SystemClock());
        engine.Screen.SetSize(width, height);
        engine.Application.PersistentDataPath = Path.Combine(dir, "client");
        drawer = new FrameDrawer();
        NeighbourWorld world = null;
        try
        {
            engine.MakeCurrent();
            GameBootstrap.Register();
            new GameObject("GameController").AddComponent<GameController>();
            LambdaClient.client = new FunctionClient(server.Endpoint, KEY, SECRET, LambdaClient.REQUEST_TIMEOUT);

            // The window's player: registers, plays its first board, looks at its map.
            register();
            play(30);
            openMap();

            // Alone and beside, in turns, so that the machine's own load changes both alike.
            var template = NeighbourOptions.Human();
            template.Endpoint = server.Endpoint;
            template.AccessKeyId = KEY;
            template.AccessKeySecret = SECRET;
            string folder = Path.Combine(dir, "neighbours");
            var alone = new List<Sample>();
            var beside = new List<Sample>();
            double threads = 0;
            int boards = 0;
            const int rounds = 3;
            for (int round = 0; round < rounds; round++)
            {
                alone.Add(measure(seconds / rounds));
                world = new NeighbourWorld(template, folder, count);
                double before = neighbourThreadSeconds();
                world.Start();
                beside.Add(measure(seconds / rounds));
                threads += neighbourThreadSeconds() - before;
                world.Stop();
                boards = world.Neighbours.Sum(n => n.BoardsPlayed);
                world = null;
            }
            Console.WriteLine($"window alone:          {Sample.Median(alone)}");
            Console.WriteLine($"{count} neighbours beside: {Sample.Median(beside)}");
            Console.WriteLine($"neighbour threads: {threads:0.000} s CPU in {seconds} s = {100 * threads / seconds:0.00} % of one core " +
                $"({boards} boards finished so far)");

            // A while of play, fast, for the player's view of the neighbourhood.
            var fast = new NeighbourOptions
            {
                Endpoint = server.Endpoint, AccessKeyId = KEY, AccessKeySecret = SECRET, ActionPause = TimeSpan.Zero,
                MovePause = TimeSpan.Zero, MovesPerBoard = 40,
            };
            world = new NeighbourWorld(fast, folder, count);
            world.Start();
            var watch = Stopwatch.StartNew();
            while (world.Neighbours.Any(n => n.BoardsPlayed < 10) && watch.Elapsed < TimeSpan.FromMinutes(5)) step();
            world.Stop();
            Console.WriteLine($"after fast play: {string.Join(", ", world.Neighbours.Select(n => $"{n.DisplayName} {n.BoardsPlayed} boards"))}");
            if (shot != null)
            {
                openMap();
                for (int i = 0; i < 60; i++) step();
                engine.Step(1 / 60f, () =>
                {
                    Raylib.BeginDrawing();
                    drawer.Draw(engine);
                    Screenshot.Save(shot);
                    Raylib.EndDrawing();
                });
                Console.WriteLine($"map screenshot written to {shot}: {MapManager.getInstance().mapCellMgrMap.Count} cells, " +
                    $"{GameDataManager.getGameData().neighbours.Count} neighbours on the map");
            }
            return 0;
        }
        finally
        {
            world?.Stop();
            LambdaClient.client?.Dispose();
            drawer.Dispose();
            Raylib.CloseWindow();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    readonly record struct Sample(double Fps, double P99Ms, double Fps60, double ProcessCore60)
    {
        public static Sample Median(List<Sample> all)
        {
            double M(Func<Sample, double> f) => all.Select(f).OrderBy(v => v).ElementAt(all.Count / 2);
            return new Sample(M(x => x.Fps), M(x => x.P99Ms), M(x => x.Fps60), M(x => x.ProcessCore60));
        }

        public override string ToString() => $"{Fps:0} fps unlimited (p99 {P99Ms:0.00} ms); at 60 fps {Fps60:0.0} fps, process {ProcessCore60:0.0} % of one core";
    }

    static Sample measure(int seconds)
    {
        Raylib.SetTargetFPS(0);
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds / 2.0)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        times.Sort();
        double fps = times.Count / watch.Elapsed.TotalSeconds;
        double p99 = times[(int)(times.Count * 0.99)];

        Raylib.SetTargetFPS(60);
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        int frames = 0;
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < seconds / 2.0) { step(); frames++; }
        process.Refresh();
        double core = 100 * (process.TotalProcessorTime - cpu0).TotalSeconds / watch.Elapsed.TotalSeconds;
        return new Sample(fps, p99, frames / watch.Elapsed.TotalSeconds, core);
    }

    // CPU of the neighbours' own threads (named "neighbour ..."), from the kernel's per-thread counters.
    static double neighbourThreadSeconds()
    {
        double ticks = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("neighbour", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += double.Parse(fields[11]) + double.Parse(fields[12]);
            }
            catch (IOException)
            {
            }
        }
        return ticks / 100.0;
    }

    static void step() => Map.MapBench.Frame(engine, () => drawer.Draw(engine));

    static void stepUntil(Func<bool> condition, double seconds)
    {
        var w = Stopwatch.StartNew();
        while (!condition())
        {
            if (w.Elapsed.TotalSeconds > seconds) throw new TimeoutException("not reached in " + seconds + " s");
            step();
        }
    }

    static T call<T>(Action<Action<T>, Action<string>> start)
    {
        bool done = false;
        T result = default;
        string error = null;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        stepUntil(() => done, 30);
        if (error != null) throw new InvalidOperationException(error);
        return result;
    }

    static void register()
    {
        string localID = Guid.NewGuid().ToString();
        var (token, code) = call<(string, string)>((ok, fail) => LoginClient.loginRequest(true, "local", localID, (t, url, c) => ok((t, c)), fail));
        var a = call<string[]>((ok, fail) => LoginClient.loginWithLoginCode("local", localID, code, token, "",
            (u, l, e, d, s, n, t) => ok([u, l, d, s]), fail));
        GameDataManager.createGameDataWithUser(a[0], a[1], "", a[2], a[3], false, 99, "");
        GameDataManager.updateGameData(call<StartGameClient.StartGameResponse>(StartGameClient.startGame));
    }

    static void openMap()
    {
        GameController.loadMapScene();
        stepUntil(() => MapManager.getInstance() is { mapBuilt: true, drawingCells: false } && !LoadingManager.loadingManager.isShown(), 30);
    }

    static void play(int swipes)
    {
        GameController.loadGameScene();
        stepUntil(() => GameObject.FindObjectOfType<GridManager>() is { playing: true }, 30);
        for (int i = 0; i < 5; i++) step();
        var c = new Vector2(engine.Screen.Width / 2f, engine.Screen.Height / 2f);
        var dirs = new[] { new Vector2(0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(-0.7f, -0.7f), new Vector2(-0.7f, 0.7f) };
        for (int i = 0; i < swipes; i++)
        {
            var d = dirs[i % 4];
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
