/*
 * Checks how GameDataManager merges server responses into the one GameData object it holds for the
 * signed-in user. A GameStateContext signs a user in, a hand-built response goes through an
 * updateGameData overload, and the result is read back through Data. The core update takes a game
 * record; the start, record, map and manage responses carry such a record plus their own parts.
 * Rejected records, a missing user, the reset to the capital and a new sign-in are covered too.
 */
using System.Numerics;
using Quorvane.Lambda.Model;
using Quorvane.Model.GameData;
using static Quorvane.Lambda.ManageMapCellsClient;
using static Quorvane.Lambda.MapClient;
using static Quorvane.Lambda.RecordGameClient;
using static Quorvane.Lambda.StartGameClient;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;
using MapCell = Quorvane.Lambda.Model.MapCell;
using User = Quorvane.Lambda.Model.User;
using City = Quorvane.Lambda.Model.City;
using CurrentGame = Quorvane.Lambda.Model.CurrentGame;

namespace Quorvane.Game.Tests.state;

/// <summary>
/// GameDataManager is reached through static calls, so these tests share its state. Membership in
/// one xUnit collection keeps them from running in parallel with the other classes in it, and each
/// test that needs a user starts with a new context.
/// </summary>
[Collection(Quorvane.Game.Tests.backend.BackendCollection.Name)]
public sealed class GameDataManagerTests
{
    private static MapCell Cell(float x, float y, string user = "me", string city = "capital", string type = "R", int level = 2) =>
        new() { loc_x = x, loc_y = y, userID = user, cityID = city, buildingType = type, level = level };

    /// <summary>
    /// A city of type "C" is taken as the capital; "W" and "S" are not. The start location matters
    /// when the city becomes the start city.
    /// </summary>
    private static City NewCity(string id, string type, int x, int y, params MapCell[] cells) =>
        new() { cityID = id, cityType = type, startLocX = x, startLocY = y, mapCells = cells.ToList() };

    /// <summary>
    /// The population of 6000 lies between 5001 and 9999, which is why the core update test expects
    /// a cost multiplier of 5.
    /// </summary>
    private static Quorvane.Lambda.Model.Game NewGame(params City[] cities) =>
        new() { worldID = "w1", gridSize = 4, gold = 100, gem = 3, population = 6000, cities = cities.ToList() };

    /// <summary>
    /// Fetches the object anew at each use, because a sign-in replaces it and clearGameData leaves
    /// null.
    /// </summary>
    private static GameData Data => GameDataManager.getGameData();

    /// <summary>
    /// With nothing selected the capital is chosen, and of two capitals the last one wins: B then D
    /// gives D and start x 40. A selected id that matches no city stays selected, but the start
    /// falls back to the capital, so "gone" keeps its name and gets B's 20.
    /// </summary>
    public static TheoryData<string, string[], string, int> StartCities => new()
    {
        // selected city before, cities as id:type, selected city after, start x expected
        { "", new[] { "A:W", "B:C" }, "B", 20 },
        { "A", new[] { "A:W", "B:C" }, "A", 10 },
        { "gone", new[] { "A:W", "B:C" }, "gone", 20 },
        { "", new[] { "B:C", "D:C" }, "D", 40 },
    };

    [Theory]
    [MemberData(nameof(StartCities))]
    public void Core_update_picks_the_selected_city_or_the_capital(string selectedBefore, string[] cities, string selectedAfter, int startX)
    {
        using var context = new GameStateContext(selectedBefore);
        var xs = new Dictionary<string, int> { ["A"] = 10, ["B"] = 20, ["D"] = 40 };

        GameDataManager.updateGameData(NewGame(cities.Select(c => c.Split(':')).Select(p => NewCity(p[0], p[1], xs[p[0]], xs[p[0]] + 1)).ToArray()));

        Assert.Equal(selectedAfter, Data.selectedCityID);
        Assert.Equal((startX, startX + 1), (Data.startLocX, Data.startLocY));
        Assert.Equal(cities.Length, Data.cityMap.Count);
        Assert.Equal((100L, 3L, 5), (Data.userResources.gold, Data.userResources.gem, Data.userResources.costMultipler));
        Assert.Equal(context.Host.Clock.UtcNow.Ticks, Data.gameDataRefreshTime);
    }

