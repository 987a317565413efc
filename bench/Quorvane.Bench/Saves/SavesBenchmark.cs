/*
 * Plays a snapshot chain in a headless game under a temporary directory, then times saving it,
 * loading it and the separate parts of both. Run makes a first save, whose bytes feed the
 * in-memory decoding and plain I/O cases, so their figures can be set against each other. It
 * passes the cases one by one to Measure, which returns a Result for Report to print. The key
 * store is set on the static SaveGameManager before the first save, and the directory is deleted
 * at the end even when a case throws.
 */
using System.Diagnostics;
using System.Formats.Nrbf;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Platform.KeyStore;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Bench.Saves;

/// <summary>
/// Saving and loading the game save of a long snapshot chain, against writing and reading the
/// same bytes with a plain FileStream (the I/O limit). Reports the median time and the peak
/// managed heap of each operation.
/// </summary>
public static class SavesBenchmark
{
    public static int Run(string[] args)
    {
        int snapshots = 10_000;
        int iterations = 7;
        // Options come in name and value pairs; an unknown name prints the usage and returns 2,
        // and a value that is no number throws.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--snapshots") snapshots = int.Parse(args[i + 1]);
            else if (args[i] == "--iterations") iterations = int.Parse(args[i + 1]);
            else { Console.Error.WriteLine("usage: saves [--snapshots N] [--iterations K]"); return 2; }
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "quorvane-bench-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(dataDir: dataDir);
            SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(dataDir, "keys"));
            Floppy newest = PlayedChain(host, snapshots);
            var best = new SecureInt(4096);
            var unlocked = new SecureInt(512);

            string path = SaveGameManager.gameDataPath();
            SaveGameManager.saveLocalSaveGame(newest, best, unlocked);
            // The reference bytes: the in-memory decoding cases, the plain writes and the check of
            // the copy use them.
            byte[] bytes = File.ReadAllBytes(path);
            string plainPath = Path.Combine(dataDir, "plain.dat");

            var save = Measure(iterations, () => SaveGameManager.saveLocalSaveGame(newest, best, unlocked));
            var load = Measure(iterations, () =>
            {
                // A load that gives null must not pass as a fast one.
                if (SaveGameManager.loadLocalSaveGame() == null)
                    throw new InvalidOperationException("the save did not load");
            });
            var plainWrite = Measure(iterations, () => WritePlain(plainPath, bytes, flushToDisk: true));
            var plainWriteCached = Measure(iterations, () => WritePlain(plainPath, bytes, flushToDisk: false));
            var encodeOnly = Measure(iterations, () => NrbfGraphWriter.Write(new MemoryStream(), new LocalSaveGameV1x0(newest, best, unlocked)));
            // The MemoryStream above also pays for its growing buffer; Stream.Null leaves that
            // out, so the gap between the two cases is the cost of holding the bytes.
            var encodeDiscarded = Measure(iterations, () => NrbfGraphWriter.Write(Stream.Null, new LocalSaveGameV1x0(newest, best, unlocked)));
            var walk = Measure(iterations, () => NrbfGraphWriter.Walk(new LocalSaveGameV1x0(newest, best, unlocked)));
            var decodeOnly = Measure(iterations, () => NrbfGraphReader.Read<LocalSaveGameV1x0>(new MemoryStream(bytes)));
            var fileDecode = Measure(iterations, () =>
            {
                // A buffer size of 1 turns off FileStream's own buffer, so the reader's requests
                // go straight to the system.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
                NrbfGraphReader.Read<LocalSaveGameV1x0>(stream);
            });
            var loaded = SaveGameManager.loadLocalSaveGame();
            var checkOnly = Measure(iterations, () => SaveGameCheck.validate(loaded));
            var copy = new SaveGraphCopy(loaded);
            var copyBytes = new MemoryStream();
            // Checks the floor before timing it: the encoded copy has to equal the file byte for
            // byte, so a lost object, value or shared reference shows up here.
            NrbfGraphWriter.Write(copyBytes, copy.Build());
            if (!copyBytes.ToArray().AsSpan().SequenceEqual(bytes))
                throw new InvalidOperationException("the copy is not the same graph");
            var floor = Measure(iterations, () => copy.Build());
            var libraryDecode = Measure(iterations, () => NrbfDecoder.Decode(new MemoryStream(bytes)));
            var plainRead = Measure(iterations, () => File.ReadAllBytes(plainPath));

