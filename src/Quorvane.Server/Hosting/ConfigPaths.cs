/*
 * Resolves the server's two folders, taking the first non-empty source: the option, then the
 * environment, then a path under the user's home. Neither method touches the disk, so callers must
 * not assume that the folder exists.
 */
namespace Quorvane.Server.Hosting;

/// <summary>Where the server keeps its files when not told otherwise.</summary>
public static class ConfigPaths
{
    /// <summary>$QUORVANE_CONFIG_DIR, else $XDG_CONFIG_HOME/quorvane, else ~/.config/quorvane.</summary>
    public static string ConfigDirectory(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.ConfigDirectory))
            return options.ConfigDirectory;
        // Used exactly as given, while XDG_CONFIG_HOME is a root shared by programs and gets the
        // quorvane folder appended.
        var explicitDir = Environment.GetEnvironmentVariable("QUORVANE_CONFIG_DIR");
        if (!string.IsNullOrEmpty(explicitDir))
            return explicitDir;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "quorvane");
    }

    /// <summary>The data folder of the server: $XDG_DATA_HOME/quorvane/server or ~/.local/share/quorvane/server.</summary>
    public static string DataDirectory(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.DataDirectory))
            return options.DataDirectory;
        // No variable of the server's own is read here; ServerOptionsReader puts
        // QUORVANE_SERVER_DATA_DIR into the options.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quorvane", "server");
    }
}
