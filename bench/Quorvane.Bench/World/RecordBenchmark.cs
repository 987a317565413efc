/*
 * Drives a server child process over HTTP and prints throughput, latency and server CPU for each
 * store. RunAsync reads the options and owns the temporary folder and any PostgreSQL database,
 * RunStoreAsync owns the process, and LoadAsync does the measuring. LoadAsync's phases depend on
 * each other: registration gives sessions, sessions give prebuilt bodies, then come warm-up, timed
 * uploads and an echo run. The parallel loops share arrays indexed by user, and each iteration
 * writes its own slot, so no lock is needed.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Quorvane.Server.Hosting;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Bench.World;

/// <summary>
/// recordGame requests per second and their latency with 60-record uploads, against a server process pinned to one core
/// (--core N, default 0; the load runs on the other cores), on SQLite and on PostgreSQL. Goal on SQLite: at least 2,000
/// requests/s with p99 at most 20 ms.
/// </summary>
public static class RecordBenchmark
{
    /// <summary>
    /// The server receives this pair through --access-key and CallAsync signs with it, so both
    /// sides must use the same constants.
    /// </summary>
    const string KeyId = "QKBENCH", Secret = "bench-secret-0123456789";
    const int RecordsPerUpload = 60;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        var stores = new List<string> { "sqlite", "postgres" };
        // core is a zero-based processor number, used both by taskset and as a bit of the affinity
        // mask: with 8 processors and core 0 the load gets 0xFF & ~1 = 0xFE, processors 1 to 7.
        int users = 8000, uploads = 6, workers = 16, core = 0;
        // This login creates and drops the benchmark database, so it needs the right to do so.
        string pg = Environment.GetEnvironmentVariable("QUORVANE_TEST_PG") ?? "Host=127.0.0.1;Username=quorvane;Password=quorvane;Database=postgres";
        // Options are read as name and value pairs; the bound keeps args[i + 1] in range, so a
        // last name without a value is not looked at.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--store": stores = [args[i + 1]]; break;
                case "--users": users = int.Parse(args[i + 1]); break;
                case "--uploads": uploads = int.Parse(args[i + 1]); break;
                case "--workers": workers = int.Parse(args[i + 1]); break;
                case "--core": core = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine("usage: record [--store sqlite|postgres] [--users N] [--uploads K] [--workers W] [--core C]"); return 2;
            }
        }
        // The load runs beside the server, never on its core.
        if (Environment.ProcessorCount > 1 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 62)) - 1) & ~(1L << core));

        foreach (var store in stores)
        {
            string dir = Path.Combine(Path.GetTempPath(), "qv-bench-record-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(dir);
            // pgName stays null for any store but postgres, which tells the cleanup that there is
            // no database to drop.
            string database = Path.Combine(dir, "bench.db"), pgName = null;
            try
            {
                if (store == "postgres")
                {
                    // Set before the CREATE, so the finally block also runs the drop when creation
                    // fails; IF EXISTS then makes that harmless.
                    pgName = "qv_bench_" + Guid.NewGuid().ToString("N")[..10];
                    await using (var admin = new NpgsqlConnection(pg))
                    {
                        await admin.OpenAsync();
                        await using var create = new NpgsqlCommand($"CREATE DATABASE {pgName}", admin);
                        await create.ExecuteNonQueryAsync();
                    }
                    // Keeps the host and login of the admin string and swaps only the database
                    // name.
                    database = new NpgsqlConnectionStringBuilder(pg) { Database = pgName }.ConnectionString;
                }
                await RunStoreAsync(store, dir, database, users, uploads, workers, core);
            }
            finally
            {
                if (pgName != null)
                {
                    // Closes the idle pooled connections of this process; FORCE ends whatever
                    // sessions remain, which would otherwise make the drop fail.
                    NpgsqlConnection.ClearAllPools();
                    await using var admin = new NpgsqlConnection(pg);
                    await admin.OpenAsync();
                    await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)", admin);
                    await drop.ExecuteNonQueryAsync();
                }
                // A file still held open leaves the folder behind instead of failing the run.
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    static async Task RunStoreAsync(string store, string dir, string database, int users, int uploads, int workers, int core)
    {
        using var server = StartServer(dir, database, core, out var endpoint);
        try
        {
            await LoadAsync(store, endpoint, users, uploads, workers, core, server);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            // Waiting matters after the kill: the caller next drops the database and deletes the
            // folder the process was using.
            await server.WaitForExitAsync();
        }
    }

    static async Task LoadAsync(string store, Uri endpoint, int users, int uploads, int workers, int core, Process server)
    {
        // At most `workers` requests are in flight, so twice as many connections means none waits
        // in the client for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 }) { BaseAddress = endpoint };
        var shared = SharedConfig.Load(SharedConfig.DefaultPath);
        string salt = shared.Text("snapshotSalt"), rand = shared.Text("recordRand");
        // One replayer serves all the parallel iterations below, so it is used by several of them
        // at once.
        var replayer = new ChainReplayer(new RecordPunch(salt));

        // Players, each with a first game and a chain long enough for its uploads.
        var sessions = new (string UserId, string Token)[users];
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (i, _) =>
            sessions[i] = await RegisterAsync(http, shared, "bench-" + i + "-" + Guid.NewGuid().ToString("N")[..6]));
        // Bodies are built and serialized ahead of the timed phase, to keep chain generation and
        // JSON work out of the latencies.
        var bodies = new List<byte[]>[users];
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (i, _) =>
        {
            var start = await CallAsync(http, "quorvane-game-prod-startGame", Envelope(sessions[i], shared));
            var game = Decode(start.Body).GetProperty("userGameData").GetProperty("currentGame");
            string gameId = game.GetProperty("gameID").GetString();
            int sx = game.GetProperty("start_loc_x").GetInt32(), sy = game.GetProperty("start_loc_y").GetInt32();
            // The chain grows from the building seed the server gave this game, while i + 1 gives
            // each player a different seed for play.
            var chain = new BenchChain(salt, seed: i + 1, newBuildingSeed: game.GetProperty("newBuildingSeed").GetInt64());
            chain.PlayUntil(uploads * RecordsPerUpload);
            bodies[i] = [];
            // n is the end of an upload's slice. 360 lines give n = 60, 120 .. 360, six bodies; a
            // tail shorter than 60 lines is not sent.
            for (int n = RecordsPerUpload; n <= chain.Lines.Count; n += RecordsPerUpload)
            {
                // Replays the first n records from the start, because the cells sent must show the
                // board as it stands after this upload's last record.
                var board = BenchChain.After(replayer, chain.Start, chain.Lines, n);
                var request = Envelope(sessions[i], shared);
                request["mode"] = "Move";
                request["gameID"] = gameId;
                request["rand"] = rand;
                request["moves"] = new JsonArray(chain.Lines.GetRange(n - RecordsPerUpload, RecordsPerUpload).Select(l => (JsonNode)l).ToArray());
                var cells = new JsonArray();
                // Board positions become map positions by adding the game's start: (3, 2) is sent
                // as (sx + 3, sy + 2). An empty cell takes zone 0 without asking ZoneAt.
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                        cells.Add(new JsonObject { ["loc_x"] = sx + x, ["loc_y"] = sy + y, ["buildingType"] = Zone.Code(board.IsEmpty(x, y) ? 0 : board.ZoneAt(x, y)), ["level"] = board.Level(x, y) });
                request["latestMapCells"] = cells;
                bodies[i].Add(Encoding.UTF8.GetBytes(request.ToJsonString()));
            }
        });

        // The first two uploads of every player warm the server up (JIT tiers included); the rest are timed.
        int warm = 2;
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (i, _) =>
        {
            // Uploads of one player are awaited one by one, as each continues the chain where the
            // last ended.
            for (int k = 0; k < Math.Min(warm, bodies[i].Count); k++) Check(await CallAsync(http, "quorvane-game-prod-recordGame", bodies[i][k]));
        });
        var latencies = new List<double>[users];
        // Read after the warm-up, so that startup, registration and warm-up are subtracted from
        // the CPU figure.
        var cpu = ServerCpu(server);
        var wall = Stopwatch.StartNew();
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (i, _) =>
        {
            latencies[i] = [];
            for (int k = warm; k < bodies[i].Count; k++)
            {
                // The span covers signing, sending and reading the whole answer, but not the wait
                // for a free worker.
                long t0 = Stopwatch.GetTimestamp();
                Check(await CallAsync(http, "quorvane-game-prod-recordGame", bodies[i][k]));
                latencies[i].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        });
        double seconds = wall.Elapsed.TotalSeconds;
        // Holds the total of the timed phase despite its name; the division by the upload count
        // happens when it is printed.
        double cpuPerUpload = (ServerCpu(server) - cpu).TotalMicroseconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks the sorted value at the truncated rank: 8,000 players with 4 timed uploads give
        // 32,000 values, and P(0.99) reads index 31,680. Min keeps q = 1 in range.
        double P(double q) => all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        Console.WriteLine($"record ({store}, server on core {core} alone, {workers} in flight, {RecordsPerUpload} records per upload):");
        Console.WriteLine($"  {all.Length:N0} uploads in {seconds:F2} s = {all.Length / seconds:N0} requests/s (goal >= 2,000 on SQLite)");
        Console.WriteLine($"  latency p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms (goal <= 20 ms on SQLite), max {all[^1]:F2} ms");
        // CPU time is what the server spends itself, whatever else shares its core.
        Console.WriteLine($"  server CPU {cpuPerUpload / all.Length:F0} us per upload");

        // The same bodies through the echo function: what the signed function host alone allows.
        cpu = ServerCpu(server);
        wall.Restart();
        await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = workers }, async (i, _) =>
        {
            foreach (var body in bodies[i].Skip(warm)) await CallAsync(http, "quorvane-game-prod-echo", body);
        });
        // The echo run sends as many bodies as were timed, so all.Length is the right divisor here
        // too.
        Console.WriteLine($"  host floor (echo of the same bodies): {all.Length / wall.Elapsed.TotalSeconds:N0} requests/s, " +
            $"server CPU {(ServerCpu(server) - cpu).TotalMicroseconds / all.Length:F0} us per call");
    }

    static TimeSpan ServerCpu(Process server)
    {
        // Process caches its figures; without Refresh a later reading could repeat the earlier
        // one.
        server.Refresh();
        return server.TotalProcessorTime;
    }

    static Process StartServer(string dir, string database, int core, out Uri endpoint)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvane.Server.dll");
        string endpointFile = Path.Combine(dir, "endpoint.txt");
        bool taskset = File.Exists("/usr/bin/taskset");
        var info = new ProcessStartInfo(taskset ? "/usr/bin/taskset" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The command becomes `taskset -c 0 dotnet <dll> ...` for core 0, so the server's threads
        // inherit the pinning.
        if (taskset) { info.ArgumentList.Add("-c"); info.ArgumentList.Add(core.ToString()); info.ArgumentList.Add("dotnet"); }
        // Port 0 lets the system choose a free port, which is why the address has to come back
        // through the endpoint file.
        foreach (var a in new[] { dll, "--address", "127.0.0.1:0", "--data-dir", dir, "--config-dir", Path.Combine(dir, "config"),
                     "--access-key", KeyId + ":" + Secret, "--endpoint-file", endpointFile, "--no-rate-limits", "--enable-echo", "--database", database })
            info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "0";
        // On one core, thread-pool workers spinning for work only take time from the requests.
        info.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        var process = Process.Start(info);
        // Output is read and dropped, since a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("  server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        // The file can exist before its text is written, so its length is checked as well.
        while (!File.Exists(endpointFile) || new FileInfo(endpointFile).Length == 0)
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("the server did not start");
            Thread.Sleep(50);
        }
        endpoint = new Uri(File.ReadAllText(endpointFile).Trim());
        if (!taskset) Console.WriteLine("  (taskset not found: the server is not pinned)");
        return process;
    }

    static async Task<(string UserId, string Token)> RegisterAsync(HttpClient http, SharedConfig shared, string localId)
    {
        // Login takes two calls: the first answers with a code and a token for this loginID, and
        // the second trades them for the session.
        var request = JsonSerializer.Deserialize<JsonElement>((await CallAsync(http, "quorvane-login-prod-loginRequest",
            new JsonObject { ["registrationFlow"] = true, ["type"] = "local", ["loginID"] = localId, ["blah"] = shared.Blah["loginRequest"] })).Body);
        var login = JsonSerializer.Deserialize<JsonElement>((await CallAsync(http, "quorvane-login-prod-login", new JsonObject
        {
            ["type"] = "LLC", ["loginID"] = localId, ["loginCode"] = request.GetProperty("loginCode").GetString(),
            ["loginRequestToken"] = request.GetProperty("loginRequestToken").GetString(), ["clientVersion"] = shared.ClientVersion.Replace(".", ""),
            ["blah"] = shared.Blah["login"],
        })).Body);
        return (login.GetProperty("userID").GetString(), login.GetProperty("sessionToken").GetString());
    }

    static JsonObject Envelope((string UserId, string Token) s, SharedConfig shared) =>
        new() { ["userID"] = s.UserId, ["sessionToken"] = s.Token, ["blah"] = shared.Blah["common"] };

    static Task<(bool Error, string Body)> CallAsync(HttpClient http, string name, JsonObject body) =>
        CallAsync(http, name, Encoding.UTF8.GetBytes(body.ToJsonString()));

    /// <summary>
    /// Signs at the moment of sending, so prebuilt bodies carry a current timestamp. A failure
    /// throws, which ends the parallel loop and the run, with cleanup on the way out.
    /// </summary>
    static async Task<(bool Error, string Body)> CallAsync(HttpClient http, string name, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{name}/invoke") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        Quorvane.Platform.Functions.RequestSigner.Sign(request, KeyId, Secret, name, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), body);
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // A function's own failure is marked by a header, so a success status alone is not enough.
        bool error = !response.IsSuccessStatusCode || response.Headers.Contains("X-Quorvane-Function-Error");
        if (error) throw new InvalidOperationException($"{name}: {(int)response.StatusCode} {text}");
        return (error, text);
    }

    static void Check((bool Error, string Body) answer)
    {
        if (answer.Error) throw new InvalidOperationException(answer.Body);
    }

    /// <summary>
    /// Unwraps a payload that is JSON, gzipped and then written as base64 inside the outer JSON.
    /// </summary>
    static JsonElement Decode(string body)
    {
        var payload = JsonSerializer.Deserialize<JsonElement>(body).GetProperty("payload").GetString();
        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(payload)), CompressionMode.Decompress);
        return JsonSerializer.Deserialize<JsonElement>(gzip);
    }
}
