/*
 * Pins fixed prices for deletes, new cities and rotations on the map, and the refusals of
 * CityName.Check. The expected values are written out here, so a change to a price or a message
 * must be made here too.
 */
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Rules;

public class PricesTests
{
    // The cost multiplier, expansion, attack and rezone prices are rows of the shared tables (RuleTablesTests).

    [Fact]
    public void Map_delete_and_city_prices()
    {
        // Level 4 is paid in gold and level 8 in a gem; the pair is gold, then gem.
        Assert.Equal((100L, 0L), Prices.ManageDelete(4, 1));
        Assert.Equal((0L, 1L), Prices.ManageDelete(8, 1));
        Assert.Equal(0, Prices.NewCity("W", 1, 0, 0, 0));
        Assert.Equal(50, Prices.NewCity("S", 1, 0, 0, 0));
        Assert.Equal(50, Prices.NewCity("W", 2, 1, 0, 0));
        Assert.Equal(150, Prices.NewCity("S", 3, 1, 1, 1));
        // Three turns cost the same as one, being a single turn the other way.
        Assert.Equal([0, 1, 2, 1], Enumerable.Range(0, 4).Select(Prices.RotationGems));
    }

    /// <summary>
    /// A null refusal means the name is accepted. The last name has 41 characters, one more than
    /// the limit of 40 passed below.
    /// </summary>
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
