/*
 * Exercises the calls that change a player's world outside challenges: registering, rearranging
 * land, starting games, collecting rewards and buying or renaming cities. Most tests begin with
 * PlayedUserAsync, which finalises a first game and keeps the local board, so expected levels,
 * gold and tax can be worked out from it. Cells turns such a board into the JSON a manage call
 * sends, with optional moves and edits. Refusals are checked by their exact message, and time
 * passes only by advancing the server's clock.
 */
#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Map;

public class WorldCallsTests
{
    static async Task<TestServer> ServerAsync() => await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());

    /// <summary>A user whose first game on the capital has been played and finalised.</summary>
    static async Task<(WorldClient User, PlayedGame Board)> PlayedUserAsync(TestServer server, int seed, int moves = 60)
    {
        // A new user already has a game running on the capital, so the board is built from the
        // game record without a separate start call.
        var user = await WorldClient.RegisterAsync(server);
        var board = WorldClient.Board(await user.GameAsync(), seed);
        board.Writer.PlayRandom(moves, undoAndDelete: false);
        WorldClient.Ok(await board.UploadAsync(user, "Finalise"));
        // The board is returned because its Writer still holds the levels and total that the
        // server should now have stored.
        return (user, board);
    }

    /// <summary>
    /// Builds sixteen cells, each with the place it came from and the place it goes to. The edit
    /// sees the original coordinates, before any move. With original set, moveTo is ignored and
    /// both places are the same, which describes the land as it stands.
    /// </summary>
    static JsonArray Cells(PlayedGame g, Func<int, int, (int X, int Y)> moveTo, Func<int, int, (int Level, char Zone), (int Level, char Zone)>? edit = null, bool original = false)
    {
        var list = new JsonArray();
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var (level, zone) = g.Writer.Cells[x, y];
                if (edit is not null) (level, zone) = edit(x, y, (level, zone));
                var (nx, ny) = original ? (x, y) : moveTo(x, y);
                // An empty cell is sent as zone "R" whatever zone the board holds for it.
                list.Add(new JsonObject
                {
                    ["loc_x"] = g.StartX + nx, ["loc_y"] = g.StartY + ny, ["original_loc_x"] = g.StartX + x, ["original_loc_y"] = g.StartY + y,
                    ["buildingType"] = level == 0 ? "R" : zone.ToString(), ["level"] = level,
                });
            }
        return list;
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Players_registering_at_once_each_get_their_own_land(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o => o.RateLimits = ServersFixture.Relaxed());
        // All twelve registrations run at once, then all twelve purchases, so that land is being
        // assigned to several players at the same time.
        var users = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => WorldClient.RegisterAsync(server)));
        var warzones = await Task.WhenAll(users.Select(async u => WorldClient.Ok(await u.BuyNewCityAsync("W", "Front"))));
        var starts = new HashSet<(int, int)>();
        foreach (var u in users)
            foreach (var city in (await u.GameAsync()).GetProperty("cities").EnumerateArray())
                Assert.True(starts.Add((city.GetProperty("startLocX").GetInt32(), city.GetProperty("startLocY").GetInt32())));
        // Twelve players with a capital and a warzone each make 24 cities.
        Assert.Equal(24, starts.Count);
    }

    [Fact]
    public async Task Manage_rotates_deletes_and_rezones_and_refuses_made_up_buildings()
    {
        await using var server = await ServerAsync();
        var (user, g) = await PlayedUserAsync(server, seed: 31);
        var before = await user.GameAsync();
        var originals = Cells(g, (x, y) => (x, y), original: true);

        // Clockwise: offset (dx, dy) from the centre becomes (dy, -dx), i.e. (x, y) -> (y, 3 - x).
        var rotated = WorldClient.Ok(await user.ManageAsync(g.StartX, g.StartY, (1, 0, 0, 0), originals, Cells(g, (x, y) => (y, 3 - x))));
        Assert.Equal(before.GetProperty("gem").GetInt64() - 1, rotated.GetProperty("userGameData").GetProperty("gem").GetInt64());
        // Keyed by position within the board, counted from its corner. ToDictionary throws if two
        // returned cells share a place.
        var moved = rotated.GetProperty("mapCells").EnumerateArray().ToDictionary(
            c => ((int)c.GetProperty("loc_x").GetSingle() - g.StartX, (int)c.GetProperty("loc_y").GetSingle() - g.StartY), c => c.GetProperty("level").GetInt32());
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                Assert.Equal(g.Writer.Cells[x, y].Level, moved[(y, 3 - x)]);

        // The stored land is now the rotated one: an edit based on the old land is out of sync.
        Assert.Equal("Map data out of sync", WorldClient.Error(await user.ManageAsync(g.StartX, g.StartY, (0, 0, 0, 0),
            Cells(g, (x, y) => (x, y), original: true), Cells(g, (x, y) => (x, y), original: true))));

        var now = new PlayedGame(g.GameId, g.StartX, g.StartY, g.Writer);
        // The local writer still has the land as played, so the same turn is applied here to get a
        // copy of what the server now stores.
        var rotatedCells = new (int, char)[4, 4];
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                rotatedCells[y, 3 - x] = g.Writer.Cells[x, y];
        var current = new ChainWriter(SharedTexts.SnapshotSalt, 4, 1, start: rotatedCells);
        // Cells reads only the corner and the writer, so an empty game id is enough here.
        var land = new PlayedGame("", g.StartX, g.StartY, current);
        var stored = Cells(land, (x, y) => (x, y), original: true);
        // Searches row by row for the first empty cell; index 6, for instance, is x = 2, y = 1.
        // First throws if the board is full.
        var (bx, by) = Enumerable.Range(0, 16).Select(i => (i % 4, i / 4)).First(p => current.Cells[p.Item1, p.Item2].Level == 0);
        // Puts a level 512 building on that empty cell and leaves the other fifteen as they are,
        // so the invented building is the only reason to refuse.
        var invented = Cells(land, (x, y) => (x, y), (x, y, c) => (x, y) == (bx, by) ? (512, 'R') : c);
        Assert.Equal("Only deleting and rezoning buildings is allowed", WorldClient.Error(await user.ManageAsync(g.StartX, g.StartY, (0, 0, 0, 0), stored, invented)));
        // A JSON node can have only one parent, so the next request gets a newly built array and
        // not the one already sent.
        stored = Cells(land, (x, y) => (x, y), original: true);

        // Deleting every small building costs 100 gold each.
        int small = current.Cells.Cast<(int Level, char Zone)>().Count(c => c.Level is > 0 and <= 4);
        long gold = (await user.GameAsync()).GetProperty("gold").GetInt64();
        var cleared = Cells(land, (x, y) => (x, y), (x, y, c) => c.Level <= 4 ? (0, 'R') : c);
        var after = WorldClient.Ok(await user.ManageAsync(g.StartX, g.StartY, (0, 0, 0, 0), stored, cleared)).GetProperty("userGameData");
        Assert.Equal(gold - small * 100L, after.GetProperty("gold").GetInt64());
    }

    [Fact]
    public async Task Game_starts_are_refused_where_the_land_does_not_allow_them()
    {
        await using var server = await ServerAsync();
        var (user, g) = await PlayedUserAsync(server, seed: 32, moves: 10);
        Assert.Equal("You can only play with land you owned.", WorldClient.Error(await user.InitGameAsync("Play", g.StartX + 40, g.StartY + 40)));
        // This area is the player's own capital, where all sixteen cells are taken. The next one,
        // forty columns away, gets the same answer.
        Assert.Equal("There is no free land to expand.", WorldClient.Error(await user.InitGameAsync("Expand", g.StartX, g.StartY)));
        Assert.Equal("There is no free land to expand.", WorldClient.Error(await user.InitGameAsync("Expand", g.StartX + 40, g.StartY)));
        Assert.Equal("Invalid grid size", WorldClient.Error(await user.InitGameAsync("Play", g.StartX, g.StartY, gridSize: 5)));
        Assert.Equal("Invalid game mode", WorldClient.Error(await user.InitGameAsync("Conquer", g.StartX, g.StartY)));
        Assert.Equal("Invalid challenge", WorldClient.Error(await user.InitGameAsync("Defend", g.StartX, g.StartY, challengeId: "none")));

        // With 16 cells owned, the k-th new cell costs 50 x k: one free column of four costs 500.
        var expand = WorldClient.Ok(await user.InitGameAsync("Expand", g.StartX + 1, g.StartY)).GetProperty("userGameData");
        // 16 + 4 cells, counted before any move: the land is claimed when the game starts.
        Assert.Equal(20, expand.GetProperty("cities")[0].GetProperty("mapCells").GetArrayLength());
        // The balance is rebuilt from the rules: the starting gold, plus the earnings of the
        // finalised board, less the price of the column.
        Assert.Equal(WorldEconomy.StartGold + WorldEconomy.BoardEarnings(g.Writer.Total()) - 500, expand.GetProperty("gold").GetInt64());
        var again = WorldClient.Error(await user.InitGameAsync("Expand", g.StartX + 2, g.StartY));
        Assert.Equal("Not enough gold to expand.", again);
        // The expand game still runs and keeps the claimed land.
        Assert.Equal("Game", WorldClient.Ok(await user.StartGameAsync()).GetProperty("startMode").GetString());
    }

    /// <summary>
    /// Follows one player's gems and gold through rewards, a tutorial step and a day's tax. The
    /// expected balances are carried forward by hand, so a payment made twice would show in a later
    /// step.
    /// </summary>
    [Fact]
    public async Task Rewards_tutorial_and_tax_follow_the_server_clock()
    {
        await using var server = await ServerAsync();
        var (user, g) = await PlayedUserAsync(server, seed: 33);
        var game = await user.GameAsync();
        long gem = game.GetProperty("gem").GetInt64(), gold = game.GetProperty("gold").GetInt64();
        Assert.Equal(86400, game.GetProperty("nextResourceRenewRemainTime").GetInt64());

        // A claim of 2.7 pays 2 gems: the fraction is dropped, not rounded up.
        var ad = WorldClient.Ok(await user.RewardAdAsync("123", 2.7)).GetProperty("userGameData");
        Assert.Equal(gem + 2, ad.GetProperty("gem").GetInt64());
        Assert.Equal(3600, ad.GetProperty("nextRewardVideoRemainTime").GetInt64());
        // Repeating reward id "123" succeeds but pays nothing more, so the balance stays at gem +
        // 2. A new id within the 3600 seconds is refused.
        Assert.Equal(gem + 2, WorldClient.Ok(await user.RewardAdAsync("123", 2)).GetProperty("userGameData").GetProperty("gem").GetInt64());
        Assert.Equal("Reward not available yet", WorldClient.Error(await user.RewardAdAsync("124")));
        Assert.Equal("Invalid reward", WorldClient.Error(await user.RewardAdAsync("12a")));

        var step = WorldClient.Ok(await user.TutorialAsync(1));
        Assert.Equal(WorldEconomy.TutorialReward(1).Gold, step.GetProperty("goldReward").GetInt32());
        // A repeated step succeeds with a reward of 0, and asking for step 3 straight after step 1
        // is refused.
        Assert.Equal(0, WorldClient.Ok(await user.TutorialAsync(1)).GetProperty("goldReward").GetInt32());
        Assert.Equal("Invalid tutorial level", WorldClient.Error(await user.TutorialAsync(3)));
        long rewarded = gold + WorldEconomy.TutorialReward(1).Gold;
        Assert.Equal(rewarded, (await user.GameAsync()).GetProperty("gold").GetInt64());

        server.Clock.Advance(TimeSpan.FromHours(24));
        await user.RefreshAsync();
        var taxed = await user.GameAsync();
        // The tax is computed from the total of the finalised board and added once for the day
        // that has passed.
        Assert.Equal(rewarded + WorldEconomy.Tax(g.Writer.Total()), taxed.GetProperty("gold").GetInt64());
        Assert.Equal(86400, taxed.GetProperty("nextResourceRenewRemainTime").GetInt64());
        // The hour between rewards is long over, so a new id is accepted. The claim of 99 is cut
        // to 5, giving gem + 2 + 5.
        Assert.Equal(gem + 2 + 5, WorldClient.Ok(await user.RewardAdAsync("125", 99)).GetProperty("userGameData").GetProperty("gem").GetInt64());
    }

    [Fact]
    public async Task Cities_are_bought_for_gems_named_by_the_rules_and_shown_with_their_neighbours()
    {
        await using var server = await ServerAsync();
        var (first, _) = await PlayedUserAsync(server, seed: 34, moves: 5);
        // Bought before the second player registers, so that the second player's map has a
        // neighbour with two cities to show.
        WorldClient.Ok(await first.BuyNewCityAsync("W", "North Gate"));
        var (second, _) = await PlayedUserAsync(server, seed: 35, moves: 5);

        Assert.Equal("cityName not valid", WorldClient.Error(await second.BuyNewCityAsync("W", " ")));
        Assert.Equal("cityName is too long", WorldClient.Error(await second.BuyNewCityAsync("W", new string('a', 41))));
        Assert.Equal("cityName contains invalid character", WorldClient.Error(await second.BuyNewCityAsync("W", "Dock<s>")));
        // A capital cannot be bought, only the additional types.
        Assert.Equal("Invalid city type", WorldClient.Error(await second.BuyNewCityAsync("C", "Second")));
        var bought = WorldClient.Ok(await second.BuyNewCityAsync("W", "South Gate"));
        string cityId = bought.GetProperty("cityID").GetString()!;
        var game = bought.GetProperty("userGameData");
        Assert.Equal(1, game.GetProperty("additionalCityCount").GetInt32());
        // The purchase also switches the current game to the new city's land.
        Assert.Equal(cityId, game.GetProperty("currentGame").GetProperty("currentMapCells")[0].GetProperty("cityID").GetString());
        // The first purchase used up the gems, so both a further warzone and a city of type "S"
        // are refused.
        Assert.Equal("Not enough gem", WorldClient.Error(await second.BuyNewCityAsync("W", "Third")));
        Assert.Equal("Not enough gem", WorldClient.Error(await second.BuyNewCityAsync("S", "Haven")));

        Assert.False((await second.UpdateCityNameAsync(cityId, "South Harbour")).IsError);
        // A new name has its own length check on renaming, tried here with 61 characters.
        Assert.Equal("cityName is too long", WorldClient.Error(await second.UpdateCityNameAsync(cityId, new string('b', 61))));
        var map = WorldClient.Ok(await second.FetchMapAsync(cityId));
        var data = map.GetProperty("userMapData");
        Assert.Equal(16, data.GetProperty("mapCells").GetArrayLength());
        var neighbour = data.GetProperty("neighbours").EnumerateArray().Single();
        Assert.Equal(first.UserId, neighbour.GetProperty("userID").GetString());
        Assert.Contains(neighbour.GetProperty("cities").EnumerateArray(), c => c.GetProperty("cityType").GetString() == "W");
        Assert.Contains(map.GetProperty("userGameData").GetProperty("cities").EnumerateArray(), c => c.GetProperty("cityName").GetString() == "South Harbour");

        // The id is a real one but belongs to the other player. Reading and renaming must both
        // refuse it with the same message.
        string foreign = neighbour.GetProperty("cities")[0].GetProperty("cityID").GetString()!;
        Assert.Equal("Invalid City ID", WorldClient.Error(await second.FetchMapAsync(foreign)));
        Assert.Equal("Invalid City ID", WorldClient.Error(await second.UpdateCityNameAsync(foreign, "Mine Now")));
    }
}
