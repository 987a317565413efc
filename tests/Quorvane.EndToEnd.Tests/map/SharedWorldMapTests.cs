using Quorvane.EndToEnd.Tests.backend;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>Friends joining one server: each one's first map already shows the other's land.</summary>
[Collection(LiveCollection.Name)]
public sealed class SharedWorldMapTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    int cellsOf(string userID) => MapWorld.mapMgr.mapCellMgrMap.Values.Count(m => m.cell.getUserID() == userID);

    [Fact]
    public void two_players_joined_one_after_the_other_see_each_others_capital_on_their_first_map()
    {
        var first = world.register();
        var second = world.register();

        // The second player's first visit: the first player's capital stands beside theirs, whole.
        world.signIn(second);
        world.playCurrentGame(8, 21);
        Assert.Equal(16, cellsOf(second.userID));
        Assert.Equal(16, cellsOf(first.userID));

        world.signIn(first);
        world.playCurrentGame(8, 22);
        Assert.Equal(16, cellsOf(second.userID));
        Assert.Contains(second.userID, GameDataManager.getGameData().neighbours.Keys);
    }
}
