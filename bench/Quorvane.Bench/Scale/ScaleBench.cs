using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorvane.Server.Hosting;

namespace Quorvane.Bench.Scale;

/// <summary>
/// scale: thousands of light players (<see cref="ScalePlayer"/>: the signed protocol with nonces, seeded boards and honest
/// record chains, no game frames) against server host processes pinned to two cores each, SQLite or a PostgreSQL of the
/// bench's own pinned to two cores more; the players run on the remaining cores. The players grow in steps; each step
/// is measured once they have all registered. Past the last step (or the first one that saturates) the players run at
/// five times their pace to see refusals, then most of them stop and a probe times how soon the host serves normally.
/// Bounded: at most 30,000 players, 120 s per step. Writes bench/reports/scale.md.
/// </summary>
public static class ScaleBench
{
    const string KeyId = "QKSCALE", Secret = "scale-secret-0123456789abcdef";
    const int MaxPlayers = 30_000, MaxSeconds = 120, CoresPerHost = 2, DatabaseCores = 2;

    // The hosts' connections together, sized to the database's cores as a deployment would: more backends than that
    // only take turns on its cores (at 5,000 players on two hosts, pools of 100 cost the database 790 us a call, of 8
    // 460 us).
    internal const int DatabaseConnections = 8 * DatabaseCores;

    static int PoolPerHost(int hostCount) => Math.Max(4, DatabaseConnections / hostCount);

    // A step saturates when either main call's p99 passes this, or more than 1 % of the calls are refused or fail.
    const double GoalP99Ms = 200;

    static readonly Dictionary<string, int[]> DefaultSteps = new()
    {
        ["sqlite1"] = [2_500, 5_000, 6_000, 7_000, 8_500, 10_000, 12_000],
        ["postgres1"] = [2_500, 3_500, 4_500, 5_500, 7_000],
        ["postgres2"] = [3_500, 5_000, 6_500, 8_000, 10_000],
        // Two hosts whose reading calls (fetchMap) go to a hot standby on two cores more.
        ["standby2"] = [5_000, 6_500, 8_000, 10_000, 12_000],
    };

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        var configs = new List<string> { "sqlite1", "postgres1", "postgres2", "standby2" };
        int[] steps = null;
        int seconds = 30;
        string report = Path.Combine(RepoRoot(), "bench", "reports", "scale.md");
        // The cores the bench may use (hosts first, then the database, then the players), so two runs can share a machine.
        int firstCore = 0, lastCore = Environment.ProcessorCount - 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
            switch (args[i])
            {
                case "--configs": configs = args[i + 1].Split(',').ToList(); break;
                case "--steps": steps = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--report": report = Path.GetFullPath(args[i + 1]); break;
                case "--cores" when args[i + 1].Split('-') is [var a, var b]:
                    firstCore = int.Parse(a, CultureInfo.InvariantCulture);
                    lastCore = int.Parse(b, CultureInfo.InvariantCulture);
                    break;
                default: return Usage();
            }
        if (args.Length % 2 != 0 || seconds < 10 || seconds > MaxSeconds || configs.Any(c => !DefaultSteps.ContainsKey(c))
            || steps is { } s0 && (s0.Length == 0 || s0.Any(n => n < 10 || n > MaxPlayers)))
            return Usage();
        int hostsNeeded = configs.Max(c => c[^1] - '0');
        // SQLite runs in the host's process: only PostgreSQL (and its standby) takes cores of its own.
        int databases = configs.Contains("standby2") ? 2 : configs.Any(c => c != "sqlite1") ? 1 : 0;
        int generatorFrom = firstCore + hostsNeeded * CoresPerHost + DatabaseCores * databases;
        if (firstCore < 0 || lastCore >= Environment.ProcessorCount || lastCore < generatorFrom + 1)
        {
            Console.Error.WriteLine($"scale needs at least {generatorFrom - firstCore + 2} cores from core {firstCore} ({Environment.ProcessorCount} here)");
            return 2;
        }
        if (configs.Any(c => c != "sqlite1") && BenchPostgres.Unavailable() is { } why)
        {
            Console.Error.WriteLine("scale: PostgreSQL runs skipped: " + why);
            configs.RemoveAll(c => c != "sqlite1");
        }
        // The players run on cores of their own, apart from the hosts and the database.
        var generator = Enumerable.Range(generatorFrom, lastCore + 1 - generatorFrom).ToArray();
        Process.GetCurrentProcess().ProcessorAffinity = (nint)generator.Aggregate(0L, (mask, c) => mask | (1L << c));
        ThreadPool.SetMinThreads(generator.Length * 4, generator.Length * 4);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "";

