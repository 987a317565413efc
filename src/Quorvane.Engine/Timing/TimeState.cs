/*
 * Accumulates frame time: Advance moves the frame count, deltas and running totals together, while
 * UtcNow and RealtimeSinceStartup come straight from the clock and ignore the scale.
 */
namespace Quorvane.Engine;

/// <summary>Frame time of one engine; read it through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    readonly IClock clock;
    float scale = 1f;

    internal TimeState(IClock clock) => this.clock = clock;

    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public DateTime UtcNow => clock.UtcNow;
    public double RealtimeSinceStartup => clock.RealtimeSinceStartup;

    public float TimeScale
    {
        get => scale;
        set
        {
            // Zero is allowed and freezes scaled time only. NaN needs its own test because NaN < 0
            // is false.
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            scale = value;
        }
    }

    internal void Advance(float dt)
    {
        FrameCount++;
        UnscaledDeltaTime = dt;
        // With dt 0.02 and scale 0.5, DeltaTime is 0.01 while UnscaledDeltaTime stays 0.02.
        DeltaTime = dt * scale;
        UnscaledTimeAsDouble += dt;
        TimeAsDouble += (double)dt * scale;
    }
}
