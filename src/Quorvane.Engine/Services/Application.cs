namespace Quorvane.Engine;

/// <summary>The app as the current engine's host sees it.</summary>
public static class Application
{
    static ApplicationState State => Engine.Current.Application;

    public static string persistentDataPath => State.PersistentDataPath;
    public static string version => State.Version;
    public static bool isPaused => State.IsPaused;
    public static bool isFocused => State.IsFocused;
    public static int targetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }

    /// <summary>Opens http, https and mailto links with xdg-open (argument list, never a shell); false when that failed.</summary>
    public static bool OpenURL(string url) => State.OpenUrl(url);

    /// <summary>Quits unless a wantsToQuit handler returns false.</summary>
    public static void Quit() => State.Quit();

    public static event Func<bool> wantsToQuit
    {
        add => State.WantsToQuit.Add(value);
        remove => State.WantsToQuit.Remove(value);
    }

    public static event Action quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }
}
