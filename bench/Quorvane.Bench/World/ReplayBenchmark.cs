/*
 * Builds seeded chains of game records, then times three passes over the same records in each
 * round: replay in large uploads, replay in 60-record uploads with the state turned to bytes in
 * between, and the punch check alone. Chain building and line splitting are done before any clock
 * starts. The fastest round of each pass is kept, and the printed rates and ratio come from those.
 * A failed replay or punch check throws, so no figure is printed for records that did not verify.
 */
using System.Diagnostics;
using Quorvane.Server.Hosting;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Bench.World;

/// <summary>
/// Records verified per second on one core over long random chains (punch, parse and move rules), against the
/// floor of computing only the records' MD5 punches. The goal is a ratio within 2.
/// </summary>
public static class ReplayBenchmark
{
    public static int Run(string[] args)
    {
        int records = 200_000, rounds = 5, core = 0;
        // Arguments are taken in name and value pairs, so a last name without a value is not
        // looked at; an unknown name ends with code 2 before any work.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--records") records = int.Parse(args[i + 1]);
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1]);
            else if (args[i] == "--core") core = int.Parse(args[i + 1]);
            else { Console.Error.WriteLine("usage: replay [--records N] [--rounds K] [--core C]"); return 2; }
        }
        PinToCore(core);

        string salt = SharedConfig.Load(SharedConfig.DefaultPath).Text("snapshotSalt");
        var replayer = new ChainReplayer(new RecordPunch(salt));
        var punch = new RecordPunch(salt);

        // Several chains, each as long as its game lasts, until there are enough records.
        var chains = new List<(Board Start, List<string> Lines)>();
        int total = 0;
        for (int seed = 1; total < records; seed++)
        {
            var chain = new BenchChain(salt, seed, deleteWhenStuck: true);
            // Asks only for the records still lacking; the loop ends only because each chain adds
            // lines to the total.
            chain.PlayUntil(records - total);
            chains.Add((chain.Start, chain.Lines));
            total += chain.Lines.Count;
        }
        // Split ahead of the rounds, so the punch pass times Verify and not the string cutting.
        var split = chains.SelectMany(c => c.Lines).Select(Split).ToArray();
        Console.WriteLine($"replay: {total:N0} records in {chains.Count} chains (longest {chains.Max(c => c.Lines.Count):N0}), one core");

        double bestReplay = double.MaxValue, bestPunch = double.MaxValue, bestSmall = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var (start, lines) in chains)
            {
                // In uploads of 10,000 records, each continuing from the state the last one left.
                var state = new ReplayState(start, Zone.Residential, Board.MaxLevel);
                for (int from = 0; from < lines.Count; from += 10_000)
                {
                    // Min shortens the last upload: 25,000 lines go in as 10,000, 10,000 and
                    // 5,000.
                    var outcome = replayer.Apply(state, lines.GetRange(from, Math.Min(10_000, lines.Count - from)), all: false);
                    if (!outcome.Ok) throw new InvalidOperationException(outcome.Failure);
                    state = outcome.State;
                }
            }
            bestReplay = Math.Min(bestReplay, sw.Elapsed.TotalSeconds);

            // As the server sees them: uploads of 60 records, the state stored and read back between them.
            sw.Restart();
            foreach (var (start, lines) in chains)
            {
                var stored = new ReplayState(start, Zone.Residential, Board.MaxLevel).ToBytes();
                for (int from = 0; from < lines.Count; from += 60)
                {
                    var outcome = replayer.Apply(ReplayState.FromBytes(stored), lines.GetRange(from, Math.Min(60, lines.Count - from)), all: false);
                    if (!outcome.Ok) throw new InvalidOperationException(outcome.Failure);
                    stored = outcome.State.ToBytes();
                }
            }
            bestSmall = Math.Min(bestSmall, sw.Elapsed.TotalSeconds);

            sw.Restart();
            int ok = 0;
            foreach (var (magic, payload, p) in split)
                if (punch.Verify(magic, payload, p, out _)) ok++;
            bestPunch = Math.Min(bestPunch, sw.Elapsed.TotalSeconds);
            // A rejected record could cost less time than an accepted one, so the floor counts
            // only when all records pass.
            if (ok != total) throw new InvalidOperationException("punch check failed");
        }
        double replayRate = total / bestReplay, punchRate = total / bestPunch;
        Console.WriteLine($"  full verification: {replayRate,12:N0} records/s");
        Console.WriteLine($"  in 60-record uploads, state stored between them: {total / bestSmall,12:N0} records/s");
        Console.WriteLine($"  MD5 punches only:  {punchRate,12:N0} records/s");
        Console.WriteLine($"  ratio {punchRate / replayRate:F2} (goal <= 2.00)");
        return 0;
    }

    static (string Magic, string Payload, string Punch) Split(string line)
    {
        // The search starts at index 2 to pass over a bar at index 1. For "1|7|a|m|p", second is 4
        // and last is 7, giving payload "a|m", magic "m" and punch "p".
        int second = line.IndexOf('|', 2) + 1, last = line.LastIndexOf('|');
        string payload = line[second..last];
        return (payload[(payload.LastIndexOf('|') + 1)..], payload, line[(last + 1)..]);
    }

    public static void PinToCore(int core)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try
        {
            // The affinity is a bit mask with one bit per core: core 3 gives 1 << 3 = 8. It holds
            // for the whole process.
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(1L << core);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            // A refused pin is only reported; the benchmark goes on unpinned.
            Console.WriteLine("  (could not pin to one core: " + e.Message + ")");
        }
    }
}
