using System.Diagnostics;
using Quorvane.Bots;
using Quorvane.Bench.Map;
using Quorvane.Engine;
using Quorvane.Map;
using Raylib_cs;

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

    static WindowWorld window;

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
        if (!WindowWorld.HasDisplay("neighbours needs a display (xvfb-run)"))
            return 2;
        window = new WindowWorld("neighbours", KEY, SECRET, width, height, "Quorvane neighbours");
        string dir = window.dir;
        var server = window.server;
        NeighbourWorld world = null;
        try
        {
            // The window's player: registers, plays its first board, looks at its map.
            window.signIn(window.register(), 99);
            window.play(30);
            window.openMap();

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
            while (world.Neighbours.Any(n => n.BoardsPlayed < 10) && watch.Elapsed < TimeSpan.FromMinutes(5)) window.step();
            world.Stop();
            Console.WriteLine($"after fast play: {string.Join(", ", world.Neighbours.Select(n => $"{n.DisplayName} {n.BoardsPlayed} boards"))}");
            if (shot != null)
            {
                window.openMap();
                for (int i = 0; i < 60; i++) window.step();
                window.screenshot(shot);
                Console.WriteLine($"map screenshot written to {shot}: {MapManager.getInstance().mapCellMgrMap.Count} cells, " +
                    $"{GameDataManager.getGameData().neighbours.Count} neighbours on the map");
            }
            return 0;
        }
        finally
        {
            world?.Stop();
            window.Dispose();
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
            window.step();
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
        while (watch.Elapsed.TotalSeconds < seconds / 2.0) { window.step(); frames++; }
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
}
