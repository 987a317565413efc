/*
 * Describes a challenge as matching attacker and defender fields (user, city, grid size, cells,
 * score, playing flag) beside the contested cells and the timing values. It holds data without
 * checks, so keeping the two sides consistent is up to the code that fills it.
 */
using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>One challenge between two players.</summary>
    public partial class Challenge
    {
        public string challengeID;
        public string worldID;
        public string attackerID;
        public string defenderID;
        public string attackerCityID;
        public string defenderCityID;
        public long createdTimestamp;
        public long completedTimestamp;
        public long challengeRemainTime;
        public int attackerGridSize;
        public int defenderGridSize;
        public List<MapCell> challengedMapCells;
        public List<MapCell> attackerMapCells;
        public List<MapCell> defenderMapCells;
        public int attackerScore;
        public int defenderScore;
        public bool attackerPlaying;
        public bool defenderPlaying;

        public Challenge()
        {
            // The three lists start empty, so cells can be added to a new Challenge without a null
            // check.
            challengedMapCells = new List<MapCell>();
            attackerMapCells = new List<MapCell>();
            defenderMapCells = new List<MapCell>();
        }
    }
}
