namespace Quorvane.Engine;

/// <summary>Frame time of the current engine.</summary>
public static class Time
{
    static TimeState State => Engine.Current.Time;

    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)State.TimeAsDouble;
    public static double timeAsDouble => State.TimeAsDouble;
    public static float deltaTime => State.DeltaTime;
    public static float unscaledTime => (float)State.UnscaledTimeAsDouble;
    public static double unscaledTimeAsDouble => State.UnscaledTimeAsDouble;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float timeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static int frameCount => State.FrameCount;
    public static float realtimeSinceStartup => (float)State.RealtimeSinceStartup;
    /// <summary>The host's wall clock (a fake one in the headless host).</summary>
    public static DateTime UtcNow => State.UtcNow;
}
