using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace Quorvane.Server.Observability;

public static class MetricsExport
{
    /// <summary>
    /// Exports the host's meter, ASP.NET Core's (requests, connections) and Npgsql's (connection pool use and waits,
    /// commands) in the Prometheus text format, served on /metrics. Npgsql's and ASP.NET Core's meters are the process's:
    /// hosts sharing one process (tests) each export those of all of them.
    /// </summary>
    public static IServiceCollection AddMetricsExport(this IServiceCollection services)
    {
        // One meter name per host, so that hosts sharing a process (tests, the desktop) each export only their own.
        string meterName = FunctionMetrics.NewMeterName();
        services.AddSingleton(sp => new FunctionMetrics(sp.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), meterName,
            sp.GetRequiredService<Storage.IStore>(), sp.GetRequiredService<Storage.ReadRouting>()));
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(meterName)
            .AddMeter("Npgsql")
            .AddAspNetCoreInstrumentation()
            // Each scrape reads the instruments afresh (the exporter would otherwise answer from a copy up to 300 ms old).
            .AddPrometheusExporter(o => { o.ScopeInfoEnabled = false; o.ScrapeResponseCacheDurationMilliseconds = 0; }));
        return services;
    }
}
