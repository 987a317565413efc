/*
 * Takes UTC time from the system but elapsed seconds from a separate stopwatch.
 */
using System.Diagnostics;

namespace Quorvane.Engine;

/// <summary>The machine's clock, for the desktop host.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// Starts at construction, so zero is when this object was made; wall-clock changes don't move
    /// it.
    /// </summary>
    readonly Stopwatch watch = Stopwatch.StartNew();
#pragma warning disable RS0030 // The machine's clock itself, behind the clock interface that everything else reads.
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
    public double RealtimeSinceStartup => watch.Elapsed.TotalSeconds;
}
