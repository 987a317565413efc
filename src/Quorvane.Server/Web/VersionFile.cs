using Quorvane.Server.Hosting;

namespace Quorvane.Server.Web;

/// <summary>
/// The version file: "quorvane|MIN" or "quorvane|MIN|MESSAGE" during maintenance, where MIN is the
/// minimum client version with its dots removed (1.0.0 is 100).
/// </summary>
public sealed class VersionFile
{
    public VersionFile(ServerOptions options, SharedConfig shared)
    {
        var min = string.IsNullOrEmpty(options.MinClientVersion) ? shared.VersionFile : options.MinClientVersion;
        MinimumVersion = ToNumber(min) ?? 0;
        Text = string.IsNullOrEmpty(options.MaintenanceMessage)
            ? $"quorvane|{MinimumVersion}"
            : $"quorvane|{MinimumVersion}|{options.MaintenanceMessage.Replace("|", "/")}";
    }

    public long MinimumVersion { get; }
    public string Text { get; }

    /// <summary>True when the client's version (dots removed, as the client sends it) is accepted.</summary>
    public bool Accepts(string clientVersion) => ToNumber(clientVersion) is long v && v >= MinimumVersion;

    /// <summary>"1.2.3" or "123" as 123; null when not a whole number.</summary>
    public static long? ToNumber(string version)
    {
        if (string.IsNullOrEmpty(version) || version.Length > 18)
            return null;
        var digits = version.Replace(".", "");
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit))
            return null;
        return long.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }
}
