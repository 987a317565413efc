namespace Quorvane.Lambda.Model
{
    /// <summary>
    /// One chosen cell of one step of a manage edit: step n (from 0, in the order made) deletes its cells, or rezones
    /// them to buildingType. A cell is named by where its untouched record stood.
    /// </summary>
    public class ManageStep
    {
        public int step;
        public string action;
        public string buildingType;
        public float original_loc_x;
        public float original_loc_y;

        public ManageStep()
        {
        }

        public ManageStep(int step, string action, string buildingType, LiteMapCell cell)
        {
            this.step = step;
            this.action = action;
            this.buildingType = buildingType;
            original_loc_x = cell.original_loc_x;
            original_loc_y = cell.original_loc_y;
        }
    }
}
