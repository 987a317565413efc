using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvane.EndToEnd.Tests.contract;

/// <summary>One map cell as the client sends it: position on the map, zone code and level (0 = empty).</summary>
public sealed record RecordedCell(int loc_x, int loc_y, string buildingType, int level);

/// <summary>
/// A game played by the real client against the real server: the board it started from, every record line in
/// order, where the server's accepted uploads ended, and the board reported at the end. Written as one small
/// JSON file per game, a record or a cell per line.
/// </summary>
public sealed class RecordedGame
{
    public string name;
    public int gridSize;
    public int maxLevel;
    public string defaultZone;
    public int start_loc_x;
    public int start_loc_y;
    public bool gameOver;
    public List<RecordedCell> startingCells = new();
    /// <summary>Record counts at which an upload of the client was accepted, ascending.</summary>
    public List<int> uploads = new();
    /// <summary>Record counts at which the app came back from the background (a pause snapshot, never sent).</summary>
    public List<int> resumes = new();
    public List<string> records = new();
    public List<RecordedCell> latestMapCells = new();

    /// <summary>The folder of the committed fixtures in the source tree.</summary>
    public static string FixtureDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvane.slnx")))
                return Path.Combine(dir.FullName, "tests", "fixtures", "recorded-games");
        }
        throw new DirectoryNotFoundException("source tree not found above " + AppContext.BaseDirectory);
    }

    public void Write(string directory)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, name + ".json"), ToJson());
    }

    public string ToJson()
    {
        var s = new StringBuilder();
        s.Append("{\n");
        Field(s, "name", Text(name));
        Field(s, "gridSize", Num(gridSize));
        Field(s, "maxLevel", Num(maxLevel));
        Field(s, "defaultZone", Text(defaultZone));
        Field(s, "start_loc_x", Num(start_loc_x));
        Field(s, "start_loc_y", Num(start_loc_y));
        Field(s, "gameOver", gameOver ? "true" : "false");
        Field(s, "startingCells", Lines(startingCells.Select(Cell)));
        Field(s, "uploads", "[" + string.Join(", ", uploads.Select(Num)) + "]");
        Field(s, "resumes", "[" + string.Join(", ", resumes.Select(Num)) + "]");
        Field(s, "records", Lines(records.Select(Text)));
        Field(s, "latestMapCells", Lines(latestMapCells.Select(Cell)), last: true);
        s.Append("}\n");
        return s.ToString();
    }

    static void Field(StringBuilder s, string key, string value, bool last = false) =>
        s.Append("  ").Append(Text(key)).Append(": ").Append(value).Append(last ? "\n" : ",\n");

    static string Lines(IEnumerable<string> items)
    {
        var list = items.ToList();
        if (list.Count == 0) return "[]";
        return "[\n    " + string.Join(",\n    ", list) + "\n  ]";
    }

    static string Cell(RecordedCell c) => JsonSerializer.Serialize(c);

    static string Text(string value) => JsonSerializer.Serialize(value);

    static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static RecordedGame Read(string path)
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        return JsonSerializer.Deserialize<RecordedGame>(File.ReadAllText(path), options)
            ?? throw new InvalidDataException("empty fixture " + path);
    }
}
