/*
 * Turns a backend city record into a client city whose cells are game-data MapCell objects, so
 * each carries a position usable as a map key. GameDataManager runs convertFromLambda on the
 * cities of a Game record and builds its city map and the user's cell list from the result.
 */
using System.Collections.Generic;

namespace Quorvane.Model.GameData
{
    /// <summary>A city of the user, with its cells as game-data cells.</summary>
    public class City : Quorvane.Lambda.Model.City
    {
        public List<MapCell> localMapCells;

        public City(Quorvane.Lambda.Model.City city)
        {
            cityID = city.cityID;
            cityName = city.cityName;
            cityType = city.cityType;
            startLocX = city.startLocX;
            startLocY = city.startLocY;
            population = city.population;
            gold = city.gold;
            gem = city.gem;
            farm = city.farm;
            factory = city.factory;
            military = city.military;
            neighbours = city.neighbours;
            // Null cells give an empty list, so GameDataManager can pass localMapCells straight to
            // AddRange.
            localMapCells = MapCell.convertFromLambda(city.mapCells);
        }

        public List<MapCell> getMapCells()
        {
            return localMapCells;
        }

        public static List<City> convertFromLambda(List<Quorvane.Lambda.Model.City> cities)
        {
            var result = new List<City>();
            if (cities == null)
                return result;
            foreach (Quorvane.Lambda.Model.City city in cities)
            {
                result.Add(new City(city));
            }
            return result;
        }
    }
}
