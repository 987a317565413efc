/*
 * Checks new-building draws on a real GridManager against rows of a shared rule table, and checks
 * how a Floppy chain counts its position. The table test loads a row by name, fills the board so
 * that a known number of cells stays free, sets the seed and then draws. The chain test appends
 * records one by one and reads the position at both ends.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.puzzle;

public class NewBuildingDrawTests
{
    public static TheoryData<string> Draws() => RuleTable.Names("new-buildings", "draws", "draws");

    /// <summary>The board's new building for a record position: the drawn free cell (row by row) and level.</summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void The_board_places_the_building_of_the_shared_table(string row)
    {
        var r = RuleTable.Row("new-buildings", "draws", "draws", row);
        using var host = new HeadlessHost();
        var grid = new GameObject("Board").AddComponent<GridManager>();
        grid.setupGrids(4);
        int freeCells = r.GetProperty("freeCells").GetInt32();
        // Fill the board from its last cell back until freeCells cells are free.
        for (int i = 15; i >= freeCells; i--)
            grid.grid[i % 4, i / 4].setTile(new Tile(grid.grid[i % 4, i / 4], BuildingType.RESIDENTIAL, new SecureInt(2)));
        // The draw gets only the seed and the record position, so both come from the row.
        grid.newBuildingSeed = r.GetProperty("seed").GetInt64();
        Cell cell = grid.drawNewBuilding(r.GetProperty("position").GetInt32(), out SecureInt level);
        int index = r.GetProperty("freeIndex").GetInt32();
        // Only the first cells stay free, so a free index is also a cell index: freeIndex 5 means
        // x = 1, y = 1.
        Assert.Equal(new Vector2(index % 4, index / 4), cell.position);
        Assert.Equal(r.GetProperty("level").GetInt64(), level.getValue());
    }

    [Fact]
    public void The_position_counts_the_records_of_the_chain_but_not_its_pauses()
    {
        using var host = new HeadlessHost();
        var board = BoardFixture.Board("2 0 0 0", "0 0 0 0", "0 0 0 0", "0 0 0 0");
        var chain = new Floppy(null, false);
        Assert.Equal(0, Floppy.recordPosition(chain));
        chain = new Floppy(chain, board, new Vector2(0, 0), new SecureInt(2));
        chain = new Floppy(chain, board, new SecureInt(1));
        chain = new Floppy(chain, true);
        chain = new Floppy(chain, board, false, "12", null);
        // Four records follow the empty start, but one does not count, so the position is 3.
        Assert.Equal(3, Floppy.recordPosition(chain));
    }
}