    [Fact]
    public void Core_update_collects_cells_in_city_order_and_replaces_challenges_by_id()
    {
        using var context = new GameStateContext();
        var first = NewGame(NewCity("B", "C", 0, 0, Cell(0, 0), Cell(1, 0)), NewCity("A", "W", 9, 9, Cell(9, 9, city: "A")));
        first.challenges = new List<Challenge> { new() { challengeID = "x", attackerScore = 1 }, new() { challengeID = "y" } };
        first.currentGame = new CurrentGame { gameID = "g1", start_loc_x = 2, start_loc_y = 3, challangeID = "x" };
        GameDataManager.updateGameData(first);
        Assert.Equal((2f, 3f, "x"), (Data.currentGame.start_loc_x, Data.currentGame.start_loc_y, Data.currentGame.challangeID));

        // The second record has one cell and only challenge x. Cells are replaced wholesale, so
        // (1, 0) and (9, 9) disappear. Challenges are merged by id, so x takes the new score 7
        // while y survives from the first record.
        var second = NewGame(NewCity("B", "C", 0, 0, Cell(0, 0)));
        second.challenges = new List<Challenge> { new() { challengeID = "x", attackerScore = 7 } };
        // A current game without an id clears the one held before.
        second.currentGame = new CurrentGame { gameID = "" };
        GameDataManager.updateGameData(second);

        Assert.Equal(new[] { new Vector2(0, 0) }, Data.userAllMapCells.Select(c => c.position));
        Assert.Equal(new[] { "x", "y" }, Data.challenges.Keys.OrderBy(k => k));
        Assert.Equal(7, Data.challenges["x"].attackerScore);
        Assert.Null(Data.currentGame);
    }

    /// <summary>
    /// A record needs a start city, either the selected one or a capital, and city ids must be
    /// unique. The first row fails because "elsewhere" is not among its cities and neither has type
    /// "C".
    /// </summary>
    public static TheoryData<string, Quorvane.Lambda.Model.Game> RejectedGames => new()
    {
        { "no capital, selected city absent", NewGame(NewCity("A", "W", 1, 1), NewCity("S1", "S", 2, 2)) },
        { "no cities", NewGame() },
        { "repeated city id", NewGame(NewCity("B", "C", 1, 1), NewCity("B", "W", 2, 2)) },
        { "no record", null },
    };

    [Theory]
    [MemberData(nameof(RejectedGames))]
    public void Game_without_a_start_city_is_rejected_and_changes_nothing(string label, Quorvane.Lambda.Model.Game game)
    {
        using var context = new GameStateContext("elsewhere");
        GameDataManager.updateGameData(new StartGameResponse { startMode = "Map", displayName = "Ann", userGameData = NewGame(NewCity("B", "C", 5, 6, Cell(5, 6))) });
        long refreshed = Data.gameDataRefreshTime;
        // Moves the clock so that a refresh time written before the rejection would differ from
        // the remembered one.
        context.Host.AdvanceClock(TimeSpan.FromMinutes(1));

        Assert.ThrowsAny<InvalidDataException>(() => GameDataManager.updateGameData(new StartGameResponse { startMode = "Game", displayName = "Bob", userGameData = game }));

        // Name, scene, start, cities and refresh time must all come from the first response, so a
        // rejected record may not leave the new name or scene half applied. Assert.True is used on
        // the tuples so that the failing row's label is reported.
        Assert.True(("Ann", "Map", 5, 1, refreshed) == (Data.user.displayName, Data.defaultStartScene, Data.startLocX, Data.cities.Count, Data.gameDataRefreshTime), label);
        Assert.Single(Data.userAllMapCells);
    }

    [Fact]
    public void Guarded_record_update_reports_a_rejected_game_and_returns()
    {
        using var context = new GameStateContext();
        GameDataManager.updateGameData(NewGame(NewCity("B", "C", 5, 6)));

        // Unlike the start-game overload, which lets the exception out, this one catches it, logs
        // the exception, a dump and an analytics error, and returns. The capital from the earlier
        // record stays in place.
        GameDataManager.updateGameData(new RecordGameResponse { userGameData = NewGame(NewCity("A", "W", 1, 1)) });

        Assert.Contains(context.LogLines, l => l.StartsWith("[ZRK] Exception: Game record rejected"));
        Assert.Contains(context.LogLines, l => l.StartsWith("Dump:"));
        Assert.Contains(context.LogLines, l => l.StartsWith("[ZRK] AnalyticsManager.logError location=GameDataManager.updateGameData descr=exception"));
        Assert.Equal("B", Data.capitalCityID);
    }

