using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Quorvane.Rules;
using SharedAttackRules = Quorvane.Rules.AttackRules;

namespace Quorvane.Map
{
    /// <summary>
    /// The rules of a choice of enemy land to attack, in the map's terms: it fits a 4 x 4 square, every chosen cell
    /// reaches the user's own land of the area through chosen cells of the same owner, and its price. They are the
    /// shared rules the backend checks and charges by.
    /// </summary>
    public static class AttackRules
    {
        /// <summary>The chosen cells span fewer than 4 columns and fewer than 4 rows (no choice passes).</summary>
        public static bool within4x4(IReadOnlyList<Vector2> chosen) => SharedAttackRules.Within(positions(chosen));

        /// <summary>
        /// Every chosen position reaches land of the area the user owns. <paramref name="areaOwners"/> holds the owner
        /// of every area position (null or empty when unowned); land outside the area never counts. With
        /// <paramref name="ownChosenConnect"/> (the defence screen) a chosen cell of the user's is connected by itself.
        /// </summary>
        public static bool validateConnected(IReadOnlyDictionary<Vector2, string> areaOwners, IReadOnlyList<Vector2> chosen, string user,
            bool ownChosenConnect = false) =>
            SharedAttackRules.Connected(positions(chosen), p => areaOwners.TryGetValue(new Vector2(p.X, p.Y), out string owner) ? owner ?? "" : null,
                user, ownChosenConnect);

        /// <summary>Running challenges against the same enemy make the next attack cost one gem each and no gold.</summary>
        public static void attackCost(int owned, int chosen, int runningChallenges, out int gold, out int gem)
        {
            var (g, m) = Prices.Attack(owned, chosen, runningChallenges);
            gold = clamp(g);
            gem = clamp(m);
        }

        /// <summary>Gold for attacking <paramref name="chosen"/> cells while owning <paramref name="owned"/>; small players pay nothing.</summary>
        public static int attackGoldCost(int owned, int chosen) => clamp(Prices.AttackGold(owned, chosen));

        static int clamp(long value) => (int)System.Math.Clamp(value, 0, int.MaxValue);

        static List<(int X, int Y)> positions(IReadOnlyList<Vector2> chosen) => chosen.Select(p => ((int)p.X, (int)p.Y)).ToList();
    }
}
