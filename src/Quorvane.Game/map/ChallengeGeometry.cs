using System.Collections.Generic;
using System.Numerics;
using Quorvane.Map;

namespace Quorvane.Lambda.Model
{
    /// <summary>Where a challenge lies on the map: its contested land, each side's land and the area that shows it.</summary>
    public partial class Challenge
    {
        public bool containsPositionInChallengedMapCells(float x, float y)
        {
            if (challengedMapCells == null)
                return false;
            foreach (MapCell c in challengedMapCells)
            {
                if (c.loc_x == x && c.loc_y == y)
                    return true;
            }
            return false;
        }

        /// <summary>
        /// The anchor whose selection covers a side's land: one past the cell that is lowest on both axes at once.
        /// A cell lower on one axis only never replaces the best one, so odd shapes depend on the list order.
        /// </summary>
        public Vector2 calculateStartLocation(bool isAttacker)
        {
            List<MapCell> cells = (isAttacker ? attackerMapCells : defenderMapCells) ?? new List<MapCell>();
            float bx = float.MaxValue, by = float.MaxValue;
            foreach (MapCell c in cells)
            {
                if (c.loc_x <= bx && c.loc_y <= by)
                {
                    bx = c.loc_x;
                    by = c.loc_y;
                }
            }
            return new Vector2(bx + 1, by + 1);
        }

        /// <summary>
        /// The area the map shows for this challenge: a side's recorded land with that side's size and city, or
        /// else the contested land with the positions it affects, at the user's size, in the defender's city.
        /// </summary>
        public void calculateChallengeGrid(MapManager mapMgr, out int gridSize, out Vector2 target, out string targetCityID)
        {
            var gameData = GameDataManager.getGameData();
            string user = gameData.user?.userID;
            if (!string.IsNullOrEmpty(user) && user == attackerID && attackerMapCells?.Count > 0)
            {
                target = calculateStartLocation(true);
                gridSize = attackerGridSize;
                targetCityID = attackerCityID;
                return;
            }
            if (!string.IsNullOrEmpty(user) && user == defenderID && defenderMapCells?.Count > 0)
            {
                target = calculateStartLocation(false);
                gridSize = defenderGridSize;
                targetCityID = defenderCityID;
                return;
            }
            float minX = float.MaxValue, minY = float.MaxValue;
            if (mapMgr != null && challengeID != null && mapMgr.getChallengeAffectedPositionMap().TryGetValue(challengeID, out List<Vector2> affected))
            {
                foreach (Vector2 p in affected)
                {
                    minX = System.Math.Min(minX, p.X);
                    minY = System.Math.Min(minY, p.Y);
                }
            }
            if (challengedMapCells != null)
            {
                foreach (MapCell c in challengedMapCells)
                {
                    minX = System.Math.Min(minX, c.loc_x);
                    minY = System.Math.Min(minY, c.loc_y);
                }
            }
            target = new Vector2(minX + 1, minY + 1);
            gridSize = gameData.gridSize;
            targetCityID = defenderCityID;
        }
    }
}
