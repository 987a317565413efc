using System.Collections.Generic;
using System.Numerics;

namespace Quorvane.Model.GameData
{
    /// <summary>
    /// A map cell of the game state: the wire cell plus its position as a map key. The position is fixed
    /// when the cell is made; later changes of loc_x / loc_y do not move it.
    /// </summary>
    public class MapCell : Quorvane.Lambda.Model.MapCell
    {
        public Vector2 position { get; set; }

        public MapCell(Vector2 pos)
        {
            loc_x = pos.X;
            loc_y = pos.Y;
            position = pos;
            buildingType = BuildingType.RESIDENTIAL.name;
            level = 0;
        }

        /// <summary>From a wire cell; applied to a game-data cell it is the copy constructor.</summary>
        public MapCell(Quorvane.Lambda.Model.MapCell c)
        {
            loc_x = c.loc_x;
            loc_y = c.loc_y;
            userID = c.userID;
            cityID = c.cityID;
            buildingType = c.buildingType;
            level = c.level;
            theme = c.theme;
            challengeID = c.challengeID;
            ownedSince = c.ownedSince;
            position = new Vector2(loc_x, loc_y);
        }

        /// <summary>From a puzzle board cell placed with its board origin at (start_loc_x, start_loc_y).</summary>
        public MapCell(Cell cell, float start_loc_x, float start_loc_y)
        {
            loc_x = cell.position.X + start_loc_x;
            loc_y = cell.position.Y + start_loc_y;
            position = new Vector2(loc_x, loc_y);
            if (cell.isOccupied())
            {
                buildingType = cell.tile.buildingType.name;
                level = cell.tile.value.getIntValue();
            }
            else
            {
                buildingType = BuildingType.RESIDENTIAL.name;
                level = 0;
            }
        }

        /// <summary>Same owner, city, zone, level and challenge; position, theme and ownership time are ignored.</summary>
        public bool same(MapCell other)
        {
            return userID == other.userID
                && cityID == other.cityID
                && buildingType == other.buildingType
                && level == other.level
                && challengeID == other.challengeID;
        }

        public static List<MapCell> convertFromLambda(List<Quorvane.Lambda.Model.MapCell> cells)
        {
            var result = new List<MapCell>(cells?.Count ?? 0);
            if (cells == null)
                return result;
            foreach (Quorvane.Lambda.Model.MapCell cell in cells)
            {
                result.Add(new MapCell(cell));
            }
            return result;
        }

        public static List<Quorvane.Lambda.Model.MapCell> convertToLambda(List<MapCell> cells)
        {
            var result = new List<Quorvane.Lambda.Model.MapCell>(cells?.Count ?? 0);
            if (cells == null)
                return result;
            foreach (MapCell cell in cells)
            {
                result.Add(convertToLambda(cell));
            }
            return result;
        }

        /// <summary>A wire cell with only position, zone and level.</summary>
        public static Quorvane.Lambda.Model.MapCell convertToLambda(MapCell cell)
        {
            return new Quorvane.Lambda.Model.MapCell
            {
                loc_x = cell.loc_x,
                loc_y = cell.loc_y,
                buildingType = cell.buildingType,
                level = cell.level,
            };
        }

        /// <summary>One cell per board cell: the second index outer, the first inner (row after row).</summary>
        public static List<MapCell> convertFromCell(Cell[,] grid, float start_loc_x, float start_loc_y)
        {
            var result = new List<MapCell>(grid.Length);
            for (int second = 0; second < grid.GetLength(1); second++)
            {
                for (int first = 0; first < grid.GetLength(0); first++)
                {
                    result.Add(new MapCell(grid[first, second], start_loc_x, start_loc_y));
                }
            }
            return result;
        }

        /// <summary>Cells by position; a repeated position is an error.</summary>
        public static Dictionary<Vector2, MapCell> convertToMap(List<MapCell> cells)
        {
            var result = new Dictionary<Vector2, MapCell>(cells.Count);
            foreach (MapCell cell in cells)
            {
                result.Add(cell.position, cell);
            }
            return result;
        }

        public static Dictionary<Vector2, MapCell> convertToMap(List<Quorvane.Lambda.Model.MapCell> cells)
        {
            return convertToMap(convertFromLambda(cells));
        }
    }
}