        var runs = new List<ConfigResult>();
        foreach (var config in configs)
        {
            Console.WriteLine($"scale: {config} ...");
            runs.Add(await RunConfigAsync(config[..^1], config[^1] - '0', steps ?? DefaultSteps[config], TimeSpan.FromSeconds(seconds), firstCore, generator));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(report)!);
        await File.WriteAllTextAsync(report, ScaleReport.Write(runs, seconds, firstCore, generator, load, File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "", args));
        Console.WriteLine("scale: report written to " + report);
        return 0;
    }

    static int Usage()
    {
        Console.Error.WriteLine($"usage: scale [--configs sqlite1,postgres1,postgres2,standby2] [--steps 2500,5000,...] [--seconds 30] [--report PATH] [--cores FIRST-LAST]  (players 10..{MaxPlayers}, seconds 10..{MaxSeconds})");
        return 2;
    }

    static async Task<ConfigResult> RunConfigAsync(string store, int hostCount, int[] steps, TimeSpan length, int firstCore, int[] generator)
    {
        string dir = Path.Combine(Path.GetTempPath(), "qv-scale-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var shared = SharedConfig.Load(SharedConfig.DefaultPath);
        var result = new ConfigResult(store, hostCount);
        BenchPostgres pg = null, standby = null;
        var hosts = new List<ScaleHost>();
        var recorder = new Recorder();
        using var stopAll = new CancellationTokenSource();
        using var stopMost = CancellationTokenSource.CreateLinkedTokenSource(stopAll.Token);
        var running = new List<Task>();
        try
        {
            string database = Path.Combine(dir, "quorvane.db");
            string readDatabase = null;
            if (store is "postgres" or "standby")
            {
                pg = await BenchPostgres.StartAsync(Enumerable.Range(firstCore + hostCount * CoresPerHost, DatabaseCores).ToArray(), maxConnections: 120 * hostCount + 20);
                database = pg.ConnectionString(PoolPerHost(hostCount));
            }
            if (store == "standby")
            {
                standby = await pg.StartStandbyAsync(Enumerable.Range(firstCore + hostCount * CoresPerHost + DatabaseCores, DatabaseCores).ToArray(), 120 * hostCount + 20);
                readDatabase = standby.ConnectionString(PoolPerHost(hostCount));
            }
            // The first host migrates the database alone; the others start once it listens.
            for (int h = 0; h < hostCount; h++)
                hosts.Add(await ScaleHost.StartAsync(Path.Combine(dir, "host" + h), database, Enumerable.Range(firstCore + h * CoresPerHost, CoresPerHost).ToArray(), KeyId, Secret,
                    readDatabase));
            var clients = hosts.Select(h => new ScaleClient(h.Http, KeyId, Encoding.UTF8.GetBytes(Secret), recorder)).ToArray();
            var players = new List<ScalePlayer>();
            ScalePlayer.Pace = 1;

            foreach (int target in steps)
            {
                // New players register (bounded in flight), then play until the run ends.
                recorder.Swap();
                var registering = Stopwatch.StartNew();
                int from = players.Count, failedRegistrations = 0;
                var added = new ScalePlayer[target - from];
                await Parallel.ForAsync(from, target, new ParallelOptions { MaxDegreeOfParallelism = 128 }, async (i, _) =>
                {
                    var p = new ScalePlayer(i, clients[i % clients.Length], shared.Text("snapshotSalt"), shared.Text("recordRand"), shared.Blah);
                    for (int attempt = 0; attempt < 3; attempt++)
                        if (await p.RegisterAsync(stopAll.Token))
                        {
                            added[i - from] = p;
                            return;
                        }
                    Interlocked.Increment(ref failedRegistrations);
                });
                var registration = recorder.Swap();
                double registrationSeconds = registering.Elapsed.TotalSeconds;
                // The tables grew from nothing within seconds: the planner gets the statistics autovacuum would give it.
                if (pg != null) await pg.AnalyzeAsync();
                foreach (var p in added.Where(p => p != null))
                {
                    players.Add(p);
                    // One player in fifty keeps playing after the load drops.
                    running.Add(p.RunAsync(players.Count % 50 == 0 ? stopAll.Token : stopMost.Token));
                }
                Console.WriteLine($"  {players.Count:N0} players ({target - from:N0} registered in {registrationSeconds:F0} s, {failedRegistrations} failed)");

                // Settle (the newest players' first calls spread out), then measure.
                await Task.Delay(TimeSpan.FromSeconds(6));
                var step = await MeasureAsync(recorder, hosts, pg, standby, length);
                step.Players = players.Count;
                step.Registration = registration;
                step.RegistrationSeconds = registrationSeconds;
                step.FailedRegistrations = failedRegistrations;
                result.Steps.Add(step);
                Console.WriteLine("  " + step.Summary());
                if (step.Saturated) break;
            }

            // Past capacity: every player at five times its pace.
            var probe = new ScalePlayer(-1, clients[0], shared.Text("snapshotSalt"), shared.Text("recordRand"), shared.Blah);
            bool probing = await probe.RegisterAsync(stopAll.Token);
            ScalePlayer.Pace = 0.2;
            await Task.Delay(TimeSpan.FromSeconds(3));
            result.Overload = await MeasureAsync(recorder, hosts, pg, standby, TimeSpan.FromSeconds(15));
            result.Overload.Players = players.Count;
            Console.WriteLine("  overload: " + result.Overload.Summary());

            // The load drops to one player in fifty at the normal pace; a probe times when the host serves normally again.
            ScalePlayer.Pace = 1;
            stopMost.Cancel();
            var dropped = Stopwatch.StartNew();
            result.RecoverySeconds = probing ? await RecoveryAsync(probe, dropped, stopAll.Token) : null;
            Console.WriteLine($"  recovery after the drop: {(result.RecoverySeconds is { } r ? r.ToString("F1", CultureInfo.InvariantCulture) + " s" : "not within 30 s")}");
            stopAll.Cancel();
            await Task.WhenAll(running);
            return result;
        }
        finally
        {
            stopAll.Cancel();
            foreach (var h in hosts) await h.DisposeAsync();
            if (standby != null) await standby.DisposeAsync();
            if (pg != null) await pg.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds from the drop until a probe's maps answered, unrefused, within 100 ms ten times in a row (null: not in 30 s).</summary>
    static async Task<double?> RecoveryAsync(ScalePlayer probe, Stopwatch dropped, CancellationToken stop)
    {
        double? firstGood = null;
        int good = 0;
        while (dropped.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (outcome, ms) = await probe.ProbeAsync(stop);
            if (outcome == Outcome.Ok && ms <= 100)
            {
                firstGood ??= dropped.Elapsed.TotalSeconds - ms / 1000;
                if (++good >= 10) return firstGood;
            }
            else
            {
                good = 0;
                firstGood = null;
            }
            await Task.Delay(100, stop);
        }
        return null;
    }

    static async Task<StepResult> MeasureAsync(Recorder recorder, List<ScaleHost> hosts, BenchPostgres pg, BenchPostgres standby, TimeSpan length)
    {
        var me = Process.GetCurrentProcess();
        var hostCpu0 = hosts.Select(h => h.CpuSeconds()).ToArray();
        double pgCpu0 = pg?.CpuSeconds() ?? 0, standbyCpu0 = standby?.CpuSeconds() ?? 0, genCpu0 = me.TotalProcessorTime.TotalSeconds;
        var queries0 = await Task.WhenAll(hosts.Select(h => h.ScrapeAsync()));
        if (pg != null) await pg.ResetStatementsAsync();
        recorder.Swap();
        await Task.Delay(length);
        var phase = recorder.Swap();
        me.Refresh();
        var step = new StepResult
        {
            Phase = phase,
            Seconds = phase.Elapsed.TotalSeconds,
            HostCpu = hosts.Select((h, i) => (h.CpuSeconds() - hostCpu0[i]) / phase.Elapsed.TotalSeconds / h.Cores.Count).ToArray(),
            DatabaseCpu = pg == null ? null : (pg.CpuSeconds() - pgCpu0) / phase.Elapsed.TotalSeconds / DatabaseCores,
            StandbyCpu = standby == null ? null : (standby.CpuSeconds() - standbyCpu0) / phase.Elapsed.TotalSeconds / DatabaseCores,
            GeneratorCpu = (me.TotalProcessorTime.TotalSeconds - genCpu0) / phase.Elapsed.TotalSeconds,
        };
        if (pg != null) step.TopStatements = await pg.TopStatementsAsync(6);
        var queries1 = await Task.WhenAll(hosts.Select(h => h.ScrapeAsync()));
        step.WriteLockBusy = hosts.Select((_, i) => (queries1[i].WriteLockHeld - queries0[i].WriteLockHeld) / phase.Elapsed.TotalSeconds).ToArray();
        foreach (var function in queries1.SelectMany(q => q.Functions.Keys).Distinct())
        {
            double q = 0, c = 0;
            for (int i = 0; i < hosts.Count; i++)
            {
                var (q1, c1) = queries1[i].Functions.GetValueOrDefault(function);
                var (q0, c0) = queries0[i].Functions.GetValueOrDefault(function);
                q += q1 - q0;
                c += c1 - c0;
            }
            if (c > 0) step.QueriesPerCall[function] = q / c;
        }
        return step;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    internal sealed class ConfigResult(string store, int hosts)
    {
        public string Store { get; } = store;
        public int Hosts { get; } = hosts;
        public List<StepResult> Steps { get; } = [];
        public StepResult Overload { get; set; }
        public double? RecoverySeconds { get; set; }

        /// <summary>The most players of a step that did not saturate (0: none).</summary>
        public int Capacity => Steps.Where(s => !s.Saturated).Select(s => s.Players).DefaultIfEmpty(0).Max();
    }

    internal sealed class StepResult
    {
        public int Players;
        public Recorder.Phase Phase;
        public Recorder.Phase Registration;
        public double RegistrationSeconds;
        public int FailedRegistrations;
        public double Seconds;
        public double[] HostCpu;
        public double? DatabaseCpu;
        public double? StandbyCpu;
        public double GeneratorCpu;
        /// <summary>Share of the time each host's SQLite write lock was held (0 on PostgreSQL).</summary>
        public double[] WriteLockBusy;
        public Dictionary<string, double> QueriesPerCall { get; } = new(StringComparer.Ordinal);
        public List<(double Share, long Calls, double MeanMs, string Text)> TopStatements;

        public double P99(string function) => Phase.Series.TryGetValue(function, out var s) ? s.P(0.99) : 0;

        public bool Saturated
        {
            get
            {
                var all = Phase.All();
                return P99("fetchMap") > GoalP99Ms || P99("recordGame") > GoalP99Ms || all.Calls == 0 ||
                    (all.Refused + all.Failed) > 0.01 * all.Calls;
            }
        }

        public string Summary()
        {
            var all = Phase.All();
            string cpu = string.Join(" / ", HostCpu.Select(c => (c * 100).ToString("F0", CultureInfo.InvariantCulture) + " %"));
            string db = DatabaseCpu is { } d ? string.Create(CultureInfo.InvariantCulture, $", database CPU {d * 100:F0} %{(StandbyCpu is { } sb ? $", standby {sb * 100:F0} %" : "")}")
                : string.Create(CultureInfo.InvariantCulture, $", write lock held {WriteLockBusy.Max() * 100:F0} %");
            return string.Create(CultureInfo.InvariantCulture,
                $"{Players:N0} players: {all.Calls / Seconds:N0} calls/s, fetchMap p99 {P99("fetchMap"):F1} ms, recordGame p99 {P99("recordGame"):F1} ms, refused {all.Refused:N0}, failed {all.Failed:N0}, hosts CPU {cpu}{db}{(Saturated ? " (saturated)" : "")}");
        }
    }
}
