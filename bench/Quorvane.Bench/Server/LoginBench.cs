/*
 * Measures device-token logins against a server process pinned to one core, beside cheaper calls
 * that show what part of the cost is the login's own. RunAsync reads the options, moves this
 * process off that core and calls RunStoreAsync for each store, which starts the server, registers
 * users and runs the load cases one after another. Each case goes through LoadAsync, which takes
 * CPU and write counters around Drive, the loop that makes the calls. For the session write the
 * program starts itself again in a second mode and reads the result from the child's output. It
 * needs Linux, since it relies on taskset and /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Quorvane.Bench.Server;

/// <summary>
/// Device-token logins per second and their latency, against the server binary pinned to one core
/// (taskset -c N, core 0 unless --core says otherwise), on SQLite and on PostgreSQL, beside an echo function on the same host
/// and the write a login makes measured alone on the same core (the floor under a durable login).
/// Usage: login [--seconds N] [--clients N] [--core N] [--sqlite-only | --postgres-only] [--echo-only]
/// </summary>
public static class LoginBench
{
    /// <summary>
    /// This pair is given to the server as its access key and signs the requests in SendAsync, so
    /// both sides must use the same values.
    /// </summary>
    private const string KeyId = "QKBENCH";
    private const string Secret = "bench-secret-0123456789";

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var clients = Option(args, "--clients", 16);
        // Checked before the affinity is set below: the child was pinned to the server's core by
        // taskset and must stay there.
        if (args.Contains(WriteOnlyFlag))
            return await WriteOnlyAsync(args, seconds, clients);
        var core = Option(args, "--core", 0);
        // The core becomes a bit in a 64-bit mask, and the limit of 63 keeps the sign bit out of
        // it. With 8 processors and core 0 the mask is 255 without bit 0, so 254, and the load
        // runs on cores 1 to 7. With one processor the mask would be empty, so the affinity is
        // left alone.
        if (core < 0 || core >= Math.Min(Environment.ProcessorCount, 63))
        {
            Console.Error.WriteLine($"--core must be between 0 and {Math.Min(Environment.ProcessorCount, 63) - 1}");
            return 2;
        }
        // Keep the load generator off the server's core.
        if (Environment.ProcessorCount > 1)
            Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Math.Min(Environment.ProcessorCount, 63)) - 1) & ~(1L << core));

        var rows = new List<string>();
        if (!args.Contains("--postgres-only"))
            rows.AddRange(await RunStoreAsync("sqlite", "", core, seconds, clients, args.Contains("--echo-only")));
        if (!args.Contains("--sqlite-only"))
        {
            // An unset or empty variable falls back to a local server. The user must be allowed to
            // create and drop databases.
            var admin = Environment.GetEnvironmentVariable("QUORVANE_TEST_PG") is { Length: > 0 } s
                ? s : "Host=127.0.0.1;Username=quorvane;Password=quorvane;Database=postgres";
            // A random name keeps concurrent runs apart. It goes into the SQL text unquoted,
            // because CREATE DATABASE takes no parameters, so it must stay within lower-case
            // letters, digits and underscores.
            var name = "qv_bench_" + Guid.NewGuid().ToString("N")[..12];
            await AdminAsync(admin, $"CREATE DATABASE {name}");
            try
            {
                // The same string reaches the server, the session-write child and the log position
                // query, so they all work on this database.
                var database = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 64 }.ToString();
                rows.AddRange(await RunStoreAsync("postgres", database, core, seconds, clients, args.Contains("--echo-only")));
            }
            finally
            {
                // Pooled connections of this process would still hold the database open. FORCE
                // ends sessions that other processes left.
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            }
        }

        Console.WriteLine();
        Console.WriteLine($"server pinned to core {core}, {clients} concurrent clients, {seconds} s per case");
        // The column widths repeat those in Row and in the ratio rows, and have to change together
        // with them.
        Console.WriteLine($"{"store",-9} {"case",-16} {"calls/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"server CPU us/call",19} {"calls/s per free core",22} {"bytes written/call",19}");
        foreach (var row in rows)
            Console.WriteLine(row);
        Console.WriteLine("session write: only the write a login makes (its session by the same group commit, its device's trim), by as many");
        Console.WriteLine("callers in one process on the server's core; echo+write/echo: the login / echo ratio of a login that cost only both");
        Console.WriteLine("bytes written/call: SQLite, what the host process wrote to its files (database, log, checkpoints, nonce file) per call;");
        Console.WriteLine("PostgreSQL, what the cluster's write-ahead log grew by per call (every database of the cluster: other work counts too)");
        Console.WriteLine("goal: device-token logins >= 5000/s with p99 <= 10 ms, and at least half of the echo rate");
        return 0;
    }

    /// <summary>
    /// An empty database string means SQLite: the server then gets no --database, and WalPosition
    /// gives null, which makes LoadAsync count file writes instead.
    /// </summary>
    private static async Task<List<string>> RunStoreAsync(string store, string database, int core, int seconds, int clients, bool skipLogin = false)
    {
        var data = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(data);
        var endpointFile = Path.Combine(data, "endpoint.txt");
        // taskset replaces itself with the command it starts, so the id of this process is the
        // server's own. The readings from /proc depend on that.
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, and the endpoint file is how the chosen address
        // comes back.
        foreach (var a in new[]
                 {
                     "-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", Path.Combine(AppContext.BaseDirectory, "Quorvane.Server.dll"), "--address", "127.0.0.1:0",
                     "--data-dir", data, "--config-dir", data, "--access-key", $"{KeyId}:{Secret}", "--endpoint-file", endpointFile,
                     "--no-rate-limits", "--enable-echo",
                 })
            info.ArgumentList.Add(a);
        if (database.Length > 0)
        {
            info.ArgumentList.Add("--database");
            info.ArgumentList.Add(database);
        }
        using var server = Process.Start(info)!;
        // The output is read and dropped, because a full pipe would block the server.
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var waited = Stopwatch.StartNew();
            // The file can exist before its text is in it, so an empty file counts as not ready. A
            // server that exits, or 60 seconds without an address, ends the run.
            while (!File.Exists(endpointFile) || new FileInfo(endpointFile).Length == 0)
            {
                if (server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60))
                    throw new InvalidOperationException("the server did not start");
                await Task.Delay(50);
            }
            var endpoint = new Uri(await File.ReadAllTextAsync(endpointFile));
            // One connection per client, so that no call waits in the pool and adds to the
            // latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseCookies = false }) { BaseAddress = endpoint };
            var users = await RegisterAsync(http, 64);
            var blah = SharedBlah();
            var rows = new List<string>();

            var wal = WalPosition(database);
            // With --echo-only no login load runs and the login rows are printed from this fixed
            // result; its CPU figure of 1 gives Row a divisor other than zero.
            var login = skipLogin ? new Result(1, 0, 0, 0, 1) : await LoadAsync(http, server.Id, "quorvane-login-prod-login", clients, seconds, i =>
            {
                // Call numbers go round the 64 users, so call 64 uses the first user again.
                var (userId, deviceToken) = users[i % users.Count];
                return new JsonObject
                {
                    ["type"] = "IDT", ["userID"] = userId, ["deviceToken"] = deviceToken, ["clientVersion"] = "100", ["blah"] = blah["login"],
                }.ToJsonString();
            }, wal);
            rows.Add(Row(store, "login (IDT)", login));
            // The text never changes between calls, so it is built once, outside the timed part.
            var echoBody = new JsonObject { ["type"] = "IDT", ["userID"] = users[0].UserId, ["deviceToken"] = users[0].DeviceToken, ["clientVersion"] = "100" }.ToJsonString();
            var echo = await LoadAsync(http, server.Id, "quorvane-game-prod-echo", clients, seconds, _ => echoBody, wal);
            rows.Add(Row(store, "echo", echo));
            rows.Add($"{store,-9} {"login / echo",-16} {login.Rate / echo.Rate,10:P0}");
            // A null function makes InvokeAsync send a plain GET.
            if (store == "sqlite")
                rows.Add(Row(store, "GET version.txt", await LoadAsync(http, server.Id, null, clients, seconds, _ => null)));
            if (!skipLogin)
            {
                // The server above is still running but gets no load from here, so the child has
                // the core mostly to itself.
                var write = await WriteOnlyChildAsync(database, core, seconds, clients);
                rows.Add(Row(store, "session write", write));
                // CPU per call stands for cost here: an echo of 100 us and a write of 50 us give
                // 100 / 150, or 67 %.
                rows.Add($"{store,-9} {"echo+write/echo",-16} {echo.CpuMicros / (echo.CpuMicros + write.CpuMicros),10:P0}");
            }
            return rows;
        }
        finally
        {
            // Reached after a failure too. The server must be gone before its data directory is
            // deleted, since it would still be using the files.
            if (!server.HasExited)
                server.Kill();
            await server.WaitForExitAsync();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Links the two modes of the program: WriteOnlyChildAsync passes it and RunAsync looks for it.
    /// </summary>
    private const string WriteOnlyFlag = "--session-write-only";

    /// <summary>
    /// The write a device-token login makes, alone: a process pinned to the server's core serves the same server in
    /// itself and stores sessions for proven device tokens by the same group commit, as many callers at once as the login case.
    /// </summary>
    private static async Task<Result> WriteOnlyChildAsync(string database, int core, int seconds, int clients)
    {
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The database argument is passed even when empty; WriteOnlyAsync takes an empty value as
        // SQLite.
        foreach (var a in new[]
                 {
                     "-c", core.ToString(CultureInfo.InvariantCulture), "dotnet", Path.Combine(AppContext.BaseDirectory, "Quorvane.Bench.dll"), "login",
                     WriteOnlyFlag, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--clients", clients.ToString(CultureInfo.InvariantCulture),
                     "--database", database,
                 })
            info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        // Reading of the error stream starts before the output is awaited, so neither pipe can
        // fill up and stall the child.
        var errors = child.StandardError.ReadToEndAsync();
        var output = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        // Other output may surround the result, so the last line with this prefix is taken.
        // Without one, the child's error text goes into the exception.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the session-write case failed: " + await errors);
        // The order of the fields is that of the line printed at the end of WriteOnlyAsync: rate,
        // p50, p99, errors, CPU, bytes. A field added there must be added here too.
        var f = line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Result(f[0], f[1], f[2], (long)f[3], f[4], f[5]);
    }

    /// <summary>
    /// Runs in the child. Server and callers share this process, so the CPU per call includes the
    /// small cost of the calling loop.
    /// </summary>
    private static async Task<int> WriteOnlyAsync(string[] args, int seconds, int clients)
    {
        var data = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(data);
        var i = Array.IndexOf(args, "--database");
        var flags = new List<string>
        {
            "--address", "127.0.0.1:0", "--data-dir", data, "--config-dir", data, "--access-key", $"{KeyId}:{Secret}", "--no-rate-limits", "--enable-echo",
        };
        if (i >= 0 && i + 1 < args.Length && args[i + 1].Length > 0)
            flags.AddRange(new[] { "--database", args[i + 1] });
        var options = Quorvane.Server.Hosting.ServerOptionsReader.Read(flags, new System.Collections.Hashtable());
        options.ConsoleLogging = false;
        try
        {
            // The host is disposed when the try block is left, which is before the finally block
            // deletes its directory.
            await using var host = await Quorvane.Server.Hosting.ServerHost.StartAsync(options);
            List<(string UserId, string DeviceToken)> users;
            using (var http = new HttpClient { BaseAddress = host.Endpoint })
                users = await RegisterAsync(http, 64);
            var sessions = host.Services.GetRequiredService<Quorvane.Server.Accounts.SessionService>();
            // Hashed beforehand, so that hashing the token does not count towards the write.
            var hashes = users.Select(u => (u.UserId, Hash: Quorvane.Server.Accounts.Tokens.Hash(u.DeviceToken))).ToArray();
            // A null session counts as an error; an exception is not caught and ends the case.
            var r = await LoadAsync(Environment.ProcessId, clients, seconds, async n =>
            {
                var (userId, hash) = hashes[n % hashes.Length];
                return await sessions.IssueForDeviceAsync(userId, hash) != null;
            }, i >= 0 && i + 1 < args.Length ? WalPosition(args[i + 1]) : null);
            // The invariant culture keeps a point as the decimal sign, as the parent's parser
            // expects.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {r.Rate} {r.P50} {r.P99} {r.Errors} {r.CpuMicros} {r.WrittenBytes}"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <param name="CpuMicros">Server CPU time (user + system) per call: 1e6 / CpuMicros is what one core would serve if it had nothing else to do.</param>
    /// <param name="WrittenBytes">Bytes written per call: by the host process to its files (SQLite: the database, its log and
    /// checkpoints, the nonce file), or for PostgreSQL the write-ahead log the cluster grew by (every database of it).</param>
    private sealed record Result(double Rate, double P50, double P99, long Errors, double CpuMicros, double WrittenBytes = 0);

    /// <summary>The write-ahead log position of the PostgreSQL of the connection string, in bytes; null for SQLite (no string).</summary>
    private static Func<Task<long>> WalPosition(string database) => database.Length == 0 ? null : async () =>
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // The distance from 0/0 turns a log position into a count of bytes. The cast to bigint
        // makes the scalar arrive as a long, which the unboxing below requires.
        await using var command = new NpgsqlCommand("SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), '0/0')::bigint", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    };

    /// <summary>Bytes a process has passed to write calls on files, from /proc (sockets are sent, not written, so they do not count).</summary>
    private static long WrittenBytes(int pid) =>
        File.ReadLines($"/proc/{pid}/io").Where(l => l.StartsWith("wchar:", StringComparison.Ordinal))
            .Select(l => long.Parse(l[6..].Trim(), CultureInfo.InvariantCulture)).First();

    /// <summary>
    /// The body is built inside the timed call, so making the JSON and signing it are part of each
    /// latency.
    /// </summary>
    private static Task<Result> LoadAsync(HttpClient http, int serverPid, string function, int clients, int seconds, Func<int, string> body,
        Func<Task<long>> wal = null) =>
        LoadAsync(serverPid, clients, seconds, i => InvokeAsync(http, function, body(i)), wal);

    /// <summary>
    /// The warm-up uses the same calls for at most 3 seconds with no place for latencies, and the
    /// counters are read only after it, so its cost stays out of the result. Failed calls count in
    /// the rate and in the percentiles as well as in the errors.
    /// </summary>
    private static async Task<Result> LoadAsync(int serverPid, int clients, int seconds, Func<int, Task<bool>> call, Func<Task<long>> wal = null)
    {
        // Warm up, then measure.
        await Drive(call, clients, TimeSpan.FromSeconds(Math.Min(3, seconds)), null);
        var latencies = new List<double>[clients];
        var cpuBefore = CpuSeconds(serverPid);
        var writtenBefore = wal != null ? await wal() : WrittenBytes(serverPid);
        var (calls, errors, elapsed) = await Drive(call, clients, TimeSpan.FromSeconds(seconds), latencies);
        // Read before the wait below, so that background work during the wait is not charged to
        // the calls; the bytes are read after it.
        var cpu = CpuSeconds(serverPid) - cpuBefore;
        // The SQLite host checkpoints once a second: wait for the one that copies what was measured.
        if (wal == null)
            await Task.Delay(1500);
        var written = (wal != null ? await wal() : WrittenBytes(serverPid)) - writtenBefore;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // 2 s of CPU over 10,000 calls gives 200 us per call. The lower bound of 1 covers a run
        // without calls.
        return new Result(calls / elapsed.TotalSeconds, Percentile(all, 0.50), Percentile(all, 0.99), errors, cpu * 1e6 / Math.Max(1, calls),
            written / (double)Math.Max(1, calls));
    }

    /// <summary>utime + stime of a process from /proc, in seconds.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may itself hold spaces or brackets, so the
        // split starts after the last one. The state is then field 0, and user and system time are
        // fields 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // The kernel counts in ticks of a hundredth of a second: 150 + 50 ticks are 2 s.
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>
    /// Each worker waits for an answer before its next call, so at most as many calls as clients
    /// are open at once. The array may be null, which discards the latencies.
    /// </summary>
    private static async Task<(long Calls, long Errors, TimeSpan Elapsed)> Drive(Func<int, Task<bool>> call, int clients, TimeSpan length,
        List<double>[] latencies)
    {
        long calls = 0, errors = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
        {
            var mine = new List<double>(65536);
            if (latencies != null)
                latencies[w] = mine;
            // Worker w takes w, w + clients and so on; with 16 clients worker 3 makes calls 3, 19
            // and 35. The numbers never clash and need no shared counter.
            for (var i = w; clock.Elapsed < length; i += clients)
            {
                var started = Stopwatch.GetTimestamp();
                var ok = await call(i);
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // The counters are shared by all workers, unlike the latency lists, which belong
                // to one worker each.
                Interlocked.Increment(ref calls);
                if (!ok)
                    Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // The clock is read after the last worker ends. Calls begun just before the limit run past
        // it, and the rate is divided by the time really taken.
        return (calls, errors, clock.Elapsed);
    }

    /// <summary>
    /// Each user takes two calls: the first returns a code and a token, the second trades them for
    /// the user id and device token. They go through CallAsync, so a failed registration stops the
    /// run before anything is measured.
    /// </summary>
    private static async Task<List<(string UserId, string DeviceToken)>> RegisterAsync(HttpClient http, int count)
    {
        var blah = SharedBlah();
        var users = new List<(string, string)>();
        for (var i = 0; i < count; i++)
        {
            var localId = Guid.NewGuid().ToString();
            var request = JsonDocument.Parse(await CallAsync(http, "quorvane-login-prod-loginRequest", new JsonObject
            {
                ["registrationFlow"] = true, ["type"] = "local", ["loginID"] = localId, ["blah"] = blah["loginRequest"],
            }.ToJsonString())).RootElement;
            var login = JsonDocument.Parse(await CallAsync(http, "quorvane-login-prod-login", new JsonObject
            {
                ["type"] = "LLC", ["loginID"] = localId, ["loginCode"] = request.GetProperty("loginCode").GetString(),
                ["loginRequestToken"] = request.GetProperty("loginRequestToken").GetString(), ["clientVersion"] = "100", ["blah"] = blah["login"],
            }.ToJsonString())).RootElement;
            users.Add((login.GetProperty("userID").GetString(), login.GetProperty("deviceToken").GetString()));
        }
        return users;
    }

    private static async Task<bool> InvokeAsync(HttpClient http, string function, string json)
    {
        try
        {
            // No function: the plainest request the host serves, as the floor of what one core answers.
            using var response = function == null ? await http.GetAsync("version.txt") : await SendAsync(http, function, json);
            await response.Content.ReadAsByteArrayAsync();
            // A success status is not enough, since a function error is marked by a header.
            return response.IsSuccessStatusCode && !response.Headers.Contains("X-Quorvane-Function-Error");
        }
        catch (HttpRequestException)
        {
            // Only a failed request becomes an error count; other exceptions, such as a timeout,
            // leave through Drive and end the case.
            return false;
        }
    }

    private static async Task<string> CallAsync(HttpClient http, string function, string json)
    {
        using var response = await SendAsync(http, function, json);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode || response.Headers.Contains("X-Quorvane-Function-Error"))
            throw new InvalidOperationException($"{function} answered {(int)response.StatusCode} {text}");
        return text;
    }

    /// <summary>
    /// The signer gets the very bytes that are sent and the current time. A request message cannot
    /// be sent twice, so each call builds its own.
    /// </summary>
    private static Task<HttpResponseMessage> SendAsync(HttpClient http, string function, string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{function}/invoke") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        Quorvane.Platform.Functions.RequestSigner.Sign(request, KeyId, Secret, function, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), body);
        return http.SendAsync(request);
    }

    /// <summary>
    /// Maps each name under "blah" to its string. The callers index it with "login" and
    /// "loginRequest", and a missing name throws.
    /// </summary>
    private static Dictionary<string, string> SharedBlah()
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "config", "shared.json")));
        return document.RootElement.GetProperty("blah").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
    }

    /// <summary>
    /// Runs a single command outside a transaction, as CREATE DATABASE and DROP DATABASE demand.
    /// </summary>
    private static async Task AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The last but one column is what a core would serve with nothing else to do: 200 us per call
    /// gives 5,000 calls per second.
    /// </summary>
    private static string Row(string store, string name, Result r) =>
        $"{store,-9} {name,-16} {r.Rate,10:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Errors,7} {r.CpuMicros,19:F0} {1e6 / r.CpuMicros,22:F0} {r.WrittenBytes,19:F0}";

    /// <summary>
    /// The array must be sorted in ascending order. With 200 values p99 is index 198; the upper
    /// bound matters for p = 1, and an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// A name that is absent or comes last gives the fallback; a value that is not a whole number
    /// throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
    }
}
