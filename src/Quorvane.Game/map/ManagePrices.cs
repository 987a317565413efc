using System.Collections.Generic;
using System.Linq;
using Quorvane.Model.GameData;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// Prices and resource rules of the manage screen in the game's terms: how repeated rotations and flips cancel out,
    /// what deleting and rezoning buildings cost, and whether a rezoning leaves the city enough workforce. The rules
    /// themselves are the shared ones the backend charges by (<see cref="Prices"/>, <see cref="ManageRules"/>).
    /// </summary>
    public static class ManagePrices
    {
        public const int upgradeBuildingUnitCost = Prices.RezoneUnitCost;
        public const int deleteBuildingLowUnitCost = Prices.DeleteUnitCost;

        public const string MSG_CITIZENS_SHORT = ManageRules.CitizensShort;
        public const string MSG_FARMS_SHORT = ManageRules.FarmsShort;
        public const string MSG_FACTORY_SHORT = ManageRules.FactoryShort;

        /// <summary>Net rotation: opposite turns cancel, four turns are none, three one way are one the other way.</summary>
        public static void cleanUpRotation(ref int clockwise, ref int antiClockwise) => Prices.NormaliseRotation(ref clockwise, ref antiClockwise);

        /// <summary>Two flips the same way are none.</summary>
        public static void cleanUpFlip(ref int northSouth, ref int eastWest) => Prices.NormaliseFlips(ref northSouth, ref eastWest);

        /// <summary>A quarter turn swaps what the flips do: a north-south flip before it is an east-west flip after it.</summary>
        public static void flipTheFlip(ref int northSouth, ref int eastWest) => (northSouth, eastWest) = (eastWest, northSouth);

        /// <summary>Gems for the transforms once the counters are normalised: one per counted turn or flip.</summary>
        public static int transformGems(ref int clockwise, ref int antiClockwise, ref int northSouth, ref int eastWest) =>
            Prices.TransformGems(ref clockwise, ref antiClockwise, ref northSouth, ref eastWest);

        /// <summary>A building above level 4 costs a gem to delete, a smaller one 100 gold times the price factor.</summary>
        public static void calculateDeleteCost(IEnumerable<int> levels, int costMultipler, out long goldCost, out long gemCost) =>
            (goldCost, gemCost) = Prices.ManageDelete(levels, costMultipler);

        /// <summary>
        /// Rezoning to a dearer zone costs the whole difference of the zone multipliers per size step (log2 of the
        /// level), to a cheaper one half of it.
        /// </summary>
        public static long calculateBuildingUpgradeCost(IEnumerable<(BuildingType zone, int level)> selection, BuildingType to, int costMultipler) =>
            Prices.Rezone(indexed(selection), to.index, costMultipler);

        /// <summary>
        /// Why rezoning the selection to <paramref name="to"/> is refused, or "" when it is allowed. The working copy
        /// has the selected levels taken out already; they are counted back in for the values before the rezoning.
        /// A shortage that the rezoning does not make worse does not block it.
        /// </summary>
        public static string rezoneShortage(UserResources working, IEnumerable<(BuildingType zone, int level)> selection, BuildingType to)
        {
            var chosen = indexed(selection);
            long[] current = working.zoneTotals();
            foreach (var (zone, level) in chosen)
                current[zone] += level;
            return ManageRules.RezoneShortage(current, chosen, to.index) ?? "";
        }

        /// <summary>The rule broken going from the before to the after values (citizens, farm, factory, military), or "".</summary>
        public static string shortage(long[] before, long[] after) => ManageRules.Shortage(before, after) ?? "";

        /// <summary>Index of a zone in (citizens, farm, factory, military).</summary>
        public static int index(BuildingType zone) => zone.index;

        /// <summary>The working copy's resource of a zone moves by delta.</summary>
        public static void addToZone(UserResources resources, BuildingType zone, long delta)
        {
            switch (zone.index)
            {
                case Zones.FarmIndex: resources.farm += delta; break;
                case Zones.FactoryIndex: resources.factory += delta; break;
                case Zones.MilitaryIndex: resources.military += delta; break;
                default: resources.population += delta; break;
            }
        }

        static List<(int Zone, int Level)> indexed(IEnumerable<(BuildingType zone, int level)> selection) =>
            selection.Select(s => (s.zone.index, s.level)).ToList();
    }
}
