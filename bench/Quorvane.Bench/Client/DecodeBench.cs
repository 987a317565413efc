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
/// gunzip plus JSON parse of the same bytes. Usage: decode [iterations] [compressed KB].
/// </summary>
public static class DecodeBench
{
    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 ? int.Parse(args[0]) : 30;
        int targetKb = args.Length > 1 ? int.Parse(args[1]) : 1024;

        string dataDir = Path.Combine(Path.GetTempPath(), "qv-bench-decode-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new HeadlessHost(64, 64, dataDir);
        new GameObject("GameController").AddComponent<GameController>();
        GameDataManager.createGameDataWithUser("me", "local", "", "device", "session", false, 0, "");

        (byte[] responseBytes, byte[] gzip, int cells) = BuildResponse(targetKb * 1024);
        Console.WriteLine($"response: {responseBytes.Length / 1024} KB on the wire, {gzip.Length / 1024} KB gzip, {cells} cells");

        var full = Measure(iterations, () =>
        {
            var envelope = LambdaJson.fromJson<CompressedPayloadResponse>(Encoding.ASCII.GetString(responseBytes));
            var response = CompressedPayloadResponse.deserialisePayload<FetchMapResponse>(envelope);
            GameDataManager.updateGameData(response);
        });
        var decodeOnly = Measure(iterations, () =>
        {
            var envelope = LambdaJson.fromJson<CompressedPayloadResponse>(Encoding.ASCII.GetString(responseBytes));
            CompressedPayloadResponse.deserialisePayload<FetchMapResponse>(envelope);
        });
        var baseline = Measure(iterations, () =>
        {
            using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
            using var output = new MemoryStream();
            input.CopyTo(output);
            JsonSerializer.Deserialize<FetchMapResponse>(output.ToArray(), LambdaJson.options);
        });

        if (GameDataManager.getGameData().allMapCells.Count == 0)
            throw new InvalidOperationException("the fold produced no cells");
        Report("envelope + decode + fold into game data", full, baseline);
        Report("envelope + decode", decodeOnly, baseline);
        Report("plain gunzip + JSON parse (baseline)", baseline, baseline);
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    private readonly record struct Result(double MedianMs, double MinMs, double AllocatedMb);

    private static Result Measure(int iterations, Action action)
    {
        for (int i = 0; i < 3; i++)
            action();
        var times = new List<double>();
        long allocated = 0;
        for (int i = 0; i < iterations; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        times.Sort();
        return new Result(times[times.Count / 2], times[0], allocated / (double)iterations / (1024 * 1024));
    }

    private static void Report(string name, Result result, Result baseline)
    {
        Console.WriteLine($"{name,-42} median {result.MedianMs,8:0.00} ms  min {result.MinMs,8:0.00} ms  alloc {result.AllocatedMb,8:0.0} MB/op" +
            $"  time x{result.MedianMs / baseline.MedianMs:0.00}  alloc x{result.AllocatedMb / baseline.AllocatedMb:0.00}");
    }

    // A map around one city: own cells, many surrounding cells of neighbours, and the neighbours themselves.
    private static (byte[] response, byte[] gzip, int cells) BuildResponse(int targetCompressedBytes)
    {
        var random = new Random(7);
        string[] types = { "R", "F", "I", "M" };
        var neighbours = Enumerable.Range(0, 200).Select(i => Guid.NewGuid().ToString()).ToArray();
        MapCell Cell(int x, int y, string user, string city) => new()
        {
            loc_x = x, loc_y = y, userID = user, cityID = city, buildingType = types[random.Next(4)],
            level = 2 << random.Next(11), theme = "Default", challengeID = random.Next(20) == 0 ? Guid.NewGuid().ToString() : "",
            ownedSince = 1766400000 + random.Next(1_000_000),
        };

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
        int ring = 17;
        while (gzip == null || gzip.Length < targetCompressedBytes)
        {
            for (int i = -ring; i <= ring; i++)
            {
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
            using (var compressor = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                compressor.Write(Encoding.UTF8.GetBytes(json));
            gzip = output.ToArray();
        }
        byte[] wire = Encoding.ASCII.GetBytes(LambdaJson.toJson(new CompressedPayloadResponse { payload = Convert.ToBase64String(gzip) }));
        return (wire, gzip, own.Count + surrounding.Count);
    }
}
