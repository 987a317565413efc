/*
 * Turns the first command-line argument into a benchmark run and passes that benchmark's exit code
 * back to the caller. One static table serves both the help listing and the lookup, so a new row
 * appears in both without further wiring. Each row holds a delegate, so nothing of a benchmark's
 * Run executes until its name is asked for.
 */
namespace Quorvane.Bench;

/// <summary>The benchmarks by name. Add one line per benchmark.</summary>
public static class BenchCatalog
{
    /// <summary>
    /// Rows are searched from the top and listed in this order. Names have to be unique: the lookup
    /// stops at the first match, so a second row of the same name would be listed but not reached.
    /// </summary>
    static readonly (string Name, string About, Func<string[], int> Run)[] Entries =
    {
        ("render", "frame time of 2,500 visible boxes among 20,000 hidden objects, against one merged mesh",
            Render.RenderBenchmark.Run),
        ("saves", "saving and loading a long snapshot chain, against plain file I/O", Saves.SavesBenchmark.Run),
        ("moves", "board moves per second and animated play frame rate in the headless game scene", Puzzle.MovesBench.Run),
        ("decode", "decoding a compressed map response into the game data, against gunzip plus JSON", Client.DecodeBench.Run),
        ("map", "building and panning the full 50 x 50 map in the window, against merged static meshes; --world-screenshot PATH",
            Map.MapBench.Run),
        ("watch", "frame time of a challenge's replay at 16x in the window, against the board's own frame time; --screenshots DIR",
            Watch.WatchBench.Run),
        ("landscreens", "frame time and allocation per frame with the attack and manage screens open, entered and left; --screenshots DIR", Map.LandScreensBench.Run),
        ("login", "device-token logins per second on a server pinned to one core, SQLite and PostgreSQL, against an echo function", Server.LoginBench.Run),
        ("replay", "records verified per second on one core over long random chains, against the MD5 punches alone", World.ReplayBenchmark.Run),
        ("online", "launch to first playable board for a returning user, and uploads' share of frame time, against the loopback backend",
            Client.OnlineBench.Run),
        ("neighbours", "frame rate of a new player's map with 4 neighbours playing beside it, their CPU share; --screenshot PATH",
            World.NeighboursBench.Run),
        ("record", "recordGame requests per second and p99 with 60-record uploads, server pinned to one core, SQLite and PostgreSQL", World.RecordBenchmark.Run),
        ("heavy", "another player's write p50/p99 alone and beside 8 players uploading 1 MiB chains, host on two cores, SQLite and PostgreSQL; writes bench/reports/heavy.md",
            Load.HeavyBench.Run),
        ("first-session", "new neighbours follow the tutorial to their first attack; per step the boards, gold and minutes at a human pace; writes bench/reports/first-session.md",
            World.FirstSessionBench.Run),
        ("load", "neighbour players through the real protocol on loopback, SQLite and PostgreSQL with one and two hosts; writes bench/reports/load.md",
            Load.LoadBench.Run),
        ("scale", "thousands of light protocol players in steps against pinned hosts, SQLite and PostgreSQL, one and two hosts; writes bench/reports/scale.md",
            Scale.ScaleBench.Run),
    };

    public static int Run(string[] args)
    {
        // The length test comes first because args[0] does not exist on an empty command line.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("Usage: dotnet run -c Release --project bench/Quorvane.Bench -- NAME [args]");
            // Names are padded to ten characters; a longer one such as "first-session" pushes its
            // own text to the right.
            foreach (var e in Entries) Console.WriteLine($"  {e.Name,-10} {e.About}");
            // Asking for help succeeds with 0, while giving no name counts as a usage error, 2, as
            // an unknown name does below.
            return args.Length == 0 ? 2 : 0;
        }
        // The comparison is exact and case-sensitive, so "Render" does not find "render". The
        // chosen benchmark gets the arguments without its own name: "map --still" passes just
        // "--still".
        foreach (var e in Entries)
            if (e.Name == args[0]) return e.Run(args[1..]);
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'; --help lists them");
        return 2;
    }
}
