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

    /// <summary>The user the land maps of the rule tables are drawn for.</summary>
    public const string Me = "me";

    /// <summary>What each letter of a rule table's land map stands for; any other letter is free land.</summary>
    public static readonly IReadOnlyDictionary<char, (string User, string City, string Type)> Legend =
        new Dictionary<char, (string User, string City, string Type)>
        {
            ['m'] = (Me, "mine", Quorvane.Rules.CityTypes.Capital),
            ['w'] = (Me, "war", Quorvane.Rules.CityTypes.Warzone),
            ['c'] = (Me, "mine", Quorvane.Rules.CityTypes.Capital),
            ['o'] = (Me, "other", Quorvane.Rules.CityTypes.Sanctuary),
            ['a'] = ("ann", "ea", Quorvane.Rules.CityTypes.Warzone),
            ['e'] = ("ann", "ea", Quorvane.Rules.CityTypes.Warzone),
            ['s'] = ("ann", "ss", Quorvane.Rules.CityTypes.Sanctuary),
            ['b'] = ("bob", "fb", Quorvane.Rules.CityTypes.Warzone),
            ['f'] = ("bob", "fb", Quorvane.Rules.CityTypes.Warzone),
        };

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
