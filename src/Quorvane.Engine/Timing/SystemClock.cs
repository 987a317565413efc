using System.Diagnostics;

namespace Quorvane.Engine;

/// <summary>The machine's clock, for the desktop host.</summary>
public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public DateTime UtcNow => DateTime.UtcNow;
    public double RealtimeSinceStartup => watch.Elapsed.TotalSeconds;
}
