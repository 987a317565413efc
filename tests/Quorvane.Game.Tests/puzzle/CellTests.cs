/*
 * Covers where a cell lies in the world and how a tile takes its position from the cell that holds
 * it. The second test walks one tile through a move in the order save, clear, set, update, then
 * through setting and clearing its merge data.
 */
using System.Numerics;

namespace Quorvane.Game.Tests.puzzle;

public class CellTests
{
    /// <summary>
    /// The board spans 10 units around the origin, and cells are placed by their centre. For x = 3
    /// of 4 the cell is 2.5 wide, so -5 + 3.5 * 2.5 = 3.75, and y = 1 gives -5 + 1.5 * 2.5 = -1.25
    /// on the Z axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, -3.75f, 0f, -3.75f)]
    [InlineData(3, 1, 4, 3.75f, 0.4f, -1.25f)]
    [InlineData(2, 2, 5, 0f, 0.4f, 0f)]
    public void WorldPositionOfACell(int x, int y, int gridSize, float wx, float height, float wz)
    {
        var position = Cell.worldPosition(x, y, 10f / gridSize);
        Assert.Equal(wx, position.X, 4);
        Assert.Equal(height, position.Y, 4);
        Assert.Equal(wz, position.Z, 4);
    }

    [Fact]
    public void TileFollowsItsCellAndKeepsItsOwnLevel()
    {
        var from = new Cell(new Vector2(1, 2), new Vector3(1, 0.3f, 2));
        var to = new Cell(new Vector2(3, 2), new Vector3(3, 0.5f, 2));
        var level = new SecureInt(8);
        var tile = new Tile(from, BuildingType.FARM, level);
        from.setTile(tile);

        // The tile holds its own SecureInt with the same value, so it does not share the object
        // passed in.
        Assert.NotSame(level, tile.value);
        Assert.Equal(8, tile.value.getValue());
        Assert.Equal(new Vector3(1, 0.3f - 0.09f, 2), tile.localPosition);
        Assert.True(from.isOccupied());

        // Saving comes before the tile changes cells, otherwise the old position (1, 2) would not
        // be there to read as previousPosition.
        from.saveTilePosition();
        from.clearTile();
        to.setTile(tile);
        to.updateTilePosition();
        Assert.False(from.isOccupied());
        Assert.Equal(new Vector2(1, 2), tile.previousPosition);
        Assert.Equal(new Vector2(3, 2), tile.position);
        Assert.Equal(new Vector3(3, 0.5f - 0.09f, 2), tile.localPosition);

        var other = new Tile(from, BuildingType.RESIDENTIAL, new SecureInt(8));
        tile.setMergedFrom(other, tile);
        tile.setMergedType(2);
        Assert.Equal(new[] { other, tile }, tile.mergedFrom);
        to.clearTileMergedData();
        Assert.Null(tile.mergedFrom);
        Assert.Equal(0, tile.mergedType);

        new Cell(Vector2.Zero, Vector3.Zero).updateTilePosition(); // no tile: nothing happens
    }
}
