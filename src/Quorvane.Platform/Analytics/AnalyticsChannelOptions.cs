namespace Quorvane.Platform.Analytics;

/// <summary>Where an analytics channel sends and spools, and how patiently.</summary>
public sealed class AnalyticsChannelOptions
{
    /// <summary>The service name carried by every event ("product", "appEvents").</summary>
    public string Service { get; set; } = "product";

    /// <summary>Backend base URL; null keeps every event in the spool until one is configured.</summary>
    public Uri Endpoint { get; set; }

    public string AccessKeyId { get; set; }
    public string AccessKeySecret { get; set; }

    /// <summary>The spool file (one JSON event per line).</summary>
    public string SpoolPath { get; set; }

    /// <summary>Events kept while the collector cannot be reached; the oldest are dropped beyond it.</summary>
    public int MaxSpoolEvents { get; set; } = 5000;

    /// <summary>An event longer than this (in characters) is dropped as malformed.</summary>
    public int MaxEventChars { get; set; } = 8 * 1024;

    public int BatchSize { get; set; } = 100;

    /// <summary>How long new events gather before a batch goes out.</summary>
    public TimeSpan BatchDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromMinutes(5);
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Receives the channel's diagnostic lines, from its own thread.</summary>
    public Action<string> Log { get; set; }

    public HttpMessageHandler Handler { get; set; }
    public TimeProvider Clock { get; set; }
}
