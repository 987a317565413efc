/*
 * Starts an in-process server with a throwaway data folder, lets a handful of automated neighbours
 * play against it without pauses, and turns their counters into a Markdown report. Run drives it
 * all: it reads the options, starts the neighbours, polls until all have attacked or the wall-time
 * limit is reached, stops them, and only then reads their progress. The human-pace minutes are
 * computed afterwards from counted swipes, pages and map actions, so they don't depend on how fast
 * the run went. AnimationFloor supplies the measured time per swipe that the report sets beside
 * the assumed one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvane.Bots;
using Quorvane.Lambda;
using Quorvane.Server.Hosting;

namespace Quorvane.Bench.World;

/// <summary>
/// first-session: new neighbours (default 3) on a fresh server in this process (SQLite, loopback) follow the tutorial
/// at full speed, from the first board to their first attack. Prints, per tutorial step, the boards played, the gold
/// held, the lots and population, and the minutes it would take at a human pace. Human pace is a model: a swipe
/// takes --move-seconds (1.0), a tutorial page --page-seconds (5), a map screen or land action --action-seconds (20);
/// the board's own animation per swipe (the floor of any pace) is measured in game time and printed. Bounded by
/// --minutes (15) of wall time; --log PATH keeps the neighbours' lines. Writes the report (default bench/reports/first-session.md).
/// </summary>
public static class FirstSessionBench
{
    /// <summary>
    /// The same pair is registered with the server and handed to each neighbour, so the two uses
    /// have to stay equal.
    /// </summary>
    const string KeyId = "QKFIRST", Secret = "first-session-secret-0123456789";

    /// <summary>
    /// Returns 0 when all neighbours attacked, 1 when the time limit came first (the report is
    /// still written), and 2 for bad arguments.
    /// </summary>
    public static int Run(string[] args)
    {
        int count = 3, minutes = 15, moves = 100;
        // These three only weight the counts in the report; changing them doesn't slow down or
        // speed up the play.
        double moveSeconds = 1.0, pageSeconds = 5, actionSeconds = 20;
        string report = Path.Combine(RepoRoot(), "bench", "reports", "first-session.md"), logPath = null;
        // Options are read as name and value pairs. A lone last argument is never looked at here;
        // the odd length sends it to Usage below.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--neighbours": count = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--moves-per-board": moves = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--move-seconds": moveSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--page-seconds": pageSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--action-seconds": actionSeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--report": report = Path.GetFullPath(v); break;
                case "--log": logPath = Path.GetFullPath(v); break;
                default: return Usage();
            }
        }
        if (args.Length % 2 != 0 || count is < 1 or > 10 || minutes is < 1 or > 60) return Usage();

        string dir = Path.Combine(Path.GetTempPath(), "qv-first-session-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system pick a free port, so the address to connect to is known only from
        // server.Endpoint once the start has completed.
        var server = ServerHost.StartAsync(new ServerOptions
        {
            Address = "127.0.0.1:0", DataDirectory = Path.Combine(dir, "server"), ConfigDirectory = Path.Combine(dir, "server-config"),
            AccessKeys = { new AccessKeyPair(KeyId, Secret) }, ConsoleLogging = false,
        }).GetAwaiter().GetResult();
        // The client is static and shared by the process, so one left from earlier use is dropped
        // before the neighbours start.
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        // Several neighbours may log at the same time, hence a concurrent queue; without --log
        // they get no logger and nothing is collected.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var neighbours = Enumerable.Range(1, count).Select(i => new Neighbour(new NeighbourOptions
        {
            Endpoint = server.Endpoint, AccessKeyId = KeyId, AccessKeySecret = Secret, DataDir = Path.Combine(dir, "n" + i),
            ActionPause = TimeSpan.Zero, MovePause = TimeSpan.Zero, MovesPerBoard = moves, Seed = 300 + i,
            Log = logPath == null ? null : lines.Enqueue,
        })).ToList();
        var wall = Stopwatch.StartNew();
        try
        {
            foreach (var n in neighbours) n.Start();
            // Polls every 100 ms and rewrites the console status line on each 20th tick, about
            // every two seconds.
            for (int tick = 1; !neighbours.All(n => n.Attacked) && wall.Elapsed < TimeSpan.FromMinutes(minutes); tick++)
            {
                Thread.Sleep(100);
                if (tick % 20 == 0) Console.Write($"\r{wall.Elapsed:mm\\:ss} " + string.Join("  ", neighbours.Select(n => $"{n.Name}: step {n.TutorialLevel}{(n.Attacked ? " attacked" : "")}")));
            }
            Console.WriteLine();
        }
        finally
        {
            // Each neighbour first gets a stop with zero timeout, and only then the default stop,
            // so that none has to wait its turn before being told. Being in finally, this also
            // runs when the polling throws.
            foreach (var n in neighbours) n.Stop(TimeSpan.Zero);
            foreach (var n in neighbours) n.Stop();
        }

        if (logPath != null) File.WriteAllLines(logPath, lines);
        var text = new StringBuilder();
        text.AppendLine("# First session: the tutorial's steps at a human pace");
        text.AppendLine();
        text.AppendLine($"`dotnet run -c Release --project bench/Quorvane.Bench -- first-session` ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores):");
        text.AppendLine($"{count} new neighbours on a fresh server (SQLite, loopback), {moves} swipes per replayed board, wall time {wall.Elapsed.TotalSeconds:0} s.");
        text.AppendLine();
        text.AppendLine("Human pace (a model, not a measurement of people): " +
            $"{moveSeconds.ToString(CultureInfo.InvariantCulture)} s per swipe, {pageSeconds.ToString(CultureInfo.InvariantCulture)} s per tutorial page, " +
            $"{actionSeconds.ToString(CultureInfo.InvariantCulture)} s per map screen or land action (look, move the map, choose, confirm). " +
            "The board itself needs " + AnimationFloor(neighbours) + " per swipe before it takes the next (its animation, measured in game time in the " +
            "headless game scene), so the swipe time is well above what the game allows.");
        text.AppendLine();
        foreach (var n in neighbours)
        {
            text.AppendLine($"## {n.Name}: {(n.Attacked ? "first attack made" : "no attack yet")}; {n.Moves} swipes and {n.Deletes} puzzle deletes in the whole run");
            text.AppendLine();
            text.AppendLine("| Step | Boards played | Swipes | Pages | Map actions | Gold held | Gems | Lots | Population | Minutes at human pace |");
            text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var p in n.Progress)
                text.AppendLine($"| {p.Step} | {p.Boards} | {p.Moves} | {p.Pages} | {p.MapActions} | {p.Gold:N0} | {p.Gem} | {p.Lots} | {p.Population:N0} | " +
                    $"{Minutes(p.Moves, p.Pages, p.MapActions):0.0} |");
            // The closing row appears only for a neighbour that attacked; one cut off by the time
            // limit ends with its last recorded step.
            if (n.FirstAttack is { } a)
                text.AppendLine($"| first attack | {a.Boards} | {a.Moves} | {a.Pages} | {a.MapActions} | {a.Gold:N0} | {a.Gem} | {a.Lots} | {a.Population:N0} | " +
                    $"{Minutes(a.Moves, a.Pages, a.MapActions):0.0} |");
            text.AppendLine();
        }
        Console.Write(text);
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        File.WriteAllText(report, text.ToString());
        Console.WriteLine("report: " + report);
        // The order matters: the client goes before the server it may be connected to, and the
        // folder last, since the server keeps its data there.
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A folder that can't be deleted because of an I/O error is left behind without changing
        // the exit code.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return neighbours.All(n => n.Attacked) ? 0 : 1;

        // With the defaults, 100 swipes, 4 pages and 3 map actions give 100 + 20 + 60 = 180 s,
        // shown as 3.0 minutes.
        double Minutes(int swipes, int pages, int actions) => (swipes * moveSeconds + pages * pageSeconds + actions * actionSeconds) / 60;
    }

    /// <summary>
    /// Divides the summed animation time by the summed swipes, so busier neighbours weigh more: 60
    /// s over 300 swipes and 40 s over 100 give 0.25 s, not the 0.30 s that averaging their two
    /// rates would. With no swipes a text replaces the division by zero.
    /// </summary>
    static string AnimationFloor(List<Neighbour> neighbours)
    {
        int moves = neighbours.Sum(n => n.Moves);
        double seconds = neighbours.Sum(n => n.AnimationSeconds);
        return moves == 0 ? "(no swipe made)" : $"{seconds / moves:0.00} s";
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: first-session [--neighbours N (3)] [--minutes M (15)] [--moves-per-board N (100)] [--move-seconds S (1.0)] " +
            "[--page-seconds S (5)] [--action-seconds S (20)] [--report PATH] [--log PATH]");
        return 2;
    }

    /// <summary>
    /// Climbs from the folder of the running binary to the nearest one holding the solution file,
    /// so the default report path doesn't depend on where the command was started; the current
    /// directory serves only when no such folder is found.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvane.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
