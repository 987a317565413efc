using System.Numerics;

namespace Quorvane;

/// <summary>What a move did to the board model, for the presentation to follow.</summary>
public sealed class MoveOutcome
{
    public bool moved;
    /// <summary>Buildings created by merges in this move, each with its two sources in mergedFrom.</summary>
    public readonly List<Tile> merged = new List<Tile>();
}

/// <summary>
/// The rules of a move on a board of cells: traversal order, sliding, merging, zone priority,
/// level caps and the game-over test. Plain code with no scene objects, so boards can be
/// checked by tables; <see cref="GridManager"/> adds the models, animations and snapshots.
/// </summary>
public static class MoveRules
{
    /// <summary>Direction code to board vector.</summary>
    public static readonly Vector2[] directionVectorMap =
    {
        new Vector2(0, -1),
        new Vector2(1, 0),
        new Vector2(0, 1),
        new Vector2(-1, 0),
    };

    /// <summary>0 .. gridSize-1, reversed when the move goes towards the high end.</summary>
    public static List<int> buildTraversal(int gridSize, int delta)
    {
        var list = new List<int>(gridSize);
        for (int i = 0; i < gridSize; i++) list.Add(i);
        if (delta == 1) list.Reverse();
        return list;
    }

    public static bool withinGrid(int gridSize, int x, int y)
    {
        return x >= 0 && x < gridSize && y >= 0 && y < gridSize;
    }

    /// <summary>
    /// Steps from (x, y) by (dx, dy) until the next target is off the board or occupied.
    /// Returns the last free cell reached (possibly the start cell); next is the blocking cell or null.
    /// </summary>
    public static Cell findFarthestPosition(Cell[,] grid, int gridSize, int x, int y, int dx, int dy, out Cell next)
    {
        int fx = x, fy = y;
        while (true)
        {
            int nx = fx + dx, ny = fy + dy;
            if (!withinGrid(gridSize, nx, ny))
            {
                next = null;
                break;
            }
            if (grid[nx, ny].isOccupied())
            {
                next = grid[nx, ny];
                break;
            }
            fx = nx;
            fy = ny;
        }
        return grid[fx, fy];
    }

    /// <summary>Equal zones stay; otherwise the zone with the larger cost multiplier wins (the resting one on a tie).</summary>
    public static BuildingType determineMergeBuildingType(Tile tile1, Tile tile2)
    {
        if (tile1.buildingType.Equals(tile2.buildingType)) return tile2.buildingType;
        return tile2.buildingType.costMultipler >= tile1.buildingType.costMultipler
            ? tile2.buildingType
            : tile1.buildingType;
    }

    /// <summary>
    /// True when no move can change the board. Pairs whose level equals the cap or 4096 do not count
    /// as mergeable here (the move itself compares with "below").
    /// </summary>
    public static bool isGameOver(Cell[,] grid, int gridSize, long cap)
    {
        if (gridSize == 0) return true;
        for (int x = 0; x < gridSize; x++)
        {
            for (int y = 0; y < gridSize; y++)
            {
                if (!grid[x, y].isOccupied()) return false;
            }
        }
        for (int x = 0; x < gridSize; x++)
        {
            for (int y = 0; y < gridSize; y++)
            {
                long level = grid[x, y].tile.value.getValue();
                foreach (var v in directionVectorMap)
                {
                    int nx = x + (int)v.X, ny = y + (int)v.Y;
                    if (!withinGrid(gridSize, nx, ny)) continue;
                    long other = grid[nx, ny].tile.value.getValue();
                    if (other == level && level != cap && level != Constants.MAX_SUPPORTED_TILE_VALUE) return false;
                }
            }
        }
        return true;
    }

    /// <summary>Stores every building's position as its previous one and clears its merge data.</summary>
    public static void prepareTiles(Cell[,] grid, int gridSize)
    {
        for (int x = 0; x < gridSize; x++)
        {
            for (int y = 0; y < gridSize; y++)
            {
                var cell = grid[x, y];
                if (!cell.isOccupied()) continue;
                cell.saveTilePosition();
                cell.clearTileMergedData();
            }
        }
    }

    /// <summary>
    /// Slides and merges every building in the direction. Buildings made by merges are new
    /// <see cref="Tile"/> objects placed in their cells; the sources keep their own objects with
    /// their position moved onto the merge cell. The highest levels are replaced by copies when raised.
    /// </summary>
    public static MoveOutcome slide(Cell[,] grid, int gridSize, int direction, long levelCap,
        ref SecureInt highestLevel, ref SecureInt highestUnlockLevel)
    {
        var outcome = new MoveOutcome();
        var vector = directionVectorMap[direction];
        int dx = (int)vector.X, dy = (int)vector.Y;
        var xs = buildTraversal(gridSize, dx);
        var ys = buildTraversal(gridSize, dy);

        foreach (int x in xs)
        {
            foreach (int y in ys)
            {
                var cell = grid[x, y];
                var tile = cell.tile;
                if (tile == null) continue;

                var farthest = findFarthestPosition(grid, gridSize, x, y, dx, dy, out var next);
                long level = tile.value.getValue();
                var resting = next?.tile;

                if (resting != null && resting.value.getValue() == level && resting.mergedFrom == null
                    && level < levelCap && level < Constants.MAX_SUPPORTED_TILE_VALUE)
                {
                    var newLevel = new SecureInt(tile.value);
                    newLevel.timesTwo();
                    var merged = new Tile(next, determineMergeBuildingType(tile, resting), newLevel);
                    merged.setMergedFrom(tile, resting);
                    next.setTile(merged);
                    next.updateTilePosition();
                    cell.clearTile();
                    tile.updateTilePosition(next.position, next.localPosition);

                    if (newLevel.getValue() > highestLevel.getValue())
                    {
                        highestLevel = new SecureInt(newLevel);
                        merged.setMergedType(1);
                    }
                    if (highestLevel.getValue() > highestUnlockLevel.getValue())
                    {
                        highestUnlockLevel = new SecureInt(highestLevel);
                        merged.setMergedType(2);
                    }
                    outcome.merged.Add(merged);
                }
                else
                {
                    cell.clearTile();
                    farthest.setTile(tile);
                    farthest.updateTilePosition();
                }

                if (tile.position != cell.position) outcome.moved = true;
            }
        }
        return outcome;
    }
}
