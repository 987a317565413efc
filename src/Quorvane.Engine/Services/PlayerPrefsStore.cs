/*
 * Keeps preferences in a dictionary that is filled from the JSON file on first use, not in the
 * constructor. The getters, setters and deletes call EnsureLoaded first and then work on memory
 * alone; edits set the changed flag. Save serializes the whole dictionary and replaces the file
 * through AtomicFile, while SaveIfChanged skips the write when there are no unsaved edits. Values
 * are boxed ints or strings, and Serialize relies on no other type being stored.
 */
using System.Text.Json;

namespace Quorvane.Engine;

/// <summary>
/// Int and string values by key in a JSON object file in the persistent data folder. Saving writes
/// a temp file in the same folder and renames it over the old one, so a crash leaves either the old
/// or the new file. A file that cannot be read is logged, kept aside as ".bad" and defaults are used.
/// </summary>
public sealed class PlayerPrefsStore
{
    public const string FileName = "playerprefs.json";

    readonly Engine engine;
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    bool loaded;
    /// <summary>
    /// True while memory holds edits not yet written. A failed save leaves it set, so the next
    /// SaveIfChanged tries again.
    /// </summary>
    bool changed;

    internal PlayerPrefsStore(Engine engine) => this.engine = engine;

    public string FilePath => Path.Combine(engine.Application.PersistentDataPath, FileName);

    /// <summary>
    /// The type test covers both a missing key and one holding a string; nothing is converted.
    /// After SetString("n", "5"), GetInt("n", 3) returns 3.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Get(key) is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Get(key) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString returns ""
    /// instead of its default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return key != null && values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (key != null && values.Remove(key)) changed = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        // Tested before Clear, because the count is zero afterwards.
        if (values.Count > 0) changed = true;
        values.Clear();
    }

    object Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return values.GetValueOrDefault(key);
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        values[key] = value;
        changed = true;
    }

    /// <summary>Writes the file now (atomically). Failures are logged; the values stay in memory.</summary>
    public bool Save()
    {
        EnsureLoaded();
        var path = FilePath;
        try
        {
            AtomicFile.WriteAllBytes(path, Serialize());
            changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log(LogType.Error, $"PlayerPrefs: could not save {path}: {e.Message}");
            return false;
        }
    }

    internal void SaveIfChanged()
    {
        if (loaded && changed) Save();
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Ordinal key order gives the same file for the same contents, whatever order the keys
            // were set in.
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        // The writer has been disposed by now, which flushes its remaining bytes; copying the
        // buffer earlier would lose them.
        return buffer.ToArray();
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        // Set before reading, so a missing or damaged file is dealt with once and not on every
        // access.
        loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var parsed = Parse(File.ReadAllBytes(path));
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            engine.Log(LogType.Error, $"PlayerPrefs: {path} is damaged ({e.Message}); using defaults.");
            values.Clear();
            // A copy, not a move: the damaged file stays in place until a save replaces it.
            // Failing to make the copy is ignored, as defaults work without it.
            try { File.Copy(path, path + ".bad", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
        }
    }

    static Dictionary<string, object> Parse(byte[] bytes)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                // A number such as 2.5 or 3000000000 does not fit an int and falls to the default
                // case, which rejects the whole file, not just that key.
                case JsonValueKind.Number when p.Value.TryGetInt32(out var i): result[p.Name] = i; break;
                case JsonValueKind.String: result[p.Name] = p.Value.GetString(); break;
                default: throw new FormatException($"value of \"{p.Name}\" is neither a whole number nor a text");
            }
        }
        return result;
    }
}
