#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Replay;

public sealed record RecordedCell(int loc_x, int loc_y, string buildingType, int level);

/// <summary>
/// A game recorded by the real client against the real server (tests/fixtures/recorded-games): the starting
/// cells, every record line in order, the record counts at which the client's uploads were accepted, and the
/// board the client reported at the end.
/// </summary>
public sealed class RecordedGame
{
    public string name = "";
    public int gridSize;
    public int maxLevel;
    public string defaultZone = "R";
    public int start_loc_x;
    public int start_loc_y;
    public bool gameOver;
    public List<RecordedCell> startingCells = [];
    public List<int> uploads = [];
    public List<string> records = [];
    public List<RecordedCell> latestMapCells = [];

    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fixtures", "recorded-games");

    /// <summary>The file names of every recorded game, in the order they were played.</summary>
    public static IEnumerable<string> Names() =>
        Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order()!;

    public static RecordedGame Load(string name) =>
        JsonSerializer.Deserialize<RecordedGame>(File.ReadAllText(Path.Combine(Folder, name + ".json")), new JsonSerializerOptions { IncludeFields = true })
        ?? throw new InvalidDataException(name);

    public Board StartBoard() => ToBoard(startingCells);

    public Board FinalBoard() => ToBoard(latestMapCells);

    /// <summary>A fresh replay session over the starting board, as the server opens one for the game.</summary>
    public ReplayState NewState() => new(StartBoard(), Zone.Parse(defaultZone), maxLevel);

    /// <summary>Map cells of the game's area as a board.</summary>
    public Board ToBoard(IEnumerable<RecordedCell> cells)
    {
        var board = new Board(gridSize);
        foreach (var c in cells)
            if (c.level > 0) board.Set(c.loc_x - start_loc_x, c.loc_y - start_loc_y, c.level, Zone.Parse(c.buildingType));
        return board;
    }

    /// <summary>The client's uploads: the records between consecutive accepted counts.</summary>
    public IEnumerable<List<string>> Pieces()
    {
        int from = 0;
        foreach (int to in uploads)
        {
            yield return records.GetRange(from, to - from);
            from = to;
        }
    }

    /// <summary>
    /// The client's uploads with the board each reported: an accepted upload reports the board after its newest
    /// record, which replaying the records before it gives.
    /// </summary>
    public IEnumerable<(List<string> Records, List<RecordedCell> Board)> Uploads(ChainReplayer replayer)
    {
        var state = NewState();
        foreach (var piece in Pieces())
        {
            var outcome = replayer.Apply(state, piece, all: false);
            if (!outcome.Ok) throw new InvalidDataException(name + ": " + outcome.Failure);
            state = outcome.State!;
            yield return (piece, Cells(state.Current));
        }
    }

    List<RecordedCell> Cells(Board board)
    {
        var cells = new List<RecordedCell>();
        for (int y = 0; y < gridSize; y++)
            for (int x = 0; x < gridSize; x++)
                cells.Add(new RecordedCell(start_loc_x + x, start_loc_y + y, board.IsEmpty(x, y) ? "R" : Zone.Code(board.ZoneAt(x, y)), board.Level(x, y)));
        return cells;
    }

    /// <summary>Cells placed on another area of the map, as the same game played on another user's land.</summary>
    public static JsonArray Cells(IEnumerable<RecordedCell> cells, int dx, int dy) =>
        new(cells.Select(c => (JsonNode)new JsonObject
        {
            ["loc_x"] = c.loc_x + dx, ["loc_y"] = c.loc_y + dy, ["buildingType"] = c.buildingType, ["level"] = c.level,
        }).ToArray());
}
