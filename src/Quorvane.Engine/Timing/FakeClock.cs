namespace Quorvane.Engine;

/// <summary>A clock that moves only when told to (the headless host advances it with every step).</summary>
public sealed class FakeClock : IClock
{
    readonly Lock gate = new();
    DateTime utcNow;
    double realtime;

    public FakeClock(DateTime startUtc) => utcNow = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);

    public DateTime UtcNow { get { lock (gate) return utcNow; } }
    public double RealtimeSinceStartup { get { lock (gate) return realtime; } }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "A clock does not run backwards.");
        lock (gate)
        {
            utcNow += by;
            realtime += by.TotalSeconds;
        }
    }
}
