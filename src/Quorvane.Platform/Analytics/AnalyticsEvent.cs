using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvane.Platform.Analytics;

/// <summary>
/// One report for the collector: an event with ordered parameters, a user property or a screen name.
/// Parameter values are strings or numbers; anything else is written as its invariant text.
/// </summary>
public sealed class AnalyticsEvent
{
    public const string KindEvent = "event";
    public const string KindProperty = "property";
    public const string KindScreen = "screen";

    public AnalyticsEvent(string kind, string name, IReadOnlyList<KeyValuePair<string, object>> parameters = null,
        double? valueToSum = null, string value = null)
    {
        Kind = kind ?? KindEvent;
        Name = name ?? "";
        Parameters = parameters ?? Array.Empty<KeyValuePair<string, object>>();
        ValueToSum = valueToSum;
        Value = value;
    }

    public string Kind { get; }
    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, object>> Parameters { get; }
    /// <summary>The app-events service's value to sum; null when the event has none.</summary>
    public double? ValueToSum { get; }
    /// <summary>The value of a user property.</summary>
    public string Value { get; }

    /// <summary>The wire form: one JSON object, parameters in their order.</summary>
    public string ToJson(string service, string userId, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("kind", Kind);
            w.WriteString("name", Name);
            w.WriteNumber("time", time.ToUnixTimeMilliseconds());
            if (!string.IsNullOrEmpty(userId))
                w.WriteString("user", userId);
            if (Value != null)
                w.WriteString("value", Value);
            if (ValueToSum is double sum && double.IsFinite(sum))
                w.WriteNumber("valueToSum", sum);
            w.WriteStartObject("params");
            foreach (var (key, value) in Parameters)
            {
                switch (value)
                {
                    case string s: w.WriteString(key, s); break;
                    case int i: w.WriteNumber(key, i); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case bool b: w.WriteNumber(key, b ? 1 : 0); break;
                    case null: w.WriteNull(key); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>"name k=v k=v": the form written to the diagnostic log.</summary>
    public string Describe()
    {
        var text = new StringBuilder(Name);
        foreach (var (key, value) in Parameters)
            text.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
