/*
 * Checks HouseAdvert.Parse, which turns a JSON advert description into a HouseAdvert or throws a
 * FormatException that names the fault.
 */
using Quorvane.Platform.Adverts;

namespace Quorvane.Game.Tests.Platform;

public class HouseAdvertTests
{
    const string Good = "{\"id\":\"skyline\",\"title\":\"Raise a skyline\",\"text\":\"Merge homes.\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":5}";

    /// <summary>
    /// Rows three to five keep all six fields and spoil one value each (2 seconds, a reward of 0, a
    /// blank title), and the last leaves rewardType out. One fault per row ties the expected word
    /// to a single check.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1]", "malformed")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":2,\"rewardType\":\"gem\",\"rewardAmount\":5}", "length")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":0}", "reward")]
    [InlineData("{\"id\":\"a\",\"title\":\" \",\"text\":\"x\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":5}", "title")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":15,\"rewardAmount\":5}", "rewardType")]
    public void a_badly_described_advert_is_refused_with_its_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => HouseAdvert.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void a_good_description_is_read_and_long_texts_are_cut()
    {
        Assert.Equal(new HouseAdvert("skyline", "Raise a skyline", "Merge homes.", 15, "gem", 5), HouseAdvert.Parse(Good));
        // A title of 100 letters is accepted and comes back with 60, so excess length is not an
        // error.
        var longTitle = HouseAdvert.Parse(Good.Replace("Raise a skyline", new string('t', 100)));
        Assert.Equal(60, longTitle.Title.Length);
    }
}
