using System.Numerics;
using System.Text;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>
/// Boards written as text: one line per y (y = 0 first), cells separated by spaces, x growing to
/// the right. "." is empty, "8" a residential 8, "M8" a military 8 (zone codes R, F, I, M).
/// </summary>
public static class BoardText
{
    public static Cell[,] parse(string text)
    {
        var rows = text.Split('/', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        int size = rows.Length;
        var grid = new Cell[size, size];
        for (int y = 0; y < size; y++)
        {
            var cells = rows[y].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length != size) throw new ArgumentException($"row {y} has {cells.Length} cells, expected {size}");
            for (int x = 0; x < size; x++)
            {
                var cell = new Cell(new Vector2(x, y), Cell.worldPosition(x, y, 10f / size));
                grid[x, y] = cell;
                var token = cells[x];
                if (token == ".") continue;
                var zone = char.IsLetter(token[0]) ? BuildingType.get(token.Substring(0, 1)) : BuildingType.RESIDENTIAL;
                long level = long.Parse(char.IsLetter(token[0]) ? token.Substring(1) : token);
                cell.setTile(new Tile(cell, zone, new SecureInt(level)));
            }
        }
        return grid;
    }

    /// <summary>The board in the same notation; zones other than residential are written with their code.</summary>
    public static string format(Cell[,] grid)
    {
        int size = grid.GetLength(0);
        var sb = new StringBuilder();
        for (int y = 0; y < size; y++)
        {
            if (y > 0) sb.Append(" / ");
            for (int x = 0; x < size; x++)
            {
                if (x > 0) sb.Append(' ');
                var tile = grid[x, y].tile;
                if (tile == null) sb.Append('.');
                else sb.Append(tile.buildingType.Equals(BuildingType.RESIDENTIAL) ? "" : tile.buildingType.name).Append(tile.value.getValue());
            }
        }
        return sb.ToString();
    }
}
