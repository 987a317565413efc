#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Challenges;

public class MutualAttackTests
{
    static (string Id, int X0, int Y0, int X1) Warzone(JsonElement game)
    {
        var c = game.GetProperty("cities").EnumerateArray().First(c => c.GetProperty("cityType").GetString() == "W");
        var cells = c.GetProperty("mapCells").EnumerateArray().Select(m => ((int)m.GetProperty("loc_x").GetSingle(), (int)m.GetProperty("loc_y").GetSingle())).ToList();
        return (c.GetProperty("cityID").GetString()!, cells.Min(p => p.Item1), cells.Min(p => p.Item2), cells.Max(p => p.Item1));
    }

    static JsonArray Empty(int x0, int y0)
    {
        var cells = new JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                cells.Add(new JsonObject { ["loc_x"] = x0 + x, ["loc_y"] = y0 + y, ["buildingType"] = "R", ["level"] = 0 });
        return cells;
    }

    static async Task<(WorldClient, int X, int Y)> WarzoneOwnerAsync(TestServer server)
    {
        var user = await WorldClient.RegisterAsync(server);
        WorldClient.Ok(await user.BuyNewCityAsync("W", "Front"));
        var game = await user.GameAsync();
        var city = Warzone(game);
        WorldClient.Ok(await user.RecordGameAsync("Finalise", game.GetProperty("currentGame").GetProperty("gameID").GetString()!, [], Empty(city.X0, city.Y0)));
        return (user, city.X1, city.Y0);
    }

    /// <summary>Two neighbours whose warzones touch along a column: the second expanded up to the first.</summary>
    static async Task<(WorldClient First, WorldClient Second, int FrontX, int Y)> PairAsync(TestServer server)
    {
        var (first, x1, y0) = await WarzoneOwnerAsync(server);
        var (second, _, _) = await WarzoneOwnerAsync(server);
        var expand = WorldClient.Ok(await second.InitGameAsync("Expand", x1 - 1, y0)).GetProperty("userGameData");
        WorldClient.Ok(await WorldClient.Board(expand, seed: 3).UploadAsync(second, "Finalise"));
        return (first, second, x1, y0);
    }

    [Fact]
    public async Task Players_attacking_each_other_at_once_never_fail_on_locks()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.RateLimits = ServersFixture.Relaxed());
        var (first, second, frontX, y0) = await PairAsync(server);

        for (int round = 0; round < 16; round++)
        {
            // The second attacks the first's front column, the first the second's newly claimed column, on the same area,
            // each from several calls at once.
            var answers = await Task.WhenAll(Enumerable.Range(0, 4).SelectMany(_ => new[]
            {
                second.InitGameAsync("Attack", frontX - 1, y0, first.UserId, Enumerable.Range(y0, 4).Select(y => (frontX, y))),
                first.InitGameAsync("Attack", frontX - 1, y0, second.UserId, Enumerable.Range(y0, 4).Select(y => (frontX + 1, y))),
            }));

            // One wins; the others find the land already under challenge (or, after many rounds, a side out of gold).
            Assert.True(answers.Count(a => !a.IsError) <= 1);
            foreach (var refused in answers.Where(a => a.IsError))
                Assert.Contains(WorldClient.Error(refused), new[] { "Only available when challenge is completed.", "You do not have enough gold." });

            // A day on, the tie leaves the land where it was, ready for the next round.
            server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
            await first.RefreshAsync();
            await second.RefreshAsync();
        }
    }
}
