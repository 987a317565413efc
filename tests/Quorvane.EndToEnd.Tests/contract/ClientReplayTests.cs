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
            // The draws on either side of the 0.9 threshold.
            double level = Due.Value.Level == 2 ? Math.BitDecrement(0.9) : 0.9;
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
        // The online board as the client builds it for the current game. Uploads are throttled to one a minute and
        // the fake clock stays below that, so nothing is sent.
        var controller = new GameObject("GameController").AddComponent<GameController>();
        var wire = new Lambda.Model.CurrentGame
        {
            gameID = "recorded", start_loc_x = game.start_loc_x, start_loc_y = game.start_loc_y,
            challangeID = game.defaultZone == "M" ? "recorded-challenge" : "",
            currentMapCells = game.startingCells
                .Select(c => new Lambda.Model.MapCell { loc_x = c.loc_x, loc_y = c.loc_y, buildingType = c.buildingType, level = c.level }).ToList(),
        };
        controller.gameData = new Model.GameData.GameData
        {
            maxLevel = game.maxLevel, gridSize = game.gridSize,
            user = new Model.GameData.User("recorder", "Recorder"), currentGame = new Model.GameData.CurrentGame(wire),
        };
        var grid = new GameObject("Board").AddComponent<GridManager>();
        var draws = new RecordedDraws(grid);
        grid.rand = draws;
        var records = game.records.Select(r => r.Split('|')).ToList();
        int i = 0;
        if (game.startingCells.All(c => c.level == 0))
        {
            draws.Due = NewBuilding(records[0]);
            i = 1;
        }
        grid.setup(controller.gameData);
        Assert.True(grid.isOnlineGame());
        Assert.Equal(game.defaultZone, grid.getGameDefaultBuildingType().name);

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
        Assert.Equal(game.latestMapCells, MovesRecorder.boardMapCells(grid.grid)
            .Select(c => new RecordedCell((int)c.loc_x, (int)c.loc_y, c.buildingType, c.level)).ToList());
        Assert.Empty(MovesRecorder.floppyInDrive);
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
}
