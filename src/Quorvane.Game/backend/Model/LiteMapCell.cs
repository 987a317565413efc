namespace Quorvane.Lambda.Model
{
    /// <summary>A cell as the client proposes it for a game or a land change.</summary>
    public class LiteMapCell
    {
        public float loc_x;
        public float loc_y;
        public float original_loc_x;
        public float original_loc_y;
        public string buildingType;
        public int level;

        public LiteMapCell()
        {
        }

        /// <summary>From a shown map cell: its current position, zone and level, and where its untouched record stood.</summary>
        public LiteMapCell(Quorvane.Model.Map.Cell cell)
        {
            loc_x = cell.position.X;
            loc_y = cell.position.Y;
            buildingType = cell.buildingType.name;
            level = cell.value.getIntValue();
            Quorvane.Model.GameData.MapCell original = cell.getOriginalMapCell();
            if (original != null)
            {
                original_loc_x = original.loc_x;
                original_loc_y = original.loc_y;
            }
        }

        public LiteMapCell(MapCell cell)
        {
            loc_x = cell.loc_x;
            loc_y = cell.loc_y;
            buildingType = cell.buildingType;
            level = cell.level;
        }
    }
}
