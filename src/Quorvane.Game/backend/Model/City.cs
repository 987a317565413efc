/*
 * Carries a city's position, resources and cells, and sums its headcount. The constructor sets
 * nothing, so both lists are null until filled.
 */
using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>One city of a user.</summary>
    public class City
    {
        public string cityID;
        public string cityName;
        public string cityType;
        public int startLocX;
        public int startLocY;
        public long population;
        public long gold;
        public long gem;
        public long farm;
        public long factory;
        public long military;
        public List<MapCell> mapCells;
        public List<string> neighbours;

        public City()
        {
        }

        public long getTotalPopulation()
        {
            // Gold and gem are left out: 100 + 20 + 30 + 5 gives 155.
            return population + farm + factory + military;
        }
    }
}
