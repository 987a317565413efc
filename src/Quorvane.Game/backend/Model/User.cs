/*
 * Carries a player's resource figures and cities; the city list starts empty rather than null.
 */
using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>Another player as the user sees them (a neighbour).</summary>
    public class User
    {
        public string userID;
        public string displayName;
        public long population;
        public long farm;
        public long factory;
        public long military;
        public int landSize;
        public List<City> cities;

        public User()
        {
            cities = new List<City>();
        }

        public long getTotal()
        {
            // Adds the player's own four figures and does not visit cities: 10 + 2 + 3 + 5 gives
            // 20.
            return population + farm + factory + military;
        }
    }
}
