/*
 * Checks the price factor of UserResources against the shared rule table, and when the stored
 * factor is recomputed: on construction, update and copying, but not when a single value is set.
 */
using Quorvane.Model.GameData;
using Quorvane.Tests.Shared;

namespace Quorvane.Game.Tests.state;

public sealed class UserResourcesTests
{
    public static TheoryData<string> Factors() => RuleTable.Names("rules", "cost-multiplier", "factors");

    /// <summary>The shared table of price factors, through the factor and an update of the resources.</summary>
    [Theory]
    [MemberData(nameof(Factors))]
    public void Cost_multiplier_steps_at_each_five_and_power_of_ten(string row)
    {
        var r = RuleTable.Row("rules", "cost-multiplier", "factors", row);
        long population = r.GetProperty("population").GetInt64();
        int expected = r.GetProperty("multiplier").GetInt32();
        Assert.Equal(expected, UserResources.calculateCostMultipler(population));
        // With the other amounts at zero, the total population equals the population of the row.
        Assert.Equal(expected, new UserResources(0, 0, population, 0, 0, 0).costMultipler);
    }

    [Fact]
    public void Update_recomputes_the_multiplier_from_the_total_population_but_setters_do_not()
    {
        var resources = new UserResources();
        Assert.Equal(1, resources.costMultipler);

        resources.update(gold: 7, gem: 2, population: 4000, farm: 500, factory: 400, military: 200);
        // The total is 4000 + 500 + 400 + 200 = 5100, which gives factor 5.
        Assert.Equal((5100L, 5), (resources.totalPopulation(), resources.costMultipler));

        // The total is now 101,100, but the stored factor stays 5 until the copy below recomputes
        // it as 100.
        resources.population = 100_000;
        resources.updateGold(9);
        Assert.Equal((9L, 5), (resources.gold, resources.costMultipler));
        Assert.Equal(100, new UserResources(resources).costMultipler);
    }
}
