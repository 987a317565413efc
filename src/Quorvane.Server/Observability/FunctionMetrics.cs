using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Quorvane.Server.Observability;

/// <summary>Requests, function errors, refusals and latency per function, written in the Prometheus text format.</summary>
public sealed class FunctionMetrics
{
    private static readonly double[] Bounds = { 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5 };
    private readonly ConcurrentDictionary<string, Series> series = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long[]> counters = new(StringComparer.Ordinal);

    /// <summary>The name of the host's meter.</summary>
    public const string MeterName = "Quorvane.Server";

    private readonly System.Diagnostics.Metrics.Histogram<int> queriesPerCall;

    public FunctionMetrics(System.Diagnostics.Metrics.IMeterFactory meters)
    {
        var meter = meters.Create(new System.Diagnostics.Metrics.MeterOptions(MeterName));
        // Database round trips per call, by function (see Storage.QueryCounter).
        queriesPerCall = meter.CreateHistogram<int>("quorvane.function.queries", "{query}", "Database round trips of one call");
    }

    public void Observe(string function, bool functionError, double seconds, int queries = 0)
    {
        queriesPerCall.Record(queries, new KeyValuePair<string, object>("function", function));
        var s = series.GetOrAdd(function, _ => new Series());
        Interlocked.Increment(ref s.Requests);
        if (functionError)
            Interlocked.Increment(ref s.Errors);
        var i = 0;
        while (i < Bounds.Length && seconds > Bounds[i])
            i++;
        Interlocked.Increment(ref s.Buckets[i]);
        lock (s)
            s.Sum += seconds;
    }

    /// <summary>Counts one event of a named counter, e.g. ("http_refused_total", "401") or a verification failure.</summary>
    public void Count(string name, string label, long amount = 1)
    {
        var cell = counters.GetOrAdd(name + "\u0000" + label, _ => new long[1]);
        Interlocked.Add(ref cell[0], amount);
    }

    /// <summary>The value of a named counter so far.</summary>
    public long Counted(string name, string label) =>
        counters.TryGetValue(name + "\u0000" + label, out var cell) ? Interlocked.Read(ref cell[0]) : 0;

    public string Render()
    {
        var text = new StringBuilder();
        text.Append("# TYPE quorvane_function_requests_total counter\n");
        foreach (var (name, s) in series)
            text.Append(CultureInfo.InvariantCulture, $"quorvane_function_requests_total{{function=\"{name}\"}} {Interlocked.Read(ref s.Requests)}\n");
        text.Append("# TYPE quorvane_function_errors_total counter\n");
        foreach (var (name, s) in series)
            text.Append(CultureInfo.InvariantCulture, $"quorvane_function_errors_total{{function=\"{name}\"}} {Interlocked.Read(ref s.Errors)}\n");
        text.Append("# TYPE quorvane_function_duration_seconds histogram\n");
        foreach (var (name, s) in series)
        {
            long cumulative = 0;
            for (var i = 0; i < Bounds.Length; i++)
            {
                cumulative += Interlocked.Read(ref s.Buckets[i]);
                text.Append(CultureInfo.InvariantCulture, $"quorvane_function_duration_seconds_bucket{{function=\"{name}\",le=\"{Bounds[i]}\"}} {cumulative}\n");
            }
            cumulative += Interlocked.Read(ref s.Buckets[Bounds.Length]);
            text.Append(CultureInfo.InvariantCulture, $"quorvane_function_duration_seconds_bucket{{function=\"{name}\",le=\"+Inf\"}} {cumulative}\n");
            double sum;
            lock (s)
                sum = s.Sum;
            text.Append(CultureInfo.InvariantCulture, $"quorvane_function_duration_seconds_sum{{function=\"{name}\"}} {sum}\n");
            text.Append(CultureInfo.InvariantCulture, $"quorvane_function_duration_seconds_count{{function=\"{name}\"}} {cumulative}\n");
        }
        foreach (var group in counters.GroupBy(c => c.Key[..c.Key.IndexOf('\u0000')]))
        {
            text.Append(CultureInfo.InvariantCulture, $"# TYPE quorvane_{group.Key} counter\n");
            foreach (var (key, cell) in group)
                text.Append(CultureInfo.InvariantCulture, $"quorvane_{group.Key}{{label=\"{key[(key.IndexOf('\u0000') + 1)..]}\"}} {Interlocked.Read(ref cell[0])}\n");
        }
        return text.ToString();
    }

    private sealed class Series
    {
        public long Requests;
        public long Errors;
        public readonly long[] Buckets = new long[Bounds.Length + 1];
        public double Sum;
    }
}
