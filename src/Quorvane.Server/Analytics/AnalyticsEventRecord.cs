/*
 * Turns one reported JSON event into the single line that is stored for it. The event's shape,
 * name and kind are checked first, then the known fields are written in a fixed order through a
 * JSON writer, followed by the parameters and the unknown fields. A bad name, kind or parameter
 * name, or too many parameters, refuses the whole event through Refuse; other fields of the wrong
 * type are just left out, and texts that are too long are cut.
 */
using System.Text;
using System.Text.Json;

namespace Quorvane.Server.Analytics;

/// <summary>
/// Checks one reported event and writes its stored line. Only known fields are stored as such, each within
/// its bound; other fields are kept as their JSON text under "extra". Nothing here ever feeds game state.
/// </summary>
public static class AnalyticsEventRecord
{
    public const int MaxNameLength = 64;
    public const int MaxParams = 50;
    public const int MaxParamNameLength = 40;
    public const int MaxTextLength = 256;
    public const int MaxExtraLength = 1024;

    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "event", "property", "screen" };
    /// <summary>
    /// Fields listed here are kept out of "extra". A field that gets its own place in the line must
    /// be added, or it is stored twice.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
        { "service", "kind", "name", "time", "user", "value", "valueToSum", "params" };

    /// <summary>The stored line of a valid event, or null with the reason.</summary>
    public static string ToStoredLine(JsonElement e, long receivedAtMs, string keyId, out string reason)
    {
        reason = null;
        if (e.ValueKind != JsonValueKind.Object)
            return Refuse("not an object", out reason);
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            return Refuse("no name", out reason);
        string name = nameElement.GetString();
        if (!IsIdentifier(name, MaxNameLength))
            return Refuse("bad name", out reason);
        // A missing or non-string kind counts as "event", while a string outside Kinds refuses the
        // event. The comparison is case-sensitive.
        string kind = OptionalText(e, "kind") ?? "event";
        if (!Kinds.Contains(kind))
            return Refuse("bad kind", out reason);

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("receivedAt", receivedAtMs);
            w.WriteString("key", keyId);
            w.WriteString("service", Bound(OptionalText(e, "service") ?? "", 32));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            // Only whole numbers pass: 1.5 or "12" as a string leaves the field out without
            // refusing the event.
            if (e.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetInt64(out var ms))
                w.WriteNumber("time", ms);
            if (OptionalText(e, "user") is string user)
                w.WriteString("user", Bound(user, 64));
            if (OptionalText(e, "value") is string value)
                w.WriteString("value", Bound(value, MaxTextLength));
            // A number such as 1e999 reads as infinity, which the writer would throw on, hence the
            // finite check.
            if (e.TryGetProperty("valueToSum", out var sum) && sum.ValueKind == JsonValueKind.Number && sum.TryGetDouble(out var d) && double.IsFinite(d))
                w.WriteNumber("valueToSum", d);
            // Written even when the event has no parameters, so each stored line has a params
            // object.
            w.WriteStartObject("params");
            if (e.TryGetProperty("params", out var parameters) && parameters.ValueKind == JsonValueKind.Object)
            {
                int count = 0;
                foreach (var p in parameters.EnumerateObject())
                {
                    // The 51st parameter refuses the event. Returning with the object half written
                    // is harmless, as the buffer is dropped with it.
                    if (++count > MaxParams)
                        return Refuse("too many params", out reason);
                    if (!IsIdentifier(p.Name, MaxParamNameLength))
                        return Refuse("bad param name", out reason);
                    switch (p.Value.ValueKind)
                    {
                        case JsonValueKind.String: w.WriteString(p.Name, Bound(p.Value.GetString(), MaxTextLength)); break;
                        // Whole numbers are tried first so that they keep their exact value; 1.5,
                        // or one too large for 64 bits, falls through to the double case.
                        case JsonValueKind.Number when p.Value.TryGetInt64(out var l): w.WriteNumber(p.Name, l); break;
                        case JsonValueKind.Number when p.Value.TryGetDouble(out var f) && double.IsFinite(f): w.WriteNumber(p.Name, f); break;
                        // Booleans become 1 and 0, so they are stored as numbers.
                        case JsonValueKind.True: w.WriteNumber(p.Name, 1); break;
                        case JsonValueKind.False: w.WriteNumber(p.Name, 0); break;
                        // Takes what is left: null, arrays, objects and numbers without a finite
                        // value, each as its raw JSON text in a string.
                        default: w.WriteString(p.Name, Bound(p.Value.GetRawText(), MaxTextLength)); break;
                    }
                }
            }
            w.WriteEndObject();
            var extra = new StringBuilder();
            foreach (var p in e.EnumerateObject())
            {
                if (Known.Contains(p.Name))
                    continue;
                if (extra.Length > 0)
                    extra.Append(',');
                extra.Append(JsonSerializer.Serialize(p.Name)).Append(':').Append(p.Value.GetRawText());
                // Stops collecting once the bound is passed; Bound cuts the rest. At 1000
                // characters another 100 give 1100, which ends the loop and is stored as 1024,
                // counting the opening brace.
                if (extra.Length > MaxExtraLength)
                    break;
            }
            // Stored as a string, not as an object, so a text cut in the middle still leaves the
            // line valid JSON.
            if (extra.Length > 0)
                w.WriteString("extra", Bound("{" + extra + "}", MaxExtraLength));
            w.WriteEndObject();
        }
        // Read only after the writer's using block has ended, because disposing it flushes the
        // last bytes into the buffer.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Refuse(string why, out string reason)
    {
        reason = why;
        return null;
    }

    private static string OptionalText(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static string Bound(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>
    /// Allows ASCII letters, digits and underscore only, so "level_up" passes and "level-up" does
    /// not.
    /// </summary>
    private static bool IsIdentifier(string text, int max)
    {
        if (string.IsNullOrEmpty(text) || text.Length > max)
            return false;
        foreach (char c in text)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                return false;
        return true;
    }
}
