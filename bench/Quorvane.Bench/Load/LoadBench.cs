/*
 * Runs each combination of player count and server setup in turn, then one more run with heavy
 * uploads, and writes the results as Markdown. RunOnceAsync builds a fresh world for each run:
 * database, hosts, function client and players, all removed again at the end. SpreadHandler sits
 * under the players' shared function client, picks the host for each call and records its time in
 * Stats. A RunResult holds a copied snapshot of those series, from which the report takes its
 * percentiles. The runs can't overlap, because each one replaces the static LambdaClient.client.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quorvane.Bots;
using Quorvane.Lambda;
using Quorvane.Platform.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Bench.Load;

/// <summary>
/// load: neighbour players (src/Quorvane.Bots, the game's own code) through the real signed protocol against one or two
/// server hosts on loopback, SQLite or PostgreSQL. Measures per function, as the players see it, the request rate and
/// p50/p99; the world size reached and fetchMap at that size; and ordinary writes while heavy uploads run.
/// Bounded: at most 1,000 players and 600 s per run. Writes the report (default bench/reports/load.md).
/// </summary>
public static class LoadBench
{
    const string KeyId = "QKLOAD", Secret = "load-secret-0123456789abcdef";
    /// <summary>
    /// Upper bounds for the command line; values beyond them are refused with the usage text
    /// instead of being cut down.
    /// </summary>
    const int MaxPlayers = 1000, MaxSeconds = 600;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        // The defaults make 2 x 3 = 6 runs plus the heavy one, so at 40 s each the load alone
        // takes 280 s.
        var players = new List<int> { 100, 1000 };
        var configs = new List<string> { "sqlite1", "postgres1", "postgres2" };
        int seconds = 40;
        string report = Path.Combine(RepoRoot(), "bench", "reports", "load.md");
        // Options come in pairs of name and value. A last word without a partner isn't reached by
        // this loop; the check for an odd count below rejects it.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--players": players = args[i + 1].Split(',').Select(int.Parse).ToList(); break;
                case "--configs": configs = args[i + 1].Split(',').ToList(); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--report": report = Path.GetFullPath(args[i + 1]); break;
                default: return Usage();
            }
        }
        if (args.Length % 2 != 0 || players.Any(p => p < 1 || p > MaxPlayers) || seconds < 5 || seconds > MaxSeconds
            || configs.Any(c => c is not ("sqlite1" or "postgres1" or "postgres2")))
            return Usage();

        var runs = new List<RunResult>();
        foreach (int n in players)
            foreach (var config in configs)
            {
                Console.WriteLine($"load: {n} players, {config}, {seconds} s ...");
                // The last character of a configuration is its host count: "postgres2" becomes the
                // store "postgres" and '2' - '0' = 2 hosts.
                runs.Add(await RunOnceAsync(n, config[..^1], config[^1] - '0', TimeSpan.FromSeconds(seconds), heavyUploaders: 0));
                Console.WriteLine("  " + runs[^1].Summary());
            }
        Console.WriteLine($"load: {players.Min()} players on sqlite1 with 8 heavy uploaders, {seconds} s ...");
        // Uses the smallest player count on one SQLite host, so that the report can set it beside
        // the plain sqlite1 run of the same size.
        var heavy = await RunOnceAsync(players.Min(), "sqlite", 1, TimeSpan.FromSeconds(seconds), heavyUploaders: 8);
        Console.WriteLine("  " + heavy.Summary());

        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        await File.WriteAllTextAsync(report, Report(runs, heavy, seconds, args));
        Console.WriteLine("load: report written to " + report);
        return 0;
    }

    static int Usage()
    {
        Console.Error.WriteLine($"usage: load [--players 100,1000] [--configs sqlite1,postgres1,postgres2] [--seconds 40] [--report PATH]  (players <= {MaxPlayers}, seconds 5..{MaxSeconds})");
        return 2;
    }

    /// <summary>
    /// Owns everything it creates. Once the hosts are being started, the finally block tears it all
    /// down, whether the run succeeds or throws.
    /// </summary>
    static async Task<RunResult> RunOnceAsync(int players, string store, int hostCount, TimeSpan length, int heavyUploaders)
    {
        string dir = Path.Combine(Path.GetTempPath(), "qv-load-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        string pgName = null, database = Path.Combine(dir, "quorvane.db");
        // An unset or empty variable falls back to the local default. The connection needs the
        // right to create and drop databases.
        string admin = Environment.GetEnvironmentVariable("QUORVANE_TEST_PG") is { Length: > 0 } s ? s : "Host=127.0.0.1;Username=quorvane;Password=quorvane;Database=postgres";
        if (store == "postgres")
        {
            // Letters, digits and underscores only, so the name can stand unquoted in the SQL
            // below, where a database name can't be a parameter.
            pgName = "qv_load_" + Guid.NewGuid().ToString("N")[..12];
            await AdminAsync(admin, $"CREATE DATABASE {pgName}");
            // Keeps the admin settings and changes only the database and the pool size, so the
            // hosts reach the same PostgreSQL server.
            database = new NpgsqlConnectionStringBuilder(admin) { Database = pgName, MaxPoolSize = 100 }.ConnectionString;
        }
        var hosts = new List<ServerHost>();
        var stats = new Stats();
        try
        {
            // All hosts share one database and one configuration directory, which makes them one
            // backend, but each has a data directory of its own. They start one after another, so
            // a later host finds the database already set up by the first.
            for (int h = 0; h < hostCount; h++)
                hosts.Add(await ServerHost.StartAsync(new ServerOptions
                {
                    Address = "127.0.0.1:0", Database = database, DataDirectory = Path.Combine(dir, "host" + h), ConfigDirectory = Path.Combine(dir, "config"),
                    AccessKeys = { new AccessKeyPair(KeyId, Secret) }, ConsoleLogging = false,
                    // Every player comes from 127.0.0.1: limits by address would stop them all at once.
                    RateLimits = new RateLimitOptions
                    {
                        LoginRequestsPerAddress = 0, LoginRequestsPerLoginId = 0, FailedLoginsPerAddress = 0, CallsPerUser = 0, PublicPostsPerAddress = 0,
                        MailsPerUser = 0, MailsPerWindow = 0,
                    },
                }));

            // Every player's calls go through one function client that spreads them over the hosts and times them.
            var endpoints = hosts.Select(h => h.Endpoint).ToArray();
            // The client is static and may be left from earlier use, so it is disposed before
            // being replaced. The bots use the new one, which makes its handler see their calls.
            LambdaClient.client?.Dispose();
            LambdaClient.client = new FunctionClient(endpoints[0], KeyId, Secret, LambdaClient.REQUEST_TIMEOUT, new SpreadHandler(endpoints, stats));
            var template = new NeighbourOptions
            {
                Endpoint = endpoints[0], AccessKeyId = KeyId, AccessKeySecret = Secret, ActionPause = TimeSpan.FromSeconds(2),
                MovePause = TimeSpan.FromMilliseconds(100), MovesPerBoard = 30, Seed = 1700,
            };
            // The heavy uploaders use their own HTTP clients against the first host, so
            // SpreadHandler doesn't see them; they add their timings to the same stats themselves.
            using var stop = new CancellationTokenSource();
            var heavy = Enumerable.Range(0, heavyUploaders).Select(i => HeavyUploader.RunAsync(endpoints[0], KeyId, Secret, 500 + i, stats, stop.Token)).ToList();
            // Starts before the players are created and is read after they are disposed, so the
            // per-second rates are taken over slightly more than the requested length.
            var wall = Stopwatch.StartNew();
            using (var world = new NeighbourWorld(template, Path.Combine(dir, "neighbours"), players))
            {
                world.Start();
                await Task.Delay(length);
                // The uploaders are told to stop first, so they begin no new chain while the
                // players wind down.
                stop.Cancel();
                world.Stop();
            }
            var elapsed = wall.Elapsed;
            // Waits for uploads still under way. The empty continuation completes even when an
            // uploader failed, so its exception doesn't discard the run's results.
            await Task.WhenAll(heavy.Select(t => t.ContinueWith(_ => { })));

            // The hosts share the database, so the store of the first one counts the whole world.
            // This is read while the host still runs.
            var storeOfHost = hosts[0].Services.GetRequiredService<IStore>();
            long users = await storeOfHost.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM users"));
            long cells = await storeOfHost.ReadAsync(uow => uow.ScalarAsync<long>("SELECT COUNT(*) FROM world_cells"));
            return new RunResult(players, store, hostCount, heavyUploaders, elapsed, stats.Snapshot(), users, cells);
        }
        finally
        {
            // The order matters: the client goes before the hosts it calls, the hosts before the
            // database they use, and the directory with their files last.
            LambdaClient.client?.Dispose();
            LambdaClient.client = null;
            foreach (var host in hosts)
                await host.DisposeAsync();
            if (pgName != null)
            {
                // Pooled connections stay open after use and would keep the database busy; FORCE
                // ends those that remain.
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(admin, $"DROP DATABASE IF EXISTS {pgName} WITH (FORCE)");
            }
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Connects to the admin database, since PostgreSQL can't drop the database a connection is
    /// using. Each statement runs alone, because CREATE and DROP DATABASE aren't allowed inside a
    /// transaction block.
    /// </summary>
    static async Task AdminAsync(string admin, string sql)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    static string Report(List<RunResult> runs, RunResult heavy, int seconds, string[] args)
    {
        var text = new StringBuilder();
        text.Append("# Load benchmark\n\n");
        // Leaves out --report and its value, so the command in the report carries no local path:
        // "--players 100 --report x.md" becomes "--players 100".
        var shown = args.Where((a, i) => a != "--report" && (i == 0 || args[i - 1] != "--report")).ToArray();
        text.Append("Regenerate: `dotnet run -c Release --project bench/Quorvane.Bench -- load").Append(shown.Length > 0 ? " " + string.Join(' ', shown) : "").Append("`\n\n");
        text.Append(CultureInfo.InvariantCulture, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores ({System.Runtime.InteropServices.RuntimeInformation.OSDescription}), ");
        text.Append(CultureInfo.InvariantCulture, $"{seconds} s per run. Players are neighbour bots (src/Quorvane.Bots: the game's own code in headless hosts) ");
        text.Append("playing through the signed protocol; all of them, the hosts and the database share this machine, so the figures ");
        text.Append("are a floor for one machine, not for a deployment. Latencies are measured by the players' function client, ");
        text.Append("from request to the whole answer; a call is spread over the hosts round robin.\n\n");
        text.Append("\"errors\" are function errors as the players receive them; in these runs nearly all are initGame refusals by the game's rules (an expansion or attack a bot cannot afford, or with no free land). With 1,000 players the bots' own game frames take most of the machine's cores, so latencies there are mostly the players' queueing, not the server's work.\n\n");
        foreach (var run in runs)
        {
            text.Append(CultureInfo.InvariantCulture, $"## {run.Players} players, {(run.Store == "sqlite" ? "SQLite" : "PostgreSQL")}, {run.Hosts} host{(run.Hosts > 1 ? "s" : "")}\n\n");
            text.Append(Table(run));
            text.Append(CultureInfo.InvariantCulture, $"\nWorld reached: {run.Users:N0} users, {run.Cells:N0} owned cells; fetchMap at that size: {run.Latency("fetchMap")}.\n\n");
        }
        text.Append(CultureInfo.InvariantCulture, $"## Ordinary writes while heavy uploads run ({heavy.Players} players, SQLite, 1 host, {heavy.HeavyUploaders} uploaders of long chains)\n\n");
        text.Append(CultureInfo.InvariantCulture, $"Each heavy uploader sends a chain of 18,000 records ({HeavyUploader.AverageKilobytes:N0} KB) again and again; the server reads it and checks every record, then refuses it (its new buildings are not the game's draws), so the uploader's game never changes. \"errors\" of heavyUpload counts answers other than that refusal.\n\n");
        text.Append(Table(heavy));
        // Null when sqlite1 wasn't among the configurations; the sentence then ends without the
        // comparison.
        var plain = runs.FirstOrDefault(r => r.Players == heavy.Players && r.Store == "sqlite" && r.Hosts == 1);
        text.Append(CultureInfo.InvariantCulture, $"\nOrdinary writes (every write function but the heavy uploads): p99 {heavy.OrdinaryWritesP99():F1} ms with the heavy uploads");
        if (plain != null) text.Append(CultureInfo.InvariantCulture, $", {plain.OrdinaryWritesP99():F1} ms without them");
        text.Append(".\n");
        return text.ToString();
    }

    static string Table(RunResult run)
    {
        var text = new StringBuilder("| function | calls | per second | p50 ms | p99 ms | errors |\n|---|---:|---:|---:|---:|---:|\n");
        // Sorted by name, so the tables of different runs list the functions in the same order and
        // can be compared line by line.
        foreach (var (name, series) in run.Series.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            text.Append(CultureInfo.InvariantCulture,
                $"| {name} | {series.Count:N0} | {series.Count / run.Elapsed.TotalSeconds:N1} | {series.P(0.50):F1} | {series.P(0.99):F1} | {series.Errors:N0} |\n");
        // The percentile columns stay empty here, because percentiles of single functions can't be
        // added up.
        text.Append(CultureInfo.InvariantCulture, $"| all | {run.Series.Values.Sum(s => s.Count):N0} | {run.Series.Values.Sum(s => s.Count) / run.Elapsed.TotalSeconds:N1} | | | {run.Series.Values.Sum(s => s.Errors):N0} |\n");
        return text.ToString();
    }

    /// <summary>
    /// Walks up from the program's directory to the one holding the solution file, so the default
    /// report path doesn't depend on where the command was started. Without such a parent it falls
    /// back to the current directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>Spreads function calls over the hosts and times each one by the function's operation name.</summary>
    sealed class SpreadHandler(Uri[] hosts, Stats stats) : DelegatingHandler(new SocketsHttpHandler { MaxConnectionsPerServer = 512 })
    {
        // Shared by all concurrent calls, so it is changed only through Interlocked.
        int next;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Masking the sign bit keeps the index valid when the counter overflows to negative
            // values. The first call gets 1, so with two hosts it goes to the second, the next to
            // the first, and so on.
            var host = hosts[(Interlocked.Increment(ref next) & int.MaxValue) % hosts.Length];
            // Only the host part changes; path and query stay as the function client built them.
            request.RequestUri = new Uri(host, request.RequestUri!.PathAndQuery.TrimStart('/'));
            long started = Stopwatch.GetTimestamp();
            var response = await base.SendAsync(request, cancellationToken);
            // Reads the whole body before the time is taken, so the sample covers the complete
            // answer and not just the headers.
            await response.Content.LoadIntoBufferAsync(cancellationToken);
            stats.Add(Operation(request.RequestUri), Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                !response.IsSuccessStatusCode || response.Headers.Contains("X-Quorvane-Function-Error"));
            return response;
        }

        // Takes the segment before the last and keeps what follows its last dash, here "fetchMap".
        // A name without a dash stays whole, as LastIndexOf then gives -1 and the cut starts at 0.
        static string Operation(Uri uri)
        {
            // functions/quorvane-game-prod-fetchMap/invoke
            var name = uri.Segments.Length >= 3 ? uri.Segments[^2].TrimEnd('/') : uri.AbsolutePath;
            return name[(name.LastIndexOf('-') + 1)..];
        }
    }
}

/// <summary>Latencies and errors per function.</summary>
sealed class Stats
{
    /// <summary>
    /// Many calls add at once. Two first calls of one function may both create a Series, but
    /// GetOrAdd hands both the one that was stored.
    /// </summary>
    readonly ConcurrentDictionary<string, Series> series = new(StringComparer.Ordinal);

    public void Add(string function, double milliseconds, bool error) => series.GetOrAdd(function, _ => new Series()).Add(milliseconds, error);

    /// <summary>
    /// Copies each series under its lock, so later calls can't change figures that are being
    /// reported.
    /// </summary>
    public Dictionary<string, Series> Snapshot() => series.ToDictionary(kv => kv.Key, kv => kv.Value.Copy());
}

/// <summary>
/// Collects samples from many threads under a lock, while the percentile reading takes none and is
/// meant for a copy that no longer changes.
/// </summary>
sealed class Series
{
    readonly List<double> samples = [];
    /// <summary>
    /// Filled by the first call of P and then kept, so samples added afterwards wouldn't show in
    /// the percentiles.
    /// </summary>
    double[] sorted;

    public long Errors { get; private set; }
    public int Count { get { lock (samples) return samples.Count; } }

    public void Add(double milliseconds, bool error)
    {
        lock (samples)
        {
            samples.Add(milliseconds);
            if (error) Errors++;
        }
    }

    public Series Copy()
    {
        var copy = new Series();
        // Samples and errors are copied under one lock, so the two belong to the same moment.
        lock (samples)
        {
            copy.samples.AddRange(samples);
            copy.Errors = Errors;
        }
        return copy;
    }

    /// <summary>
    /// Returns the sample at index q * count, rounded down, without interpolation. With 50 samples
    /// p50 is index 25 and p99 is index 49, the slowest one, so a p99 over few calls is really the
    /// maximum. No samples give 0, and the cap keeps q = 1 in range.
    /// </summary>
    public double P(double q)
    {
        sorted ??= samples.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    public IEnumerable<double> Samples => samples;
}

/// <summary>
/// Elapsed is the divisor for the rates, and Series is keyed by the operation names that
/// SpreadHandler cuts from the URLs.
/// </summary>
sealed record RunResult(int Players, string Store, int Hosts, int HeavyUploaders, TimeSpan Elapsed, Dictionary<string, Series> Series, long Users, long Cells)
{
    /// <summary>
    /// Must match those operation names exactly. A write function missing here is silently left out
    /// of the ordinary writes, which is also how "heavyUpload" stays apart.
    /// </summary>
    static readonly string[] Writes = ["initGame", "manageMapCells", "buyNewCity", "updateCityName", "updateUser", "recordGame", "rewardAd", "tutorial", "linkAccount"];

    public string Latency(string function) =>
        Series.TryGetValue(function, out var s) && s.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $"p50 {s.P(0.5):F1} ms, p99 {s.P(0.99):F1} ms over {s.Count:N0} calls")
            : "not called";

    /// <summary>p99 of the players' own write calls (the heavy uploads are counted apart, as "heavyUpload").</summary>
    public double OrdinaryWritesP99()
    {
        // Pools the samples of all write functions before taking the percentile, so a function
        // called often weighs more than a rare one. An average of the single p99 values would not
        // show that.
        var all = Series.Where(kv => Writes.Contains(kv.Key)).SelectMany(kv => kv.Value.Samples).Order().ToArray();
        return all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(0.99 * all.Length))];
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{Series.Values.Sum(s => s.Count):N0} calls in {Elapsed.TotalSeconds:F0} s, {Series.Values.Sum(s => s.Errors):N0} errors, world {Users:N0} users / {Cells:N0} cells, fetchMap {Latency("fetchMap")}");
}
