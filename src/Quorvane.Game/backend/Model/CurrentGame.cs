using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>The puzzle game the user started on the backend and has not finished.</summary>
    public class CurrentGame
    {
        public string gameID;
        public int start_loc_x;
        public int start_loc_y;
        public List<MapCell> currentMapCells;
        // The member name on the wire is "challangeID".
        public string challangeID;
        public long createdTimestamp;
        public long newBuildingSeed;

        public CurrentGame()
        {
        }
    }
}
