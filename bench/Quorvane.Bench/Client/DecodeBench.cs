/*
 * Builds one synthetic map response, then times three ways of reading it: the client's full path,
 * that path without the fold, and a plain gunzip and parse. Run drives the rounds, Time takes one
 * sample, and Summarise and PairedRatio reduce the samples for Report. The game data is static
 * state that the fold changes, so it has to be created before the first round, and it grows no new
 * kinds of input because the same bytes are used in each round. After the timing, checkFold
 * compares the game data left by the two readers and stops the run if they differ.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using static Quorvane.Lambda.MapClient;

namespace Quorvane.Bench.Client;

/// <summary>
/// Decoding a compressed map response of about 1 MB and folding it into the game data, against plain
/// gunzip plus JSON parse of the same bytes. The rows take turns round after round (each round in a
/// rotated order) after a full collection outside the timing, so a drift of the machine falls on all
/// of them alike; median and min of each row are set against the baseline's.
/// Usage: decode [iterations] [compressed KB] [warm-up rounds].
/// </summary>
public static class DecodeBench
{
    /// <summary>
    /// Highest accepted ratio of the full path to the baseline. It decides only the printed
    /// verdict: Run returns 0 whether the goal is met or not.
    /// </summary>
    private const double GOAL = 1.3;

    public static int Run(string[] args)
    {
        // The arguments are positional, so setting the warm-up count means giving the two before
        // it as well. At least one iteration is needed, because the summaries index into the
        // samples.
        int iterations = args.Length > 0 ? int.Parse(args[0]) : 40;
        int targetKb = args.Length > 1 ? int.Parse(args[1]) : 1024;
        int warmUp = args.Length > 2 ? int.Parse(args[2]) : 20;

        // A random suffix gives each run its own directory, so runs side by side don't share
        // files.
        string dataDir = Path.Combine(Path.GetTempPath(), "qv-bench-decode-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new HeadlessHost(64, 64, dataDir);
        new GameObject("GameController").AddComponent<GameController>();
        GameDataManager.createGameDataWithUser("me", "local", "", "device", "session", false, 0, "");

        (byte[] responseBytes, byte[] gzip, int cells) = BuildResponse(targetKb * 1024);
        Console.WriteLine($"response: {responseBytes.Length / 1024} KB on the wire, {gzip.Length / 1024} KB gzip, {cells} cells; "
            + $"{iterations} rounds after {warmUp} warm-up rounds, {Environment.ProcessorCount} cores usable, "
            + (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation") + " GC");

        // The order matters below: the goal is judged on the first row and the last row is the
        // baseline for the others. Add new rows between them.
        var rows = new (string Name, Action Action)[]
        {
            ("envelope + decode + fold into game data", () =>
            {
                var response = CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(responseBytes);
                GameDataManager.updateGameData(response);
            }),
            ("envelope + decode", () => CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(responseBytes)),
            ("plain gunzip + JSON parse (baseline)", () =>
            {
                // The baseline starts from the bare gzip bytes, so it pays for neither the JSON
                // envelope nor the Base64 decoding that the other rows include.
                using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
                using var output = new MemoryStream();
                input.CopyTo(output);
                JsonSerializer.Deserialize<FetchMapResponse>(output.ToArray(), LambdaJson.options);
            }),
        };
        // One list per row, at the same index as in rows.
        var samples = rows.Select(_ => new List<Sample>()).ToArray();
        for (int round = 0; round < warmUp + iterations; round++)
        {
            for (int k = 0; k < rows.Length; k++)
            {
                // With three rows, round 0 runs 0, 1, 2, round 1 runs 1, 2, 0 and round 2 runs 2,
                // 0, 1, so no row keeps the place after the same neighbour's start of the round.
                int row = (round + k) % rows.Length;
                Sample sample = Time(rows[row].Action);
                // Warm-up rounds run exactly the same work but leave no sample, which keeps JIT
                // compilation and first-use costs out of the figures.
                if (round >= warmUp)
                    samples[row].Add(sample);
            }
        }

        // Checked after the last sample, so its own work can't disturb the timing, and before any
        // output of results, so a wrong fold yields an exception instead of figures.
        checkFold(responseBytes, gzip);
        Summary baseline = Summarise(samples[^1]);
        for (int row = 0; row < rows.Length; row++)
            Report(rows[row].Name, Summarise(samples[row]), baseline, PairedRatio(samples[row], samples[^1]));
        Summary full = Summarise(samples[0]);
        // Both ratios must hold: the median speaks for the usual round, the minimum for the round
        // least disturbed by the machine.
        double byMedian = full.MedianMs / baseline.MedianMs, byMin = full.MinMs / baseline.MinMs;
        Console.WriteLine($"goal x{GOAL:0.00}: median x{byMedian:0.00}, min x{byMin:0.00}: "
            + (byMedian <= GOAL && byMin <= GOAL ? "met" : "not met"));
        // Cleaning up is best effort: a directory that can't be deleted because of an IOException
        // stays in the temp folder and the run still succeeds.
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>
    /// Allocated counts bytes of the calling thread only, while PauseMs and Collections are taken
    /// from process-wide counters.
    /// </summary>
    private readonly record struct Sample(double Ms, long Allocated, double PauseMs, int Collections);

    /// <summary>
    /// Times and pauses are medians, but AllocatedMb and Collections are averages, so a collection
    /// that occurs in one round of four shows as 0.25 per operation.
    /// </summary>
    private readonly record struct Summary(double MedianMs, double MinMs, double AllocatedMb, double PauseMs, double Collections);

    // A full collection first, outside the timing: each sample starts from the same heap, not from the last one's garbage.
    private static Sample Time(Action action)
    {
        // The second collection frees the objects whose finalizers have just run, which the first
        // one had to keep alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan pause = GC.GetTotalPauseDuration();
        // A collection of a higher generation also collects generation 0, so this counter covers
        // collections of all generations.
        int collections = GC.CollectionCount(0);
        // The clock starts after the other counters are read and is read first after the action,
        // which keeps the bookkeeping out of the measured time.
        long start = Stopwatch.GetTimestamp();
        action();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return new Sample(ms, GC.GetAllocatedBytesForCurrentThread() - allocated,
            (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, GC.CollectionCount(0) - collections);
    }

    private static Summary Summarise(List<Sample> samples)
    {
        // Sorted ascending, so index 0 is the minimum and Length / 2 the median. With 40 samples
        // that is index 20, the upper of the two middle values, not their mean.
        double[] times = samples.Select(s => s.Ms).Order().ToArray();
        double[] pauses = samples.Select(s => s.PauseMs).Order().ToArray();
        return new Summary(times[times.Length / 2], times[0], samples.Average(s => (double)s.Allocated) / (1024 * 1024),
            pauses[pauses.Length / 2], samples.Average(s => s.Collections));
    }

    // The median of the ratios within each round, whose rows ran back to back.
    private static double PairedRatio(List<Sample> row, List<Sample> baseline)
    {
        // Zip pairs by position. That matches rounds because each measured round adds exactly one
        // sample to every list. A row at 13 ms against a baseline of 10 ms gives 1.3 for that
        // round, even if the whole machine was slower then.
        double[] ratios = row.Zip(baseline, (r, b) => r.Ms / b.Ms).Order().ToArray();
        return ratios[ratios.Length / 2];
    }

    /// <summary>
    /// Ratios are this row over the baseline, so above 1 means slower or more allocation. The
    /// baseline is reported against itself and shows 1.00.
    /// </summary>
    private static void Report(string name, Summary result, Summary baseline, double pairedRatio)
    {
        Console.WriteLine($"{name,-40} median {result.MedianMs,7:0.00} ms  min {result.MinMs,7:0.00} ms"
            + $"  alloc {result.AllocatedMb,5:0.0} MB  GC {result.Collections,4:0.0}/op pause {result.PauseMs,5:0.0} ms"
            + $"  x{result.MedianMs / baseline.MedianMs:0.00} by median  x{result.MinMs / baseline.MinMs:0.00} by min"
            + $"  x{pairedRatio:0.00} per round  alloc x{result.AllocatedMb / baseline.AllocatedMb:0.00}");
    }

    // The measured path must leave the game data as the general reader's records do.
    private static void checkFold(byte[] responseBytes, byte[] gzip)
    {
        // Both folds go into the same static game data, one after the other, so the first state
        // has to be kept as text before the second fold changes it.
        GameDataManager.updateGameData(CompressedPayloadResponse.deserialiseResponse<FetchMapResponse>(responseBytes));
        string fast = Snapshot();
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        GameDataManager.updateGameData(JsonSerializer.Deserialize<FetchMapResponse>(input, LambdaJson.options));
        // The count check comes first because two snapshots of empty game data would be equal and
        // prove nothing.
        if (GameDataManager.getGameData().allMapCells.Count == 0 || Snapshot() != fast)
            throw new InvalidOperationException("the measured path folds into other game data than the general reader's records");
    }

    private static string Snapshot()
    {
        var data = GameDataManager.getGameData();
        // Turning the state into one string makes the comparison a plain string compare and
        // freezes it against later folds. The surrounding and city cells are written unsorted, so
        // a different order counts as a difference too.
        return LambdaJson.toJson(new object[]
        {
            data.allMapCells.Select(c => (c.Key.X, c.Key.Y, LambdaJson.toJson(c.Value))).ToList(),
            data.surroundingMapCells.Select(c => LambdaJson.toJson(c)).ToList(),
            data.currentUserCityMapCells.Select(c => LambdaJson.toJson(c)).ToList(),
            data.neighbours.Select(n => (n.Key, LambdaJson.toJson(n.Value))).ToList(),
            data.neighbourCityMap.Keys.ToList(), new[] { data.minX, data.maxX, data.minY, data.maxY },
        });
    }

    // A map around one city: own cells, many surrounding cells of neighbours, and the neighbours themselves.
    private static (byte[] response, byte[] gzip, int cells) BuildResponse(int targetCompressedBytes)
    {
        // The fixed seed repeats the random draws, but the neighbour ids come from Guid.NewGuid,
        // so the bytes and their compressed size vary a little between runs.
        var random = new Random(7);
        string[] types = { "R", "F", "I", "M" };
        var neighbours = Enumerable.Range(0, 200).Select(i => Guid.NewGuid().ToString()).ToArray();
        // The shift gives levels that are powers of two, from 2 << 0 = 2 to 2 << 10 = 2048. About
        // one cell in twenty carries a challenge id, and such random ids compress poorly.
        MapCell Cell(int x, int y, string user, string city) => new()
        {
            loc_x = x, loc_y = y, userID = user, cityID = city, buildingType = types[random.Next(4)],
            level = 2 << random.Next(11), theme = "Default", challengeID = random.Next(20) == 0 ? Guid.NewGuid().ToString() : "",
            ownedSince = 1766400000 + random.Next(1_000_000),
        };

        // The player's city fills x and y from 0 to 15, which is 256 cells.
        var own = new List<MapCell>();
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
                own.Add(Cell(x, y, "me", "capital"));
        var game = new Quorvane.Lambda.Model.Game
        {
            worldID = "w", gridSize = 4, gold = 1000, population = 20000,
            cities = new List<City> { new() { cityID = "capital", cityType = "C", startLocX = 0, startLocY = 0, mapCells = own } },
        };

        var surrounding = new List<MapCell>();
        byte[] gzip = null;
        string json = null;
        // The first square ring lies at distance 17, outside the own cells that end at 15, so no
        // surrounding cell falls on the player's city.
        int ring = 17;
        // Each pass adds one ring and serialises and compresses everything again, until the gzip
        // reaches the target. The result therefore overshoots by less than one ring's worth of
        // data in most cases, and the target applies to the gzip, not to the larger wire form.
        while (gzip == null || gzip.Length < targetCompressedBytes)
        {
            for (int i = -ring; i <= ring; i++)
            {
                // Four sides per step: ring 17 has 35 steps and adds 140 entries, with each corner
                // listed by two sides.
                foreach (var (x, y) in new[] { (i, -ring), (i, ring), (-ring, i), (ring, i) })
                {
                    string user = neighbours[random.Next(neighbours.Length)];
                    surrounding.Add(Cell(x, y, user, "city-" + user[..8]));
                }
            }
            ring++;
            var response = new FetchMapResponse
            {
                userGameData = game,
                userMapData = new UserMapData
                {
                    mapCells = own,
                    surroundingMapCells = surrounding,
                    neighbours = neighbours.Select(n => new User
                    {
                        userID = n, displayName = "Player " + n[..6], population = random.Next(100000),
                        cities = { new City { cityID = "city-" + n[..8], cityType = "W", cityName = "Town " + n[..4] } },
                    }).ToList(),
                },
            };
            json = LambdaJson.toJson(response);
            using var output = new MemoryStream();
            // The compressor must be closed before the bytes are taken, because closing writes the
            // last block and the gzip trailer. leaveOpen keeps the memory stream usable
            // afterwards.
            using (var compressor = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                compressor.Write(Encoding.UTF8.GetBytes(json));
            gzip = output.ToArray();
        }
        // Base64 turns 3 bytes into 4 characters, so 1,024 KB of gzip become at least 1,365 KB on
        // the wire.
        byte[] wire = Encoding.ASCII.GetBytes(LambdaJson.toJson(new CompressedPayloadResponse { payload = Convert.ToBase64String(gzip) }));
        return (wire, gzip, own.Count + surrounding.Count);
    }
}
