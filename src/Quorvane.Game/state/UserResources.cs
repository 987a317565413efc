/*
 * Holds one user's gold, gems and four zone totals, with a price factor that CostMultiplier in the
 * shared rules derives from the sum of those totals. The constructors and update leave the factor
 * in step with the totals, while the property setters only store their value. Code that changes
 * population, farm, factory or military should therefore go through update.
 */
namespace Quorvane.Model.GameData
{
    /// <summary>The user's resource totals and the price factor derived from the total population.</summary>
    public class UserResources
    {
        public long gold { get; set; }
        public long gem { get; set; }
        public long population { get; set; }
        public long farm { get; set; }
        public long factory { get; set; }
        public long military { get; set; }
        public int costMultipler { get; set; }

        public UserResources()
        {
            costMultipler = calculateCostMultipler(0);
        }

        /// <summary>
        /// The factor is recalculated from the copied totals, not taken from other, so the copy
        /// starts consistent even if other's factor had been set separately.
        /// </summary>
        public UserResources(UserResources other)
        {
            gold = other.gold;
            gem = other.gem;
            population = other.population;
            farm = other.farm;
            factory = other.factory;
            military = other.military;
            costMultipler = calculateCostMultipler(totalPopulation());
        }

        public UserResources(long gold, long gem, long population, long farm, long factory, long military)
        {
            update(gold, gem, population, farm, factory, military);
        }

        public void update(long gold, long gem, long population, long farm, long factory, long military)
        {
            this.gold = gold;
            this.gem = gem;
            this.population = population;
            this.farm = farm;
            this.factory = factory;
            this.military = military;
            // Gold and gems stay out of the sum: 2,000 + 1,000 + 1,000 + 500 prices as 4,500
            // whatever the gold.
            costMultipler = calculateCostMultipler(population + farm + factory + military);
        }

        /// <summary>
        /// No recalculation is needed here, because gold does not enter the price factor.
        /// </summary>
        public void updateGold(long gold)
        {
            this.gold = gold;
        }

        public long totalPopulation()
        {
            return population + farm + factory + military;
        }

        /// <summary>1 up to 5,000, then a step at each 5 and each power of ten: 5, 10, 50, 100, 500, ...</summary>
        public static int calculateCostMultipler(long totalPop) => Rules.Prices.CostMultiplier(totalPop);

        /// <summary>Citizens, farm, factory and military, as the shared rules index them.</summary>
        public long[] zoneTotals() => new[] { population, farm, factory, military };
    }
}
