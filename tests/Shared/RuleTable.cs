using System.Collections.Concurrent;
using System.Text.Json;

namespace Quorvane.Tests.Shared;

/// <summary>
/// The shared tables of tests/fixtures, one test case per row: a theory takes the row's name from <see cref="Names"/>
/// and reads the row back with <see cref="Row"/>, so a failure names its row. A row without a "name" is named by its
/// fields.
/// </summary>
public static class RuleTable
{
    static readonly ConcurrentDictionary<string, JsonElement> files = new();

    public static JsonElement File(string folder, string file) =>
        files.GetOrAdd(folder + "/" + file, _ => JsonDocument.Parse(System.IO.File.ReadAllText(
            Path.Combine(AppContext.BaseDirectory, "fixtures", folder, file + ".json"))).RootElement);

    public static TheoryData<string> Names(string folder, string file, string part)
    {
        var data = new TheoryData<string>();
        foreach (var name in RowNames(folder, file, part))
            data.Add(name);
        return data;
    }

    public static IEnumerable<string> RowNames(string folder, string file, string part) => Named(folder, file, part).Keys;

    public static JsonElement Row(string folder, string file, string part, string name) => Named(folder, file, part)[name];

    static Dictionary<string, JsonElement> Named(string folder, string file, string part)
    {
        var rows = new Dictionary<string, JsonElement>();
        foreach (var row in File(folder, file).GetProperty(part).EnumerateArray())
        {
            string name = NameOf(row);
            for (int i = 2; rows.ContainsKey(name); i++)
                name = NameOf(row) + " #" + i;
            rows[name] = row;
        }
        return rows;
    }

    static string NameOf(JsonElement row) =>
        row.TryGetProperty("name", out var n) ? n.GetString()
            : string.Join(", ", row.EnumerateObject().Where(p => p.Name != "note").Select(p => p.Name + " " + p.Value.GetRawText()));
}
