/*
 * Checks rewarded adverts over HTTP against a test server started for each test: the one-hour
 * limit between claims with its single grant per advert, and the order in which house adverts are
 * handed out. The claim test moves the server's own clock instead of waiting, so its steps build
 * on one another, and each expected balance is counted from the gems read before the first claim.
 */
using System.Net;
using System.Text.Json;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Rewards;

public class RewardAdTests
{
    [Fact]
    public async Task The_cool_down_ends_at_exactly_3600_seconds_and_a_claim_counts_once()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var user = await WorldClient.RegisterAsync(server);
        long gem = (await user.GameAsync()).GetProperty("gem").GetInt64();

        var first = WorldClient.Ok(await user.RewardAdAsync("1", 5)).GetProperty("userGameData");
        Assert.Equal(gem + 5, first.GetProperty("gem").GetInt64());
        Assert.Equal(3600, first.GetProperty("nextRewardVideoRemainTime").GetInt64());

        // Only 3599 of the 3600 seconds pass, so a claim under a new id is still refused and one
        // second is left to report.
        server.Clock.Advance(TimeSpan.FromSeconds(3599));
        Assert.Equal("Reward not available yet", WorldClient.Error(await user.RewardAdAsync("2", 5)));
        Assert.Equal(1, (await user.GameAsync()).GetProperty("nextRewardVideoRemainTime").GetInt64());

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await user.RefreshAsync(); // the one-hour session has ended
        // The refused claim paid nothing, so two grants of 5 make 10.
        Assert.Equal(gem + 10, WorldClient.Ok(await user.RewardAdAsync("3", 5)).GetProperty("userGameData").GetProperty("gem").GetInt64());
        // The same advert claimed again is answered without a second grant.
        Assert.Equal(gem + 10, WorldClient.Ok(await user.RewardAdAsync("3", 5)).GetProperty("userGameData").GetProperty("gem").GetInt64());
    }

    [Fact]
    public async Task House_adverts_are_described_in_turn()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var ids = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var response = await server.Client.Http.GetAsync("adverts/house?unit=house-rewarded-video");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var advert = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal("gem", advert.GetProperty("rewardType").GetString());
            Assert.Equal(5, advert.GetProperty("rewardAmount").GetDouble());
            Assert.InRange(advert.GetProperty("seconds").GetInt32(), 3, 60);
            ids.Add(advert.GetProperty("id").GetString()!);
        }
        // Three different ids among four, with the fourth equal to the first, mean a cycle of
        // three; fewer requests would not show the return to the start.
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(ids[0], ids[3]);
    }
}
