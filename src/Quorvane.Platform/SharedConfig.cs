/*
 * Reads one JSON document into a read-only object of required texts and lookup tables. Load reads
 * the file and hands the text to Parse, which checks the root and runs the private constructor; a
 * missing or mistyped required entry stops construction, so callers do not get a half-filled
 * instance. Validation failures travel inside as InvalidDataException and leave Parse as
 * InvalidOperationException naming the source. Current keeps one process-wide instance behind a
 * lock, loaded on demand unless SetCurrent has supplied one.
 */
using System.Text.Json;

namespace Quorvane.Platform;

/// <summary>
/// Texts shared by the client and the backend (digest salts, request constants, the environment
/// table, version values), read from config/shared.json next to the binaries. The path can be
/// overridden with QUORVANE_SHARED_CONFIG.
/// </summary>
public sealed class SharedConfig
{
    public const string PathVariable = "QUORVANE_SHARED_CONFIG";

    private static readonly object gate = new();
    /// <summary>
    /// Read and written only under gate. A load that throws leaves it null, so the next read of
    /// Current tries again.
    /// </summary>
    private static SharedConfig current;

    public string SecureIntSalt { get; }
    public string SnapshotSalt { get; }
    public string RecordRand { get; }
    public string ClientVersion { get; }
    public string VersionFile { get; }
    public string AndroidStoreURL { get; }
    public IReadOnlyDictionary<string, string> Blah { get; }
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Environments { get; }
    /// <summary>Function-service region name to endpoint URL (optional table "regionEndpoints").</summary>
    public IReadOnlyDictionary<string, string> RegionEndpoints { get; }
    public string SourcePath { get; }

    private SharedConfig(JsonElement root, string sourcePath)
    {
        SourcePath = sourcePath;
        SecureIntSalt = RequireString(root, "secureIntSalt");
        SnapshotSalt = RequireString(root, "snapshotSalt");
        RecordRand = RequireString(root, "recordRand");
        ClientVersion = RequireString(root, "clientVersion");
        VersionFile = RequireString(root, "versionFile");
        AndroidStoreURL = RequireString(root, "androidStoreURL");
        Blah = ReadStringTable(Require(root, "blah", JsonValueKind.Object), "blah");

        var environments = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var env in Require(root, "environments", JsonValueKind.Object).EnumerateObject())
        {
            if (env.Value.ValueKind != JsonValueKind.Object)
                throw Invalid($"environment \"{env.Name}\" is not an object");
            // The prefix serves error texts only: a number under key "url" of environment "dev" is
            // reported as "environments.dev.url".
            environments[env.Name] = ReadStringTable(env.Value, "environments." + env.Name);
        }
        Environments = environments;
        // A missing or non-object value gives an empty table, but a non-string entry inside a
        // present table still throws.
        RegionEndpoints = root.TryGetProperty("regionEndpoints", out var regions) && regions.ValueKind == JsonValueKind.Object
            ? ReadStringTable(regions, "regionEndpoints")
            : new Dictionary<string, string>(StringComparer.Ordinal);

        // Length counts UTF-16 units, so only together with the ASCII test does it mean 7 bytes
        // once encoded: "abcdefé" has length 7 but fails, because é is 233.
        if (SnapshotSalt.Length != 7 || SnapshotSalt.Any(c => c > 127))
            throw Invalid("snapshotSalt must be 7 ASCII characters");
    }

    /// <summary>The configuration of this process, loaded on first use.</summary>
    public static SharedConfig Current
    {
        get
        {
            // The load runs inside the lock, so concurrent first readers wait and share one
            // instance instead of each reading the file.
            lock (gate)
                return current ??= Load(DefaultPath());
        }
    }

    /// <summary>Replaces the process configuration (tools and tests that load another file).</summary>
    public static void SetCurrent(SharedConfig config)
    {
        // Passing null clears the instance, and the next read of Current loads from DefaultPath
        // again.
        lock (gate)
            current = config;
    }

    public static string DefaultPath()
    {
        string overridden = Environment.GetEnvironmentVariable(PathVariable);
        // An empty variable counts as unset.
        if (!string.IsNullOrEmpty(overridden))
            return overridden;
        return Path.Combine(AppContext.BaseDirectory, "config", "shared.json");
    }

    public static SharedConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"Shared configuration cannot be read from {path}: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static SharedConfig Parse(string json, string sourcePath = "(text)")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Invalid("the root is not an object");
            // The constructor has to copy every value out before this returns: doc is disposed on
            // the way out, and a JsonElement kept for later would then throw.
            return new SharedConfig(doc.RootElement, sourcePath);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"Shared configuration {sourcePath} is not valid JSON: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidOperationException($"Shared configuration {sourcePath}: {e.Message}", e);
        }
    }

    /// <summary>A named request constant of the "blah" table.</summary>
    public string GetBlah(string name) =>
        Blah.TryGetValue(name, out var value) ? value : throw new KeyNotFoundException($"Shared configuration has no blah constant \"{name}\"");

    /// <summary>One setting of one environment, or null when the environment lacks it.</summary>
    public string GetEnvironmentSetting(string environment, string key)
    {
        // An unknown environment throws while an unknown key gives null, so callers can tell a
        // wrong name from a setting left out.
        if (!Environments.TryGetValue(environment, out var table))
            throw new KeyNotFoundException($"Shared configuration has no environment \"{environment}\"");
        return table.TryGetValue(key, out var value) ? value : null;
    }

    private static JsonElement Require(JsonElement root, string name, JsonValueKind kind)
    {
        // An explicit JSON null has its own kind and fails here like an absent name; an empty
        // string passes.
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw Invalid($"\"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}");
        return value;
    }

    private static string RequireString(JsonElement root, string name) => Require(root, name, JsonValueKind.String).GetString();

    private static IReadOnlyDictionary<string, string> ReadStringTable(JsonElement table, string where)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in table.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw Invalid($"\"{where}.{entry.Name}\" is not a string");
            // The indexer lets a repeated name overwrite the earlier value, where Add would throw.
            result[entry.Name] = entry.Value.GetString();
        }
        return result;
    }

    private static InvalidDataException Invalid(string message) => new(message);
}
