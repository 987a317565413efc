using System.Globalization;
using Quorvane.Engine;

namespace Quorvane.EndToEnd.Tests.contract;

/// <summary>
/// The other half of the recorded-games contract: the client's own board, given the recorded new buildings
/// through its random source, makes the same records again and ends on the board it reported, with undo
/// offered exactly where the recording player used it.
/// </summary>
public sealed class ClientReplayTests
{
    public static TheoryData<string> Games()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(RecordedGame.FixtureDirectory(), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>Draws the recorded cell when a new building is due, the recorded level's double, and the lowest noise otherwise.</summary>
    sealed class RecordedDraws(GridManager grid) : Random
    {
        public (int X, int Y, int Level)? Due;

        public override int Next(int minValue, int maxValue)
        {
            if (Due is not { } n) return minValue;
            int index = grid.getAvailableCells().FindIndex(c => c.position.X == n.X && c.position.Y == n.Y);
            Assert.True(index >= 0, $"cell {n.X},{n.Y} is not free on the client board");
            return index;
        }

        public override double NextDouble()
        {
            Assert.NotNull(Due);
            double level = Due.Value.Level == 2 ? 0.0 : 0.95;
            Due = null;
            return level;
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void The_client_board_makes_the_recorded_records_again(string name)
    {
        var game = RecordedGame.Read(Path.Combine(RecordedGame.FixtureDirectory(), name + ".json"));
        using var host = new HeadlessHost(320, 480, Path.Combine(Path.GetTempPath(), "qv-replay-" + Guid.NewGuid().ToString("N")[..8]));
        // The user's level cap, as loaded game data gives it; without a current game the board stays offline and sends nothing.
        var controller = new GameObject("GameController").AddComponent<GameController>();
        controller.gameData = new Model.GameData.GameData { maxLevel = game.maxLevel };
        var grid = new GameObject("Board").AddComponent<GridManager>();
        var draws = new RecordedDraws(grid);
        grid.rand = draws;
        var records = game.records.Select(r => r.Split('|')).ToList();

        // The session starts as an online board does: the area's buildings, else one new building.
        grid.highestLevel = new SecureInt(0);
        grid.lastStep = new Floppy(null, false);
        var start = new FloppyCell[game.gridSize, game.gridSize];
        foreach (var c in game.startingCells)
            start[c.loc_x - game.start_loc_x, c.loc_y - game.start_loc_y] = new FloppyCell(new SecureInt(c.level), BuildingType.get(c.buildingType));
        grid.setupGridsWithExisting(start);
        int i = 0;
        if (game.startingCells.All(c => c.level == 0))
        {
            draws.Due = NewBuilding(records[0]);
            grid.addRandomTile(false);
            i = 1;
        }

        for (; i < records.Count; i++)
        {
            if (game.resumes.Contains(i) && grid.lastStep.mode != Floppy.MODE_PAUSE) grid.lastStep = new Floppy(grid.lastStep, true);
            var r = records[i];
            var before = grid.lastStep;
            switch (r[0])
            {
                case "M":
                    if (i + 1 < records.Count && records[i + 1][0] == "N") draws.Due = NewBuilding(records[i + 1]);
                    Assert.True(grid.moveTiles(int.Parse(r[3], CultureInfo.InvariantCulture)), $"record {i}: the move changes nothing");
                    Assert.Null(draws.Due);
                    break;
                case "N":
                    Assert.Equal(Floppy.MODE_NEW, grid.lastStep.mode);
                    continue;
                case "U":
                    var target = Floppy.getLastPlayerMove(grid.lastStep, true);
                    Assert.True(target?.grid != null, $"record {i}: the client offers no undo here");
                    grid.undoLastMove();
                    break;
                case "D":
                    Assert.True(grid.deleteCost > 0, $"record {i}: the client offers no delete here");
                    grid.deleteTwosAndFours();
                    break;
            }
            Assert.NotSame(before, grid.lastStep);
        }

        var made = new List<string>();
        for (var f = grid.lastStep; f != null; f = f.previousDisc)
            if (f.mode != Floppy.MODE_PAUSE) made.Insert(0, Shape(f.blah.Split('|')));
        Assert.Equal(records.Select(Shape), made);
        Assert.Equal(game.latestMapCells, Board(grid, game));
    }

    static (int, int, int) NewBuilding(string[] r)
    {
        Assert.Equal("N", r[0]);
        return (int.Parse(r[3], CultureInfo.InvariantCulture), int.Parse(r[4], CultureInfo.InvariantCulture), int.Parse(r[5], CultureInfo.InvariantCulture));
    }

    /// <summary>What a record says about the board: mode, and the cell and level or the direction (time, noise and magic vary).</summary>
    static string Shape(string[] r) => r[0] switch
    {
        "N" => $"N {r[3]} {r[4]} {r[5]}",
        "M" => $"M {r[3]}",
        _ => r[0],
    };

    static List<RecordedCell> Board(GridManager grid, RecordedGame game)
    {
        var cells = new List<RecordedCell>();
        for (int y = 0; y < grid.gridSize; y++)
            for (int x = 0; x < grid.gridSize; x++)
            {
                var tile = grid.grid[x, y].tile;
                cells.Add(new RecordedCell(game.start_loc_x + x, game.start_loc_y + y, tile?.buildingType.name ?? "R", (int)(tile?.value.getValue() ?? 0)));
            }
        return cells;
    }
}
