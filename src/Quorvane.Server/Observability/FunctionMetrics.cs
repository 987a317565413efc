using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Quorvane.Server.Observability;

/// <summary>
/// The host's instruments (System.Diagnostics.Metrics), exported on /metrics in the Prometheus format beside ASP.NET
/// Core's and Npgsql's own: calls, function errors, latency and database round trips per function, calls in flight,
/// refusals, and named counters such as records checked.
/// </summary>
public sealed class FunctionMetrics
{
    /// <summary>What every host's meter name starts with.</summary>
    public const string MeterPrefix = "Quorvane.Server";

    private static int hosts;

    private static readonly double[] Seconds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    private static readonly int[] Trips = [1, 2, 3, 4, 6, 8, 12, 16, 24, 32, 64];

    private readonly Meter meter;
    private readonly Counter<long> requests;
    private readonly Counter<long> errors;
    private readonly Histogram<double> duration;
    private readonly Histogram<int> queries;
    private readonly UpDownCounter<long> inFlight;
    private readonly ConcurrentDictionary<string, Counter<long>> named = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long[]> totals = new(StringComparer.Ordinal);

    /// <summary>A meter name no other host of this process has: the prefix, then a number from the second host on.</summary>
    public static string NewMeterName()
    {
        int n = Interlocked.Increment(ref hosts);
        return n == 1 ? MeterPrefix : $"{MeterPrefix}.{n}";
    }

    public FunctionMetrics(IMeterFactory meters, string meterName, Storage.IStore store = null, Storage.ReadRouting reads = null)
    {
        MeterName = meterName;
        meter = meters.Create(new MeterOptions(MeterName));
        requests = meter.CreateCounter<long>("quorvane.function.requests", "{call}", "Signed calls answered, by function");
        errors = meter.CreateCounter<long>("quorvane.function.errors", "{call}", "Calls answered with a function error, by function");
        duration = meter.CreateHistogram("quorvane.function.duration", "s", "Time from the checked request to the answer, by function",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = Seconds });
        queries = meter.CreateHistogram("quorvane.function.queries", "{query}", "Database round trips of one call, by function",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = Trips });
        inFlight = meter.CreateUpDownCounter<long>("quorvane.calls.in_flight", "{call}", "Function calls being served now");
        // PostgreSQL's pool (use, pending requests, waits) comes from Npgsql's own meter; SQLite's lock and readers from here.
        if (store is Storage.SqliteStore sqlite)
        {
            meter.CreateObservableCounter("quorvane.store.write_lock.wait", () => sqlite.WriteLockWaited.TotalSeconds, "s",
                "Time writes waited for SQLite's write lock, in total");
            meter.CreateObservableCounter("quorvane.store.write_lock.held", () => sqlite.WriteLockHeld.TotalSeconds, "s",
                "Time SQLite's write lock was held, in total");
            meter.CreateObservableGauge("quorvane.store.write_lock.waiting", () => sqlite.WritersWaiting, "{write}", "Writes waiting for the write lock");
            meter.CreateObservableGauge("quorvane.store.readers", () => new[]
            {
                new Measurement<int>(sqlite.ReadersInUse, new KeyValuePair<string, object>("state", "used")),
                new Measurement<int>(sqlite.ReadersIdle, new KeyValuePair<string, object>("state", "idle")),
            }, "{connection}", "SQLite read connections");
        }
        if (reads is { HasStandby: true })
            meter.CreateObservableCounter("quorvane.store.reads", () => new[]
            {
                new Measurement<long>(reads.StandbyReads, new KeyValuePair<string, object>("database", "standby")),
                new Measurement<long>(reads.PrimaryReads, new KeyValuePair<string, object>("database", "primary")),
            }, "{call}", "Reading calls by the database that served them");
    }

    /// <summary>The name of this host's meter.</summary>
    public string MeterName { get; }

    /// <summary>The meter, for a part of the host that adds instruments of its own (e.g. the store).</summary>
    public Meter Meter => meter;

    /// <summary>A call started running its function; dispose the result when it is answered.</summary>
    public CallInFlight Started()
    {
        inFlight.Add(1);
        return new CallInFlight(inFlight);
    }

    public void Observe(string function, bool functionError, double seconds, int roundTrips)
    {
        var tag = new KeyValuePair<string, object>("function", function);
        requests.Add(1, tag);
        if (functionError)
            errors.Add(1, tag);
        duration.Record(seconds, tag);
        queries.Record(roundTrips, tag);
    }

    /// <summary>
    /// Counts events of a named counter, e.g. ("http_refused_total", "401") or ("upload_records_checked_total", "recordGame"):
    /// exported as quorvane_NAME{label="LABEL"}.
    /// </summary>
    public void Count(string name, string label, long amount = 1)
    {
        var counter = named.GetOrAdd(name, n => meter.CreateCounter<long>("quorvane." + (n.EndsWith("_total", StringComparison.Ordinal) ? n[..^6] : n)));
        counter.Add(amount, new KeyValuePair<string, object>("label", label));
        Interlocked.Add(ref totals.GetOrAdd(name + "\u0000" + label, _ => new long[1])[0], amount);
    }

    /// <summary>The value of a named counter so far.</summary>
    public long Counted(string name, string label) =>
        totals.TryGetValue(name + "\u0000" + label, out var cell) ? Interlocked.Read(ref cell[0]) : 0;

    public readonly struct CallInFlight(UpDownCounter<long> counter) : IDisposable
    {
        public void Dispose() => counter.Add(-1);
    }
}
