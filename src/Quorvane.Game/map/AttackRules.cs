using System.Collections.Generic;
using System.Numerics;

namespace Quorvane.Map
{
    /// <summary>
    /// The rules of a choice of enemy land to attack: it fits a 4 x 4 square, every chosen cell reaches the
    /// user's own land of the area through chosen cells of the same owner, and its price. The backend checks
    /// and charges the same.
    /// </summary>
    public static class AttackRules
    {
        static readonly Vector2[] sides = { new Vector2(0, 1), new Vector2(1, 0), new Vector2(0, -1), new Vector2(-1, 0) };

        /// <summary>The chosen cells span fewer than 4 columns and fewer than 4 rows (no choice passes).</summary>
        public static bool within4x4(IReadOnlyList<Vector2> chosen)
        {
            if (chosen.Count == 0)
                return true;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (Vector2 p in chosen)
            {
                minX = System.Math.Min(minX, p.X);
                maxX = System.Math.Max(maxX, p.X);
                minY = System.Math.Min(minY, p.Y);
                maxY = System.Math.Max(maxY, p.Y);
            }
            return maxX - minX < Constants.DEFAULT_GRID_SIZE && maxY - minY < Constants.DEFAULT_GRID_SIZE;
        }

        /// <summary>
        /// Every chosen position reaches land of the area the user owns. <paramref name="areaOwners"/> holds the owner
        /// of every area position (null or empty when unowned); land outside the area never counts.
        /// </summary>
        public static bool validateConnected(IReadOnlyDictionary<Vector2, string> areaOwners, IReadOnlyList<Vector2> chosen, string user)
        {
            var selected = new HashSet<Vector2>(chosen);
            var connected = new HashSet<Vector2>();
            var processed = new HashSet<Vector2>();
            foreach (Vector2 p in chosen)
            {
                processed.Clear();
                if (!isSelectedCellConnectedToOwner(areaOwners, selected, connected, processed, p, user))
                    return false;
                // Everything visited is joined to p through chosen cells of one owner.
                connected.UnionWith(processed);
            }
            return true;
        }

        public static bool isSelectedCellConnectedToOwner(IReadOnlyDictionary<Vector2, string> areaOwners, HashSet<Vector2> selected,
            HashSet<Vector2> connected, HashSet<Vector2> processed, Vector2 p, string user)
        {
            if (!processed.Add(p))
                return connected.Contains(p);
            foreach (Vector2 side in sides)
            {
                if (checkCellSideIsConnected(areaOwners, selected, connected, processed, p, p + side, user))
                    return true;
            }
            return false;
        }

        public static bool checkCellSideIsConnected(IReadOnlyDictionary<Vector2, string> areaOwners, HashSet<Vector2> selected,
            HashSet<Vector2> connected, HashSet<Vector2> processed, Vector2 p, Vector2 side, string user)
        {
            if (!areaOwners.TryGetValue(side, out string sideOwner) || string.IsNullOrEmpty(sideOwner))
                return false;
            if (connected.Contains(p))
                return true;
            if (sideOwner == user || connected.Contains(side))
            {
                connected.Add(p);
                return true;
            }
            areaOwners.TryGetValue(p, out string owner);
            if (sideOwner == owner && selected.Contains(side) && !processed.Contains(side)
                && isSelectedCellConnectedToOwner(areaOwners, selected, connected, processed, side, user))
            {
                connected.Add(p);
                return true;
            }
            return false;
        }

        /// <summary>Running challenges against the same enemy make the next attack cost one gem each and no gold.</summary>
        public static void attackCost(int owned, int chosen, int runningChallenges, out int gold, out int gem)
        {
            gold = runningChallenges > 0 ? 0 : attackGoldCost(owned, chosen);
            gem = runningChallenges;
        }

        /// <summary>
        /// Gold for attacking <paramref name="chosen"/> cells while owning <paramref name="owned"/>: a twentieth of the sum
        /// of 25 x (owned + i) - 400 over the chosen cells. Small players get it for nothing, never paid for it.
        /// </summary>
        public static int attackGoldCost(int owned, int chosen)
        {
            double sum = 0;
            for (int i = 1; i <= chosen; i++)
                sum += 25.0 * (owned + i) - 400;
            long gold = (long)(0.05 * sum);
            return (int)System.Math.Clamp(gold, 0, int.MaxValue);
        }
    }
}
