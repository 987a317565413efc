/*
 * Plays through the game's backend calls with the real client and a real server, and checks the
 * game data that results. A test signs in a new account, starts the game, then repeats one
 * pattern: make a call, step frames until a callback has fired, assert there was no error and fold
 * the answer in with GameDataManager.updateGameData. The calls build on one another through that
 * process-wide game data, so their order matters: sign-in creates it, and StartGame fills in the
 * city and start location that later calls pass as arguments.
 */
using System.Numerics;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using static Quorvane.Lambda.InitGameClient;
using static Quorvane.Lambda.ManageMapCellsClient;
using static Quorvane.Lambda.MapClient;
using static Quorvane.Lambda.RecordGameClient;
using static Quorvane.Lambda.RewardAdClient;
using static Quorvane.Lambda.StartGameClient;
using static Quorvane.Lambda.StartNewCityClient;
using static Quorvane.Lambda.UserClient;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>The game calls through the real backend functions, each answer folded into the game data.</summary>
[Collection(LiveCollection.Name)]
public sealed class GameCallTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so InitializeAsync gives each one
    /// its own server and an empty data folder.
    /// </summary>
    private LiveServer live;

    public async Task InitializeAsync() => live = await LiveServer.StartAsync();

    public async Task DisposeAsync() => await live.DisposeAsync();

    private static Quorvane.Model.GameData.GameData Data => GameDataManager.getGameData();

    /// <summary>
    /// Needs a signed-in account. The answer is folded in before returning, so callers can read the
    /// capital, the map cells and the start location from Data straight away.
    /// </summary>
    private StartGameResponse StartGame()
    {
        var (started, error) = live.Call<StartGameResponse>((ok, fail) => StartGameClient.startGame(ok, fail));
        Assert.Null(error);
        GameDataManager.updateGameData(started);
        return started;
    }

    [Fact]
    public void A_new_player_starts_fetches_the_map_and_plays_the_capital()
    {
        live.RegisterAndSignIn();

        StartGame();
        Assert.False(string.IsNullOrEmpty(Data.capitalCityID));
        Assert.Equal(Data.capitalCityID, Data.selectedCityID);
        // The current location is one cell in from the start corner on both axes: a start of (10,
        // 20) gives (11, 21).
        Assert.Equal(new Vector2(Data.startLocX + 1, Data.startLocY + 1), Data.currentLoc);
        Assert.NotEmpty(Data.userAllMapCells);

        var (map, mapError) = live.Call<FetchMapResponse>((ok, fail) => MapClient.fetchMap(ok, fail));
        Assert.Null(mapError);
        GameDataManager.updateGameData(map);
        Assert.Equal(Data.userAllMapCells.Count, Data.currentUserCityMapCells.Count);
        // Assert.Same compares references: both collections must hold the same cell objects, so
        // that a change made through one is seen through the other.
        Assert.All(Data.currentUserCityMapCells, c => Assert.Same(c, Data.allMapCells[c.position]));
        // The known map must reach at least 5 cells beyond the start on the x axis, both ways.
        Assert.True(Data.minX <= Data.startLocX - 5 && Data.maxX >= Data.startLocX + 5);

        var (init, initError) = live.Call<InitGameResponse>((ok, fail) =>
            InitGameClient.initGame("Play", Data.gridSize, Data.startLocX, Data.startLocY, "", new List<LiteMapCell>(), "", ok, fail));
        Assert.Null(initError);
        GameDataManager.updateGameData(init);
        Assert.NotNull(Data.currentGame);
        Assert.Equal((float)Data.startLocX, Data.currentGame.start_loc_x);

        var latest = Data.currentGame.currentMapCells;
        RecordGameResponse recorded = null;
        string recordError = null;
        float key = 0;
        // recordGame's callbacks take more arguments than live.Call can pass on, so the result and
        // the error are caught in locals and the frames stepped by hand. The first argument, 3.5,
        // comes back as the callback's key, which ties an answer to its request.
        RecordGameClient.recordGame(3.5f, "Finalise", true, new List<string>(), latest, Quorvane.Platform.SharedConfig.Current.RecordRand,
            () => { }, (_, _) => { },
            (k, response, _) => { key = k; recorded = response; },
            (_, message, _) => recordError = message);
        live.StepUntil(() => recorded != null || recordError != null);
        Assert.Null(recordError);
        Assert.Equal(3.5f, key);
        GameDataManager.updateGameData(recorded);
        // Recording with "Finalise" ends the game, so folding in the answer must clear the current
        // game.
        Assert.Null(Data.currentGame);
        Assert.Empty(live.Host.Exceptions);
    }

    [Fact]
    public void Backend_refusals_reach_the_failure_callbacks_with_the_texts_callers_match()
    {
        live.RegisterAndSignIn();
        StartGame();

        var (_, cityError) = live.Call<StartNewCityResponse>((ok, fail) => StartNewCityClient.startNewCity("S", "Haven", ok, fail));
        Assert.Contains("Not enough gem", cityError);

        string nameError = null;
        bool renamed = false;
        UpdateCityNameClient.updateCityName(Data.capitalCityID, new string('x', 100), () => renamed = true, e => nameError = e);
        live.StepUntil(() => renamed || nameError != null);
        Assert.Equal("cityName is too long", nameError);

        // fetchMap takes no city argument, so the bad ID is planted in the game data, where the
        // client picks it up. This comes last because it spoils the game data for further calls.
        Data.selectedCityID = "no-such-city";
        var (_, mapError) = live.Call<FetchMapResponse>((ok, fail) => MapClient.fetchMap(ok, fail));
        Assert.Contains("Invalid City ID", mapError);
    }

    [Fact]
    public void Rename_reward_tutorial_and_manage_calls_complete_through_the_frame()
    {
        live.RegisterAndSignIn();
        StartGame();

        bool renamed = false;
        // One error variable serves the three callback-style calls. It is asserted null after
        // each, since a leftover error would end the next StepUntil before its answer arrived.
        string error = null;
        UpdateCityNameClient.updateCityName(Data.capitalCityID, "Harbour", () => renamed = true, e => error = e);
        live.StepUntil(() => renamed || error != null);
        Assert.Null(error);

        long gemsBefore = Data.userResources.gem;
        RewardAdResponse rewarded = null;
        double amount = 0;
        RewardAdClient.rewardAd("gem", 1, Random.Shared.Next().ToString(), (r, a) => { rewarded = r; amount = a; }, e => error = e);
        live.StepUntil(() => rewarded != null || error != null);
        Assert.Null(error);
        Assert.Equal(1, amount);
        GameDataManager.updateGameData(rewarded);
        Assert.True(Data.userResources.gem > gemsBefore);

        TutorialResponse tutorial = null;
        UserClient.updateTutorialLevel(1, () => { }, (r, level, _) => tutorial = r, e => error = e);
        live.StepUntil(() => tutorial != null || error != null);
        Assert.Null(error);
        GameDataManager.updateGameData(tutorial);

        // Keeps the cells of the square grid at the start location, upper bounds excluded: a start
        // of 10 and a grid size of 5 keep 10 to 14. The original location is set to the cell's
        // own, and the same list is passed for both cell arguments, so the request describes no
        // moved cells.
        var area = Data.userAllMapCells.Where(c => c.loc_x >= Data.startLocX && c.loc_x < Data.startLocX + Data.gridSize
            && c.loc_y >= Data.startLocY && c.loc_y < Data.startLocY + Data.gridSize).Select(c => new LiteMapCell(c) { original_loc_x = c.loc_x, original_loc_y = c.loc_y }).ToList();
        var (managed, manageError) = live.Call<ManageMapCellsResponse>((ok, fail) => ManageMapCellsClient.manageMapCells(
            Data.gridSize, Data.startLocX, Data.startLocY, 0, 0, 0, 0, area, area, ok, fail));
        Assert.Null(manageError);
        GameDataManager.updateGameData(managed);
        // The rename callback carries no data, so the new name is looked for in the city map after
        // the later answers have been folded in.
        Assert.Equal("Harbour", Data.cityMap[Data.capitalCityID].cityName);
    }
}
