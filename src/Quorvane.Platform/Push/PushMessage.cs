/*
 * Turns the JSON text of one push into a read-only object. Parse checks the root, collects the
 * data table and the two texts, and passes them with the source text to the constructor.
 */
using System.Text.Json;

namespace Quorvane.Platform.Push;

/// <summary>One received push message: a title, a body and a flat data table.</summary>
public sealed class PushMessage
{
    public PushMessage(string title, string body, IReadOnlyDictionary<string, string> data, string rawJson)
    {
        // Null title, body or data become empty values, so readers need no null checks; RawJson is
        // kept as given.
        Title = title ?? "";
        Body = body ?? "";
        Data = data ?? new Dictionary<string, string>();
        RawJson = rawJson;
    }

    public string Title { get; }
    public string Body { get; }
    public IReadOnlyDictionary<string, string> Data { get; }
    public string RawJson { get; }

    /// <summary>Parses {"title","body","data":{...}}; data values that are not strings keep their JSON text.</summary>
    public static PushMessage Parse(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("A push message must be a JSON object.");
        var data = new Dictionary<string, string>();
        // A missing or non-object "data" leaves the table empty. In the loop a repeated name keeps
        // its last value, and a number 5 is stored as "5".
        if (root.TryGetProperty("data", out JsonElement dataElement) && dataElement.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty property in dataElement.EnumerateObject())
                data[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : property.Value.GetRawText();
        }
        return new PushMessage(Text(root, "title"), Text(root, "body"), data, json);
    }

    /// <summary>
    /// A missing or non-string property gives an empty string instead of failing the message.
    /// </summary>
    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : "";
}
