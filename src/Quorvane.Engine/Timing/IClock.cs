namespace Quorvane.Engine;

/// <summary>The host's clock: wall time in UTC and seconds since start-up.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    double RealtimeSinceStartup { get; }
}
