using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>Map data around one city of the user.</summary>
    public class UserMapData
    {
        public List<MapCell> mapCells;
        public List<MapCell> surroundingMapCells;
        public List<User> neighbours;

        public UserMapData()
        {
        }
    }
}
