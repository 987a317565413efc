/*
 * Starts a server process on chosen cores, gives access to it over HTTP and reads its metrics,
 * then ends it. StartAsync is the way in: it launches the process, waits until the endpoint file
 * has content and only then builds the host with a client for that address. ScrapeAsync uses the
 * same client, so it must run before DisposeAsync, which closes the client and kills the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Quorvane.Bench.Scale;

/// <summary>A server host process on cores of its own, with its endpoint, CPU time and database round trips per function.</summary>
sealed partial class ScaleHost : IAsyncDisposable
{
    readonly Process process;

    ScaleHost(Process process, Uri endpoint, IReadOnlyList<int> cores)
    {
        this.process = process;
        Endpoint = endpoint;
        Cores = cores;
        // Paths are relative to BaseAddress, as in "metrics" below. A request that takes longer
        // than 30 s ends in a TaskCanceledException.
        Http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 4096, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10), AutomaticDecompression = DecompressionMethods.None,
        })
        { BaseAddress = endpoint, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri Endpoint { get; }
    public IReadOnlyList<int> Cores { get; }
    public HttpClient Http { get; }

    /// <param name="readDatabase">A hot standby for the reading calls (null: none).</param>
    public static async Task<ScaleHost> StartAsync(string dir, string database, IReadOnlyList<int> cores, string keyId, string secret, string readDatabase = null)
    {
        Directory.CreateDirectory(dir);
        string endpointFile = Path.Combine(dir, "endpoint.txt");
        // Port 0 lets the system choose a free port, so the address is known only from the
        // endpoint file.
        var process = Pinned.Start(cores, "dotnet",
        [
            Path.Combine(AppContext.BaseDirectory, "Quorvane.Server.dll"), "--address", "127.0.0.1:0", "--data-dir", dir,
            "--config-dir", Path.Combine(dir, "config"), "--access-key", keyId + ":" + secret, "--endpoint-file", endpointFile,
            // Every player comes from 127.0.0.1: limits by address would stop them all at once.
            "--no-rate-limits", "--database", database, .. (readDatabase == null ? Array.Empty<string>() : ["--read-database", readDatabase]),
        ]);
        var waited = Stopwatch.StartNew();
        // The file can exist before its text is written, so an empty one counts as not ready. The
        // wait gives up when the process exits or after 90 s.
        while (!File.Exists(endpointFile) || new FileInfo(endpointFile).Length == 0)
        {
            if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(90))
                throw new InvalidOperationException("a server host did not start");
            await Task.Delay(50);
        }
        return new ScaleHost(process, new Uri((await File.ReadAllTextAsync(endpointFile)).Trim()), cores);
    }

    public double CpuSeconds() => Pinned.CpuSeconds(process.Id);

    /// <summary>What the host's metrics say so far: round trips and calls per function, and the seconds SQLite's write lock was held.</summary>
    public sealed record Scrape(Dictionary<string, (double Queries, double Calls)> Functions, double WriteLockHeld);

    /// <summary>
    /// An unreachable or slow host gives an empty result with 0 instead of an exception, so a
    /// caller can't tell that from a host without figures yet.
    /// </summary>
    public async Task<Scrape> ScrapeAsync()
    {
        var result = new Dictionary<string, (double, double)>(StringComparer.Ordinal);
        string text;
        try { text = await Http.GetStringAsync("metrics"); }
        catch (HttpRequestException) { return new Scrape(result, 0); }
        catch (TaskCanceledException) { return new Scrape(result, 0); }
        foreach (Match m in QueriesLine().Matches(text))
        {
            // Keeps what follows the last hyphen, so quorvane-game-prod-fetchMap becomes fetchMap,
            // the short name the recorder uses too. A name without a hyphen stays whole.
            string function = m.Groups[2].Value[(m.Groups[2].Value.LastIndexOf('-') + 1)..];
            double value = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // Sum and count stand on separate lines. Each replaces its own half of the pair and
            // keeps the other, so their order doesn't matter; a half not seen stays 0.
            var (q, c) = result.GetValueOrDefault(function);
            result[function] = m.Groups[1].Value == "sum" ? (value, c) : (q, value);
        }
        var held = WriteLockLine().Match(text);
        return new Scrape(result, held.Success ? double.Parse(held.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
    }

    [GeneratedRegex("^quorvane_store_write_lock_held_seconds_total(?:\\{\\})? ([0-9.eE+-]+)$", RegexOptions.Multiline)]
    private static partial Regex WriteLockLine();

    /// <summary>
    /// Matches only lines whose sole label is function; a further label in the metric would make
    /// them drop out silently.
    /// </summary>
    [GeneratedRegex("^quorvane_function_queries_(sum|count)\\{function=\"([^\"]+)\"\\} ([0-9.eE+-]+)$", RegexOptions.Multiline)]
    private static partial Regex QueriesLine();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!process.HasExited)
        {
            // Takes child processes down as well, and the wait makes sure the host has exited
            // before disposal completes.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