    [Fact]
    public void Start_game_sets_name_scene_and_the_anchor_next_to_the_start()
    {
        using var context = new GameStateContext();

        GameDataManager.updateGameData(new StartGameResponse { startMode = "Game", displayName = "Ann", userGameData = NewGame(NewCity("B", "C", 5, 6)) });

        // The anchor lies one cell further on both axes: start (5, 6) gives (6, 7).
        Assert.Equal(("Ann", "Game", new Vector2(6, 7)), (Data.user.displayName, Data.defaultStartScene, Data.currentLoc));
    }

    [Fact]
    public void Map_fetch_keeps_first_duplicates_skips_taken_surroundings_and_boxes_with_a_margin()
    {
        using var context = new GameStateContext();
        var neighbour = new User { userID = "n1", cities = { new City { cityID = "nc1" }, new City { cityID = "nc2" } } };
        // The user's own list repeats (10, 10) at level 64. The surrounding list holds a cell the
        // user already owns, one position claimed by two neighbours, one cell far below and a null
        // entry.
        var response = new FetchMapResponse
        {
            userGameData = NewGame(NewCity("capital", "C", 10, 10, Cell(10, 10))),
            userMapData = new UserMapData
            {
                mapCells = new List<MapCell> { Cell(10, 10, level: 2), Cell(11, 10), Cell(10, 10, level: 64), Cell(30, 10) },
                surroundingMapCells = new List<MapCell> { Cell(11, 10, user: "n1"), Cell(12, 10, user: "n1"), Cell(12, 10, user: "n2"), Cell(10, -20, user: "n1"), null },
                neighbours = new List<User> { neighbour },
            },
        };

        GameDataManager.updateGameData(response);

        Assert.Equal(new[] { new Vector2(10, 10), new Vector2(11, 10), new Vector2(30, 10) }, Data.currentUserCityMapCells.Select(c => c.position));
        Assert.Equal(2, Data.allMapCells[new Vector2(10, 10)].level);
        Assert.Single(context.LogLines, l => l == "[ZRK] GameDataManager.updateGameData FetchMapResponse duplicate cell(10, 10)");
        // (11, 10) is skipped because the user's cell already holds that position, and n2's claim
        // on (12, 10) loses to n1's earlier one. The null entry is logged and passed over without
        // stopping the rest.
        Assert.Equal(new[] { new Vector2(12, 10), new Vector2(10, -20) }, Data.surroundingMapCells.Select(c => c.position));
        Assert.Equal("n1", Data.allMapCells[new Vector2(12, 10)].userID);
        Assert.Equal("me", Data.allMapCells[new Vector2(11, 10)].userID);
        // Three distinct own cells plus two surrounding cells.
        Assert.Equal(5, Data.allMapCells.Count);
        Assert.Contains(context.LogLines, l => l.StartsWith("Error parsing MapCell("));
        // Own cells span x 10 to 30 at y 10, and a margin of five gives 5 to 35 and 5 to 15. The
        // surrounding cell at y -20 then stretches the lower edge to -20, not -25, so it brings no
        // margin of its own.
        Assert.Equal((5f, 35f, -20f, 15f), (Data.minX, Data.maxX, Data.minY, Data.maxY));
        Assert.Same(neighbour, Data.neighbours["n1"]);
        // Cities of the neighbours are also indexed by city id, apart from the user's own.
        Assert.Equal(new[] { "nc1", "nc2" }, Data.neighbourCityMap.Keys.OrderBy(k => k));
        Assert.Equal(context.Host.Clock.UtcNow.Ticks, Data.fetchMapRefreshTime);
    }

    [Fact]
    public void Map_fetch_with_one_cell_boxes_five_cells_around_it()
    {
        using var context = new GameStateContext();

        GameDataManager.updateGameData(new FetchMapResponse
        {
            userGameData = NewGame(NewCity("capital", "C", 10, 10)),
            userMapData = new UserMapData { mapCells = new List<MapCell> { Cell(10, 10) } },
        });

        // 10 - 5 and 10 + 5 on both axes, so even a single cell gives a box with an area.
        Assert.Equal((5f, 15f, 5f, 15f), (Data.minX, Data.maxX, Data.minY, Data.maxY));
        Assert.Empty(Data.surroundingMapCells);
    }