            Console.WriteLine($"Game save of {snapshots:N0} snapshots on a 4 x 4 board: {bytes.Length / 1024.0 / 1024.0:F2} MiB, median of {iterations}");
            Console.WriteLine($"{"operation",-44} {"time ms",10} {"peak heap MiB",14} {"alloc MiB",10} {"GCs 0/1/2",12}");
            Report("saveLocalSaveGame (encode, write, fsync, rename)", save);
            Report("  encoding the graph alone (no I/O)", encodeOnly);
            Report("  encoding into a discarding stream", encodeDiscarded);
            Report("  the writer's traversal alone (floor)", walk);
            Report("plain FileStream write + fsync (I/O limit)", plainWrite);
            Report("plain FileStream write, no fsync", plainWriteCached);
            Report("loadLocalSaveGame (read, decode, check)", load);
            Report("  decoding from memory alone (no I/O)", decodeOnly);
            Report("  decoding from the file, no check", fileDecode);
            Report("  SaveGameCheck.validate alone", checkOnly);
            Report("  the same graph built without parsing (floor)", floor);
            Report("  System.Formats.Nrbf decode, for comparison", libraryDecode);
            Report("plain FileStream read (I/O limit)", plainRead);
            double fileMiB = bytes.Length / 1024.0 / 1024.0;
            double graphMiB = RetainedMiB(() => SaveGameManager.loadLocalSaveGame());
            Console.WriteLine($"the loaded graph alone, retained: {graphMiB:F1} MiB ({graphMiB / fileMiB:F2}x the file; {copy.Count:N0} objects)");
            Console.WriteLine($"load {load.MedianMs / plainRead.MedianMs:F1}x the plain read, floor {floor.MedianMs / plainRead.MedianMs:F1}x, "
                + $"load {load.MedianMs / floor.MedianMs:F2}x the floor; load peak heap {load.PeakHeapMiB / fileMiB:F2}x the file, "
                + $"allocated {load.AllocatedMiB / fileMiB:F2}x");
            Console.WriteLine($"process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / 1024.0 / 1024.0:F0} MiB");
            return 0;
        }
        finally
        {
            // The host is disposed on leaving the try block, so it is gone before its directory
            // is.
            Directory.Delete(dataDir, true);
        }
    }

    // A chain as a played board leaves it: moves, each followed by a new building, on a board
    // that fills up, with an occasional undo and pause.
    private static Floppy PlayedChain(HeadlessHost host, int snapshots)
    {
        // The fixed seed repeats the same moves on each run, so that runs can be compared.
        var random = new Random(7);
        int size = Constants.DEFAULT_GRID_SIZE;
        var board = new Cell[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                board[x, y] = new Cell(new Vector2(x, y), Cell.worldPosition(x, y, 10f / size));

        Floppy last = new Floppy(null, false);
        for (int i = 1; i < snapshots; i++)
        {
            host.Step(1, 0.37f);
            var cell = board[random.Next(size), random.Next(size)];
            // The rarer cases are tested first, or the odd and even branches would take them. Of
            // 10,000 snapshots 19 fall on a multiple of 500 and 103 on a multiple of 97; the rest
            // alternate between odd and even.
            if (i % 500 == 0)
            {
                last = new Floppy(last, true);
            }
            else if (i % 97 == 0)
            {
                last = new Floppy(last, board, false, random.Next(6789).ToString(), Floppy.getLastPlayerMove(last, true));
            }
            else if (i % 2 == 1)
            {
                last = new Floppy(last, board, new SecureInt(random.Next(4)));
            }
            else
            {
                // An occupied cell is cleared one time in three; otherwise the cell gets a new
                // tile worth 2 (2 << 0) up to 2048 (2 << 10).
                if (cell.isOccupied() && random.Next(3) == 0)
                    cell.clearTile();
                else
                    cell.setTile(new Tile(cell, BuildingType.get("RFIM"[random.Next(4)].ToString()), new SecureInt(2L << random.Next(11))));
                // A cleared cell has no tile to read, so the value 2 is passed for it.
                last = new Floppy(last, board, cell.position, cell.isOccupied() ? cell.tile.value : new SecureInt(2));
            }
        }
        return last;
    }

    private static void WritePlain(string path, byte[] bytes, bool flushToDisk)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        // True asks the system to push the bytes to the disk; false hands them over to the
        // system's cache.
        stream.Flush(flushToDisk);
    }

    /// <summary>
    /// The time is a median, the two sizes are the largest of the iterations, and Collections holds
    /// the mean count per iteration for generations 0, 1 and 2.
    /// </summary>
    private readonly record struct Result(double MedianMs, double PeakHeapMiB, double AllocatedMiB, string Collections);

    // Runs once to warm up, then <paramref name="iterations"/> times; a sampler thread tracks the
    // managed heap while the operation runs. The sampler and everything the measuring needs are
    // made before the baseline, so only the operation's own objects count. All of them are
    // allocated on this thread, so the bytes it allocates bound the operation's heap growth.
    private static Result Measure(int iterations, Action operation)
    {
        operation();
        var times = new List<double>();
        long peak = 0;
        long mostAllocated = 0;
        var collections = new int[3];
        var before = new int[3];
        for (int i = 0; i < iterations; i++)
        {
            long highest = 0;
            bool running = true;
            // Holds the sampler back until the baseline is taken; garbage from before it would
            // otherwise count as the peak.
            bool armed = false;
            var sampler = new Thread(() =>
            {
                while (Volatile.Read(ref running))
                {
                    if (Volatile.Read(ref armed))
                    {
                        long now = GC.GetTotalMemory(false);
                        if (now > Interlocked.Read(ref highest))
                            Interlocked.Exchange(ref highest, now);
                    }
                    Thread.Sleep(1);
                }
            });
            sampler.Start();
            var watch = new Stopwatch();
            // The second collection frees what the finalizers have let go. The counts are read
            // after it, so these forced collections stay out of the result.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (int g = 0; g < 3; g++)
                before[g] = GC.CollectionCount(g);
            long baseline = GC.GetTotalMemory(false);
            Interlocked.Exchange(ref highest, baseline);
            Volatile.Write(ref armed, true);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            operation();
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            for (int g = 0; g < 3; g++)
                collections[g] += GC.CollectionCount(g) - before[g];
            // The heap may have grown since the last sample, about a millisecond ago, so the end
            // value competes for the peak too.
            long after = GC.GetTotalMemory(false);
            Volatile.Write(ref running, false);
            // After the join nothing writes highest any more, and no old sampler runs into the
            // next baseline.
            sampler.Join();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // With a baseline of 10 MiB, a highest sample of 42 and 45 at the end, the peak is 35
            // MiB.
            peak = Math.Max(peak, Math.Max(Interlocked.Read(ref highest), after) - baseline);
            mostAllocated = Math.Max(mostAllocated, allocated);
        }
        times.Sort();
        // Of 7 sorted times this takes index 3, the middle; of an even number, the upper of the
        // two middle ones. At least one iteration is needed.
        return new Result(times[times.Count / 2], peak / 1024.0 / 1024.0, mostAllocated / 1024.0 / 1024.0,
            string.Join('/', collections.Select(c => (c / (double)iterations).ToString("0.#"))));
    }

    // Heap held by what the function returns, after full collections on both sides.
    private static double RetainedMiB(Func<object> make)
    {
        long before = GC.GetTotalMemory(true);
        object kept = make();
        long after = GC.GetTotalMemory(true);
        // Without this the result could be collected before the second reading, since nothing uses
        // it later.
        GC.KeepAlive(kept);
        return (after - before) / 1024.0 / 1024.0;
    }

    private static void Report(string name, Result result) =>
        Console.WriteLine($"{name,-44} {result.MedianMs,10:F1} {result.PeakHeapMiB,14:F1} {result.AllocatedMiB,10:F1} {result.Collections,12}");
}
