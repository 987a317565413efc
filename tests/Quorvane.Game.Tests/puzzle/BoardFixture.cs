/*
 * Builds square grids of cells from text for the puzzle tests, with Empty going through Board as
 * well.
 */
using System.Numerics;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>Small boards of cells for snapshot tests, written as rows of levels (0 = empty).</summary>
public static class BoardFixture
{
    /// <summary>rows[y][x]; zone codes may follow a level, e.g. "8M".</summary>
    public static Cell[,] Board(params string[] rows)
    {
        // The number of rows sets both sides, so a row with fewer entries throws and extra entries
        // are ignored.
        int size = rows.Length;
        var grid = new Cell[size, size];
        for (int y = 0; y < size; y++)
        {
            string[] cells = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int x = 0; x < size; x++)
            {
                var cell = new Cell(new Vector2(x, y), Cell.worldPosition(x, y, 10f / size));
                string text = cells[x];
                // A last letter is the zone and the rest the level: "8M" is military 8, a plain
                // "8" residential.
                char zone = char.IsLetter(text[^1]) ? text[^1] : 'R';
                long level = long.Parse(char.IsLetter(text[^1]) ? text[..^1] : text);
                // Level 0 leaves the cell without a tile.
                if (level > 0)
                    cell.setTile(new Tile(cell, BuildingType.get(zone.ToString()), new SecureInt(level)));
                grid[x, y] = cell;
            }
        }
        return grid;
    }

    public static Cell[,] Empty(int size = 4) => Board(Enumerable.Repeat(string.Join(' ', Enumerable.Repeat("0", size)), size).ToArray());
}
