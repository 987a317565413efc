#nullable enable
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Rewards;

public class EconomyTests
{
    static long Gold(System.Text.Json.JsonElement game) => game.GetProperty("gold").GetInt64();

    [Fact]
    public async Task A_finished_board_earns_gold_for_the_levels_it_adds_to_the_land_and_nothing_for_a_loss()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var user = await WorldClient.RegisterAsync(server);
        var first = WorldClient.Board(await user.GameAsync(), seed: 41);
        first.Writer.PlayRandom(40, undoAndDelete: false);
        WorldClient.Ok(await first.UploadAsync(user, "Finalise"));
        long afterFirst = Gold(await user.GameAsync());
        Assert.Equal(WorldEconomy.StartGold + WorldEconomy.GoldPerLevelRaised * first.Writer.Total(), afterFirst);

        // Replaying the land earns only what the new board adds; an unchanged board earns nothing.
        var replay = WorldClient.Board(WorldClient.Ok(await user.InitGameAsync("Play", first.StartX, first.StartY)).GetProperty("userGameData"), seed: 42);
        WorldClient.Ok(await replay.UploadAsync(user, "Finalise"));
        Assert.Equal(afterFirst, Gold(await user.GameAsync()));
        replay = WorldClient.Board(WorldClient.Ok(await user.InitGameAsync("Play", first.StartX, first.StartY)).GetProperty("userGameData"), seed: 43);
        replay.Writer.PlayRandom(20, undoAndDelete: false);
        long raised = replay.Writer.Total() - first.Writer.Total();
        WorldClient.Ok(await replay.UploadAsync(user, "Finalise"));
        long afterReplay = Gold(await user.GameAsync());
        Assert.Equal(afterFirst + WorldEconomy.GoldPerLevelRaised * raised, afterReplay);

        // A board that lowers the land pays for its deletes and earns nothing back; a game ended by a new one counts too.
        var lower = WorldClient.Board(WorldClient.Ok(await user.InitGameAsync("Play", first.StartX, first.StartY)).GetProperty("userGameData"), seed: 44);
        Assert.True(lower.Writer.CanDelete());
        lower.Writer.Delete();
        WorldClient.Ok(await lower.UploadAsync(user));
        var ended = WorldClient.Board(WorldClient.Ok(await user.InitGameAsync("Play", first.StartX, first.StartY)).GetProperty("userGameData"), seed: 45);
        Assert.Equal(afterReplay - Prices.PuzzleDelete(lower.Writer.Deleted, 1), Gold(await user.GameAsync()));
        ended.Writer.PlayRandom(5, undoAndDelete: false);
        long regained = ended.Writer.Total() - lower.Writer.Total();
        WorldClient.Ok(await ended.UploadAsync(user, "Finalise"));
        Assert.Equal(afterReplay - Prices.PuzzleDelete(lower.Writer.Deleted, 1) + WorldEconomy.GoldPerLevelRaised * regained, Gold(await user.GameAsync()));
    }

    [Fact]
    public async Task The_tutorial_pays_each_step_of_the_table_once_in_order()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var user = await WorldClient.RegisterAsync(server);
        long gold = WorldEconomy.StartGold, gem = WorldEconomy.StartGem;
        for (int step = 1; step <= WorldEconomy.TutorialLastStep; step++)
        {
            var (g, m) = WorldEconomy.TutorialReward(step);
            Assert.True(g == 0 || m == 0, $"step {step} pays one kind, as its page shows one");
            var answer = WorldClient.Ok(await user.TutorialAsync(step));
            Assert.Equal((g, m), (answer.GetProperty("goldReward").GetInt32(), answer.GetProperty("gemReward").GetInt32()));
            var again = WorldClient.Ok(await user.TutorialAsync(step));
            Assert.Equal((0, 0), (again.GetProperty("goldReward").GetInt32(), again.GetProperty("gemReward").GetInt32()));
            (gold, gem) = (gold + g, gem + m);
            var data = answer.GetProperty("userGameData");
            Assert.Equal((gold, gem), (Gold(data), data.GetProperty("gem").GetInt64()));
        }
        Assert.Equal("Invalid tutorial level", WorldClient.Error(await user.TutorialAsync(WorldEconomy.TutorialLastStep + 1)));
    }

    /// <summary>The purchases the tutorial asks for before the next rewards, against what the table has paid by then.</summary>
    [Fact]
    public void The_table_pays_for_the_tutorials_purchases()
    {
        long Reward(int step) => WorldEconomy.TutorialReward(step).Gold;
        // Back on the map after a first board of population 256: lots 17 to 32 of the capital.
        long onTheMap = WorldEconomy.StartGold + Reward(1) + Reward(2) + Reward(3) + WorldEconomy.BoardEarnings(256);
        Assert.True(onTheMap >= Prices.Expansion(16, 16, warzone: false) + 3 * Prices.Undo(1), $"{onTheMap} gold on the map");
        // A second city: free while it is the first warzone; step 8 then buys the 2 x 4 gap at 48 lots and a first attack.
        Assert.Equal(0, Prices.NewCity("W", cityCount: 1, additionalCityCount: 0, premiumCityCount: 0, sanctuaryCount: 0));
        Assert.True(Reward(8) >= Prices.Expansion(48, 8, warzone: true) + Prices.AttackGold(56, 4));
        // Nothing is given for a board that lowered the land.
        Assert.Equal(0, WorldEconomy.BoardEarnings(-40));
    }
}
