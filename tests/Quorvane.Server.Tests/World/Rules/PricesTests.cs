using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Rules;

public class PricesTests
{
    [Theory]
    [InlineData(0, 1)] [InlineData(999, 1)] [InlineData(5000, 1)] [InlineData(5001, 5)] [InlineData(9999, 5)]
    [InlineData(10000, 10)] [InlineData(50000, 10)] [InlineData(50001, 50)] [InlineData(100000, 100)] [InlineData(-7, 1)]
    public void Cost_multiplier_steps_at_each_five_and_power_of_ten(long population, int expected) =>
        Assert.Equal(expected, Prices.CostMultiplier(population));

    [Theory]
    [InlineData(20, 3, false, 900)] [InlineData(20, 3, true, 90)] [InlineData(16, 1, false, 50)] [InlineData(15, 9, false, 0)]
    public void Expansion_is_free_up_to_fifteen_cells_and_a_tenth_in_a_warzone(int owned, int cells, bool warzone, long expected) =>
        Assert.Equal(expected, Prices.Expansion(owned, cells, warzone));

    [Theory]
    [InlineData(20, 2, 13)] [InlineData(16, 1, 1)] [InlineData(16, 16, 170)] [InlineData(10, 1, 0)]
    public void Attack_gold_follows_land_size_and_never_pays_the_attacker(int owned, int cells, long expected) =>
        Assert.Equal(expected, Prices.AttackGold(owned, cells));

    [Theory]
    [InlineData(Zone.Residential, Zone.Military, 8, 1, 1500)]
    [InlineData(Zone.Military, Zone.Residential, 8, 1, 750)]
    [InlineData(Zone.Farm, Zone.Farm, 64, 5, 0)]
    [InlineData(Zone.Farm, Zone.Factory, 2, 10, 1000)]
    public void Rezoning_costs_the_zone_step_times_the_building_size(int from, int to, int level, int multiplier, long expected) =>
        Assert.Equal(expected, Prices.Rezone(from, to, level, multiplier));

    [Fact]
    public void Map_delete_and_city_prices()
    {
        Assert.Equal((100L, 0L), Prices.ManageDelete(4, 1));
        Assert.Equal((0L, 1L), Prices.ManageDelete(8, 1));
        Assert.Equal(0, Prices.NewCity("W", 1, 0, 0, 0));
        Assert.Equal(50, Prices.NewCity("S", 1, 0, 0, 0));
        Assert.Equal(50, Prices.NewCity("W", 2, 1, 0, 0));
        Assert.Equal(150, Prices.NewCity("S", 3, 1, 1, 1));
        Assert.Equal([0, 1, 2, 1], Enumerable.Range(0, 4).Select(Prices.RotationGems));
    }

    [Theory]
    [InlineData("", "cityName not valid")]
    [InlineData("   ", "cityName not valid")]
    [InlineData("Harbour Town", null)]
    [InlineData("Ville2", null)]
    [InlineData("Bad;Name", "cityName contains invalid character")]
    [InlineData("Great Shit Town", "cityName failed profanity check")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEFGHIJKLMNO", "cityName is too long")]
    public void City_names(string name, string refusal) => Assert.Equal(refusal, CityName.Check(name, 40));
}
