using System.Collections.Generic;
using Quorvane.Model.GameData;

namespace Quorvane.Map
{
    /// <summary>
    /// Prices and resource rules of the manage screen: how repeated rotations and flips cancel out, what
    /// deleting and rezoning buildings cost, and whether a rezoning leaves the city enough workforce.
    /// The backend recomputes the same prices and enforces the same rules.
    /// </summary>
    public static class ManagePrices
    {
        public const int upgradeBuildingUnitCost = 100;
        public const int deleteBuildingLowUnitCost = 100;

        public const string MSG_CITIZENS_SHORT = "Not enough citizens to support rezoning.";
        public const string MSG_FARMS_SHORT = "Not enough farms to support military.";
        public const string MSG_FACTORY_SHORT = "Not enough factory to support military.";

        /// <summary>Net rotation: opposite turns cancel, four turns are none, three one way are one the other way.</summary>
        public static void cleanUpRotation(ref int clockwise, ref int antiClockwise)
        {
            if (antiClockwise < clockwise)
            {
                clockwise = (clockwise - antiClockwise) % 4;
                antiClockwise = 0;
                if (clockwise == 3)
                {
                    clockwise = 0;
                    antiClockwise = 1;
                }
            }
            else if (clockwise < antiClockwise)
            {
                antiClockwise = (antiClockwise - clockwise) % 4;
                clockwise = 0;
                if (antiClockwise == 3)
                {
                    antiClockwise = 0;
                    clockwise = 1;
                }
            }
            else
            {
                clockwise = antiClockwise = 0;
            }
        }

        /// <summary>Two flips the same way are none.</summary>
        public static void cleanUpFlip(ref int northSouth, ref int eastWest)
        {
            if (northSouth > 1)
                northSouth %= 2;
            if (eastWest > 1)
                eastWest %= 2;
        }

        /// <summary>A quarter turn swaps what the flips do: a north-south flip before it is an east-west flip after it.</summary>
        public static void flipTheFlip(ref int northSouth, ref int eastWest) => (northSouth, eastWest) = (eastWest, northSouth);

        /// <summary>Gems for the transforms once the counters are normalised: one per counted turn or flip.</summary>
        public static int transformGems(ref int clockwise, ref int antiClockwise, ref int northSouth, ref int eastWest)
        {
            int gems = 0;
            if (clockwise > 0 || antiClockwise > 0)
            {
                cleanUpRotation(ref clockwise, ref antiClockwise);
                gems = clockwise + antiClockwise;
            }
            cleanUpFlip(ref northSouth, ref eastWest);
            return gems + northSouth + eastWest;
        }

        /// <summary>A building above level 4 costs a gem to delete, a smaller one 100 gold times the price factor.</summary>
        public static void calculateDeleteCost(IEnumerable<int> levels, int costMultipler, out long goldCost, out long gemCost)
        {
            goldCost = 0;
            gemCost = 0;
            foreach (int level in levels)
            {
                if (level > 4)
                    gemCost += 1;
                else
                    goldCost += (long)deleteBuildingLowUnitCost * costMultipler;
            }
        }

        /// <summary>
        /// Rezoning to a dearer zone costs the whole difference of the zone multipliers per size step (log2 of the
        /// level), to a cheaper one half of it.
        /// </summary>
        public static long calculateBuildingUpgradeCost(IEnumerable<(BuildingType zone, int level)> selection, BuildingType to, int costMultipler)
        {
            long cost = 0;
            foreach (var (zone, level) in selection)
            {
                float d = to.costMultipler < zone.costMultipler
                    ? (zone.costMultipler - to.costMultipler) * 0.5f
                    : to.costMultipler - zone.costMultipler;
                cost += (long)(d * System.Math.Log2(level) * upgradeBuildingUnitCost * costMultipler);
            }
            return cost;
        }

        /// <summary>
        /// Why rezoning the selection to <paramref name="to"/> is refused, or "" when it is allowed. The working copy
        /// has the selected levels taken out already; they are counted back in for the values before the rezoning.
        /// A shortage that the rezoning does not make worse does not block it.
        /// </summary>
        public static string rezoneShortage(UserResources working, IEnumerable<(BuildingType zone, int level)> selection, BuildingType to)
        {
            var before = new long[] { working.population, working.farm, working.factory, working.military };
            var after = new long[4];
            foreach (var (zone, level) in selection)
            {
                before[index(zone)] += level;
                after[index(to)] += level;
            }
            for (int i = 0; i < 4; i++)
                after[i] += before[i];
            foreach (var (zone, level) in selection)
                after[index(zone)] -= level;
            return shortage(before, after);
        }

        /// <summary>The rule broken going from the before to the after values (citizens, farm, factory, military), or "".</summary>
        public static string shortage(long[] before, long[] after)
        {
            const int r = 0, f = 1, i = 2, m = 3;
            if (after[r] < after[f] + after[i] + after[m] && after[r] < before[r])
                return MSG_CITIZENS_SHORT;
            if (after[f] < after[m] && (after[f] < before[f] || after[m] > before[m]))
                return MSG_FARMS_SHORT;
            if (after[i] < after[m] && (after[i] < before[i] || after[m] > before[m]))
                return MSG_FACTORY_SHORT;
            return "";
        }

        /// <summary>Index of a zone in (citizens, farm, factory, military).</summary>
        public static int index(BuildingType zone)
        {
            if (zone.Equals(BuildingType.FARM))
                return 1;
            if (zone.Equals(BuildingType.FACTORY))
                return 2;
            if (zone.Equals(BuildingType.MILITARY))
                return 3;
            return 0;
        }

        /// <summary>The working copy's resource of a zone moves by delta.</summary>
        public static void addToZone(UserResources resources, BuildingType zone, long delta)
        {
            switch (index(zone))
            {
                case 1: resources.farm += delta; break;
                case 2: resources.factory += delta; break;
                case 3: resources.military += delta; break;
                default: resources.population += delta; break;
            }
        }
    }
}
