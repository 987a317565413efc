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

        public LiteMapCell(MapCell cell)
        {
            loc_x = cell.loc_x;
            loc_y = cell.loc_y;
            buildingType = cell.buildingType;
            level = cell.level;
        }
    }
}
