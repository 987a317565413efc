namespace Quorvane.Engine;

/// <summary>
/// Random numbers for game code: the current engine's generator, seeded by its host (a fixed seed in the
/// headless host, so a test run repeats; a fresh one per run in the desktop host).
/// </summary>
public static class EngineRandom
{
    /// <summary>The current engine's generator; not thread-safe, like everything of an engine.</summary>
    public static Random Current => Engine.Current.Random;
}
