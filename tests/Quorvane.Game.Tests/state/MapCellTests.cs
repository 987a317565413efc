/*
 * Tests MapCell, the game's record of one piece of land, and its conversions. Board cells become
 * map cells by adding a start offset to their grid indices, wire cells are wrapped by a
 * constructor, and convertToLambda goes back to the wire type. Comparison by same and keying by
 * position are checked as well, since each looks at just part of a cell.
 */
using System.Numerics;
using Quorvane.Model.GameData;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Game.Tests.state;

public sealed class MapCellTests
{
    /// <summary>
    /// Without a type the cell gets no tile, and such a cell converts to type "R" at level 0.
    /// </summary>
    private static Cell BoardCell(int x, int y, BuildingType type = null, int level = 0)
    {
        var cell = new Cell(new Vector2(x, y), Vector3.Zero);
        if (type != null)
            cell.setTile(new Tile(cell, type, new SecureInt(level)));
        return cell;
    }

    [Fact]
    public void Board_cells_convert_row_after_row_offset_by_the_start()
    {
        var grid = new Cell[2, 2];
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
                grid[x, y] = BoardCell(x, y);
        // x runs fastest in the result, so grid[1, 0] becomes cells[1] at (10 + 1, 20 + 0).
        // Swapping the loops would put it at index 2.
        grid[1, 0] = BoardCell(1, 0, BuildingType.FACTORY, 16);

        List<MapCell> cells = MapCell.convertFromCell(grid, 10f, 20f);

        Assert.Equal(new[] { new Vector2(10, 20), new Vector2(11, 20), new Vector2(10, 21), new Vector2(11, 21) },
            cells.Select(c => c.position));
        // The codes differ from the names: a FACTORY tile is written as "I".
        Assert.Equal(("I", 16), (cells[1].buildingType, cells[1].level));
        Assert.Equal(("R", 0), (cells[0].buildingType, cells[0].level));
        Assert.Null(cells[0].userID);
    }

    [Fact]
    public void Board_cell_at_2_3_with_start_10_20_lands_at_12_23()
    {
        var cell = new MapCell(BoardCell(2, 3, BuildingType.MILITARY, 8), 10f, 20f);

        Assert.Equal((12f, 23f, new Vector2(12, 23)), (cell.loc_x, cell.loc_y, cell.position));
        Assert.Equal(("M", 8), (cell.buildingType, cell.level));
    }

    /// <summary>
    /// Two null challenge ids match, but an empty id and null do not, so same does no null-or-empty
    /// folding. Location, theme and ownedSince differ in every row and must not affect the result.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("ch-1", "ch-1", true)]
    [InlineData("ch-1", "ch-2", false)]
    [InlineData("", null, false)]
    public void Same_compares_owner_city_zone_level_and_challenge_only(string challengeA, string challengeB, bool expected)
    {
        var a = new MapCell(new LambdaMapCell { loc_x = 1, loc_y = 1, userID = "u", cityID = "c", buildingType = "F", level = 4, theme = "A", ownedSince = 1, challengeID = challengeA });
        var b = new MapCell(new LambdaMapCell { loc_x = 9, loc_y = 9, userID = "u", cityID = "c", buildingType = "F", level = 4, theme = "B", ownedSince = 2, challengeID = challengeB });

        Assert.Equal(expected, a.same(b));
    }

    [Fact]
    public void Position_stays_where_the_cell_was_made_and_keys_the_map()
    {
        var cell = new MapCell(new LambdaMapCell { loc_x = 3, loc_y = 4 });
        // position is fixed at construction, so the map key stays (3, 4) after this write. The
        // copy works its position out from the current loc_x and gets (8, 4).
        cell.loc_x = 8;

        var map = MapCell.convertToMap(new List<MapCell> { cell });

        Assert.Same(cell, map[new Vector2(3, 4)]);
        Assert.Equal(new Vector2(8, 4), new MapCell(cell).position);
        // Two cells at one position throw instead of overwriting, so callers must remove
        // duplicates first.
        Assert.Throws<ArgumentException>(() => MapCell.convertToMap(new List<MapCell> { cell, new MapCell(new Vector2(3, 4)) }));
    }

    [Fact]
    public void Wire_conversion_keeps_only_position_zone_and_level()
    {
        var cell = new MapCell(new LambdaMapCell { loc_x = 1, loc_y = 2, userID = "u", cityID = "c", buildingType = "F", level = 4, theme = "T", challengeID = "x", ownedSince = 5 });

        LambdaMapCell wire = MapCell.convertToLambda(new List<MapCell> { cell }).Single();

        Assert.Equal((1f, 2f, "F", 4), (wire.loc_x, wire.loc_y, wire.buildingType, wire.level));
        Assert.Equal((null, null, null, null, 0L), (wire.userID, wire.cityID, wire.theme, wire.challengeID, wire.ownedSince));
        // IsNotType compares the exact type, so the result has to be a plain wire cell and not a
        // MapCell passed through.
        Assert.IsNotType<MapCell>(wire);
    }
}
