/*
 * Works out which shown land is touched by the challenges still running and records it both ways,
 * from position to challenge ids and from challenge id to positions. fill filters the challenges
 * and takes positions from affectedPositions, which yields either the user's recorded land or the
 * user's cells near the contested land. The tables belong to the caller and are added to, not
 * emptied, so old entries stay unless the caller clears them.
 */
using System.Collections.Generic;
using System.Numerics;
using Quorvane.Model.GameData;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Map
{
    /// <summary>Which shown land each running challenge covers around its challenged cells.</summary>
    public static class ChallengeAffectedCells
    {
        /// <summary>Fills the position and challenge tables from the game state's running challenges.</summary>
        public static void fill(GameData gameData, Dictionary<Vector2, List<string>> affectedCellMap, Dictionary<string, List<Vector2>> affectedPositionMap)
        {
            string user = gameData.user?.userID ?? "";
            foreach (LambdaChallenge challenge in gameData.challenges.Values)
            {
                if (challenge == null || challenge.completedTimestamp != 0 || challenge.challengeRemainTime <= 0)
                    continue;
                if (challenge.challengedMapCells == null || challenge.challengedMapCells.Count == 0)
                    continue;
                LambdaMapCell first = challenge.challengedMapCells[0];
                // The first challenged cell stands for the whole challenge: if it is not shown, or
                // its record carries another challenge's id, the challenge enters neither table.
                if (!gameData.allMapCells.TryGetValue(new Vector2(first.loc_x, first.loc_y), out MapCell shown) || shown.challengeID != challenge.challengeID)
                    continue;

                foreach (Vector2 p in affectedPositions(gameData, challenge, user))
                {
                    if (!affectedCellMap.TryGetValue(p, out List<string> ids))
                        affectedCellMap[p] = ids = new List<string>();
                    if (!ids.Contains(challenge.challengeID))
                        ids.Add(challenge.challengeID);
                    if (!affectedPositionMap.TryGetValue(challenge.challengeID, out List<Vector2> positions))
                        affectedPositionMap[challenge.challengeID] = positions = new List<Vector2>();
                    if (!positions.Contains(p))
                        positions.Add(p);
                }
            }
        }

        static IEnumerable<Vector2> affectedPositions(GameData gameData, LambdaChallenge challenge, string user)
        {
            List<LambdaMapCell> side = null;
            if (challenge.attackerID == user && challenge.attackerMapCells?.Count > 0)
                side = challenge.attackerMapCells;
            else if (challenge.defenderID == user && challenge.defenderMapCells?.Count > 0)
                side = challenge.defenderMapCells;

            if (side != null)
            {
                foreach (LambdaMapCell c in side)
                {
                    var p = new Vector2(c.loc_x, c.loc_y);
                    if (gameData.allMapCells.TryGetValue(p, out MapCell record) && string.IsNullOrEmpty(record.challengeID))
                        yield return p;
                }
                // Recorded land settles the answer even when none of it qualified above; the
                // search around the contested cells is for challenges without it.
                yield break;
            }

            // The user's cells that some grid-sized square holding every challenged cell could include.
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (LambdaMapCell c in challenge.challengedMapCells)
            {
                minX = System.Math.Min(minX, c.loc_x);
                maxX = System.Math.Max(maxX, c.loc_x);
                minY = System.Math.Min(minY, c.loc_y);
                maxY = System.Math.Max(maxY, c.loc_y);
            }
            int g = Constants.DEFAULT_GRID_SIZE;
            // The bounds cover all squares of side g that hold the contested columns. With g = 4
            // and contested columns 10 to 11, such squares start at 8, 9 or 10, so x runs from 8
            // to 13.
            for (float x = maxX - g + 1; x <= minX + g - 1; x++)
            {
                for (float y = maxY - g + 1; y <= minY + g - 1; y++)
                {
                    var p = new Vector2(x, y);
                    // The length test keeps ownerless land with an empty userID from matching when
                    // no user is loaded, as user is then empty too.
                    if (gameData.allMapCells.TryGetValue(p, out MapCell record) && string.IsNullOrEmpty(record.challengeID) && record.userID == user && user.Length > 0)
                        yield return p;
                }
            }
        }
    }
}
