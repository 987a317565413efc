using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Quorvane.Engine;

/// <summary>App-level state of one engine: data folder, version, pause, focus and quit.</summary>
public sealed class ApplicationState
{
    readonly Engine engine;
    string dataPath;
    string version;

    internal ApplicationState(Engine engine) => this.engine = engine;

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;
    public bool HasQuit { get; private set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Handlers asked before quitting; any false cancels the quit.</summary>
    public readonly List<Func<bool>> WantsToQuit = new();
    public event Action Quitting;

    /// <summary>Opens a URL in the system browser; the headless host records it instead.</summary>
    public Func<string, bool> UrlOpener { get; set; } = XdgOpen;

    /// <summary>QUORVANE_DATA_DIR, else $XDG_DATA_HOME/quorvane, else ~/.local/share/quorvane; created on first use.</summary>
    public string PersistentDataPath
    {
        get
        {
            dataPath ??= DefaultDataPath();
            Directory.CreateDirectory(dataPath);
            return dataPath;
        }
        set => dataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static string DefaultDataPath() =>
        DefaultDataPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DefaultDataPath(Func<string, string> environment, string home)
    {
        var overridden = environment("QUORVANE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        var xdg = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quorvane");
        return Path.Combine(home, ".local", "share", "quorvane");
    }

    /// <summary>The clientVersion of config/shared.json next to the binaries, else the entry assembly's version.</summary>
    public string Version
    {
        get => version ??= DefaultVersion();
        set => version = value;
    }

    static string DefaultVersion()
    {
        try
        {
            var path = Path.Combine(AppContext.BaseDirectory, "config", "shared.json");
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.TryGetProperty("clientVersion", out var v) && v.ValueKind == JsonValueKind.String)
                    return v.GetString();
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // fall through to the assembly version
        }
        var info = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return "0.0.0";
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    /// <summary>Delivers OnApplicationFocus to live components (hosts call this).</summary>
    public void SetFocus(bool focused)
    {
        if (HasQuit || IsFocused == focused) return;
        IsFocused = focused;
        engine.CallEach(c => c.OnApplicationFocus(focused));
    }

    /// <summary>Delivers OnApplicationPause to live components; preferences are saved on pause.</summary>
    public void SetPaused(bool paused)
    {
        if (HasQuit || IsPaused == paused) return;
        IsPaused = paused;
        engine.CallEach(c => c.OnApplicationPause(paused));
        if (paused) engine.PlayerPrefs.SaveIfChanged();
    }

    /// <summary>
    /// Asks the wantsToQuit handlers; when none says no, raises quitting, calls OnApplicationQuit on
    /// live components, saves preferences and marks the engine quit. Returns whether it quit.
    /// </summary>
    public bool Quit()
    {
        if (HasQuit) return true;
        foreach (var handler in WantsToQuit.ToArray())
        {
            bool allow = true;
            try { allow = handler(); }
            catch (Exception e) { engine.ReportException(e); }
            if (!allow)
            {
                engine.Log(LogType.Log, "Quit cancelled by a wantsToQuit handler.");
                return false;
            }
        }
        var quitting = Quitting;
        if (quitting != null) engine.Guard(quitting);
        engine.CallEach(c => c.OnApplicationQuit());
        engine.PlayerPrefs.SaveIfChanged();
        HasQuit = true;
        return true;
    }

    public bool OpenUrl(string url)
    {
        if (!IsSafeUrl(url))
        {
            engine.Log(LogType.Error, $"OpenURL refused a URL that is not http, https or mailto: {url}");
            return false;
        }
        try { return UrlOpener(url); }
        catch (Exception e)
        {
            engine.Log(LogType.Error, $"OpenURL failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Only web and mail links reach the system opener (no files, no local handlers, no options).</summary>
    public static bool IsSafeUrl(string url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    static bool XdgOpen(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        // Without a browser xdg-open gives up at once; a short wait catches that without holding the frame long.
        if (process == null) return false;
        return !process.WaitForExit(300) || process.ExitCode == 0;
    }
}