    [Fact]
    public void Manage_result_replaces_owned_cells_in_place_and_adds_new_land_to_the_map_only()
    {
        using var context = new GameStateContext();
        var cityCells = new[] { Cell(0, 0), Cell(1, 0), Cell(2, 0) };
        GameDataManager.updateGameData(new FetchMapResponse
        {
            userGameData = NewGame(NewCity("capital", "C", 0, 0, cityCells)),
            userMapData = new UserMapData { mapCells = cityCells.ToList() },
        });

        // The record still lists (1, 0) as it was, type R and level 2, while mapCells carries its
        // new state. The changed cell must therefore end up on top of the record's cells, or the
        // old one would show again.
        List<GameDataMapCell> changed = GameDataManager.updateGameData(new ManageMapCellsResponse
        {
            userGameData = NewGame(NewCity("capital", "C", 0, 0, cityCells)),
            mapCells = new List<MapCell> { Cell(1, 0, type: "M", level: 32), Cell(7, 7, type: "F", level: 4) },
        });

        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(7, 7) }, changed.Select(c => c.position));
        // The same instance has to sit in all three collections, at its old index in the two
        // lists. Separate copies would drift apart on the next change.
        Assert.Same(changed[0], Data.userAllMapCells[1]);
        Assert.Same(changed[0], Data.currentUserCityMapCells[1]);
        Assert.Same(changed[0], Data.allMapCells[new Vector2(1, 0)]);
        Assert.Same(changed[1], Data.allMapCells[new Vector2(7, 7)]);
        // The new land at (7, 7) enters allMapCells but neither list, so both keep their three
        // cells.
        Assert.Equal(3, Data.userAllMapCells.Count);
        Assert.Equal(3, Data.currentUserCityMapCells.Count);
    }

    [Fact]
    public void Updates_do_nothing_without_a_signed_in_user()
    {
        using var context = new GameStateContext();
        // Removes the signed-in user, after which the updates return early. The manage overload
        // hands back an empty list, not null, so a caller can loop over it.
        GameDataManager.clearGameData();

        GameDataManager.updateGameData(NewGame(NewCity("B", "C", 1, 1)));
        List<GameDataMapCell> changed = GameDataManager.updateGameData(new ManageMapCellsResponse());
        GameDataManager.updateSessionToken("x");

        Assert.Null(GameDataManager.getGameData());
        Assert.Empty(changed);
        Assert.False(GameDataManager.userPopulated());
    }

    [Fact]
    public void Reset_to_the_capital_selects_it_and_remembers_it_in_the_user_save()
    {
        using var context = new GameStateContext("A");
        // Stores city A first, so the later load proves that the reset wrote B to the save as well
        // as to the game data.
        SaveGameManager.saveUserData("me", "local-1", "", "device-1", "A");
        GameDataManager.updateGameData(NewGame(NewCity("A", "W", 1, 1), NewCity("B", "C", 2, 2)));

        GameDataManager.resetSelectedCityIDToCapital();

        Assert.Equal("B", Data.selectedCityID);
        Assert.Equal("B", SaveGameManager.loadUserData().cityID);
    }

    [Fact]
    public void New_sign_in_replaces_the_game_data_and_reports_the_tutorial_level()
    {
        using var context = new GameStateContext();
        GameData before = Data;

        GameDataManager.createGameDataWithUser("u2", "L2", "e@x.example", "d2", "s2", true, 4, "city-9");

        Assert.NotSame(before, Data);
        Assert.Equal(("u2", "L2", "e@x.example", "d2", "s2", true, 4, "city-9"),
            (Data.user.userID, Data.user.localLoginID, Data.user.email, Data.user.deviceToken, Data.user.sessionToken,
                Data.user.notificationEnabled, Data.user.tutorialLevel, Data.selectedCityID));
        Assert.Contains("[ZRK] AnalyticsManager.trackUserTutorialLevelProperty tutorialLevel=4", context.LogLines);
        // The box starts inverted, with the minimum at the largest float and the maximum at the
        // lowest, so the first cell compared sets every edge.
        Assert.Equal((float.MaxValue, -float.MaxValue, 1), (Data.minX, Data.maxX, Data.userResources.costMultipler));
    }
}
