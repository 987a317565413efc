namespace Quorvane.Lambda.Model
{
    /// <summary>One owned map cell as the backend sends it.</summary>
    public class MapCell
    {
        public float loc_x;
        public float loc_y;
        public string userID;
        public string cityID;
        public string buildingType;
        public int level;
        public string theme;
        public string challengeID;
        public long ownedSince;

        public MapCell()
        {
        }
    }
}
