/*
 * Bundles the user's resource totals, remaining times, land, running puzzle game, challenges and
 * cities into one object that the response classes of the clients expose. It has no logic and sets
 * no defaults.
 */
using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>The user's whole game state; every game response carries one as userGameData.</summary>
    public class Game
    {
        public string worldID;
        public string userID;
        public int startLocX;
        public int startLocY;
        public int gridSize;
        public long population;
        public long gold;
        public long gem;
        public long farm;
        public long factory;
        public long military;
        public int maxLevel;
        public int additionalCityCount;
        public int premiumCityCount;
        public long createdTimestamp;
        public long nextResourceRenewRemainTime;
        public long nextRewardVideoRemainTime;
        public List<MapCell> mapCells;
        public List<string> neighbours;
        /// <summary>
        /// Null until assigned, like the lists around it, so check before reading its gameID.
        /// </summary>
        public CurrentGame currentGame;
        public List<Challenge> challenges;
        public List<City> cities;

        public Game()
        {
        }
    }
}
