/*
 * Pins the cost multiplier derived from population, and when UserResources recomputes it.
 */
using Quorvane.Model.GameData;

namespace Quorvane.Game.Tests.state;

public sealed class UserResourcesTests
{
    /// <summary>
    /// The multiplier is the step divided by 1000. Powers of ten take effect on the number itself
    /// (10000 gives 10), the fives one above it (5000 gives 1, 5001 gives 5). Low and negative
    /// input gives 1, and huge input is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 1)]
    [InlineData(5000, 1)]
    [InlineData(5001, 5)]
    [InlineData(9999, 5)]
    [InlineData(10000, 10)]
    [InlineData(50000, 10)]
    [InlineData(50001, 50)]
    [InlineData(100000, 100)]
    [InlineData(500001, 500)]
    [InlineData(-7, 1)]
    [InlineData(long.MaxValue, int.MaxValue)]
    public void Cost_multiplier_steps_at_each_five_and_power_of_ten(long population, int expected)
    {
        Assert.Equal(expected, UserResources.calculateCostMultipler(population));
    }

    [Fact]
    public void Update_recomputes_the_multiplier_from_the_total_population_but_setters_do_not()
    {
        var resources = new UserResources();
        Assert.Equal(1, resources.costMultipler);

        resources.update(gold: 7, gem: 2, population: 4000, farm: 500, factory: 400, military: 200);
        // 4000 + 500 + 400 + 200 = 5100.
        Assert.Equal((5100L, 5), (resources.totalPopulation(), resources.costMultipler));

        resources.population = 100_000;
        resources.updateGold(9);
        Assert.Equal((9L, 5), (resources.gold, resources.costMultipler));
        // Copying recomputes: the total is now 101,100, which gives 100.
        Assert.Equal(100, new UserResources(resources).costMultipler);
    }
}
