namespace Quorvane.Engine;

/// <summary>Hands work from other threads to the main thread of the current engine.</summary>
public static class MainThread
{
    /// <summary>Thread-safe; the action runs at the start of the next frame.</summary>
    public static void Post(Action action) => Engine.Current.Dispatcher.Post(action);

    /// <summary>The current engine's queue, for code that posts from threads started elsewhere.</summary>
    public static MainThreadQueue Queue => Engine.Current.Dispatcher;
}
