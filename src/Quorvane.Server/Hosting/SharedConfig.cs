using System.Text.Json;

namespace Quorvane.Server.Hosting;

/// <summary>The texts shared with the client (config/shared.json next to the binary).</summary>
public sealed class SharedConfig
{
    public const string Common = "common";
    public const string LoginRequest = "loginRequest";
    public const string Login = "login";
    public const string LinkAccount = "linkAccount";
    public const string Tutorial = "tutorial";

    public SharedConfig(IReadOnlyDictionary<string, string> blah, string clientVersion, string versionFile, JsonElement root)
    {
        Blah = blah;
        ClientVersion = clientVersion;
        VersionFile = versionFile;
        Root = root;
    }

    /// <summary>The request constant of each call group ("common", "loginRequest", "login", "linkAccount", "tutorial").</summary>
    public IReadOnlyDictionary<string, string> Blah { get; }

    public string ClientVersion { get; }

    /// <summary>The minimum client version the version file announces, e.g. "1.0.0".</summary>
    public string VersionFile { get; }

    /// <summary>The whole file, for values that only some functions read (salts, rand text).</summary>
    public JsonElement Root { get; }

    public string Text(string name) =>
        Root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "config", "shared.json");

    public static SharedConfig Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement.Clone();
        var blah = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("blah", out var blahs))
            foreach (var p in blahs.EnumerateObject())
                blah[p.Name] = p.Value.GetString();
        return new SharedConfig(blah,
            root.TryGetProperty("clientVersion", out var cv) ? cv.GetString() : "",
            root.TryGetProperty("versionFile", out var vf) ? vf.GetString() : "",
            root);
    }
}
