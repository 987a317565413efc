using Quorvane.Lambda;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.online;

namespace Quorvane.EndToEnd.Tests.contract;

/// <summary>
/// Records the shared games: the real client plays its online board against the real server, and every game
/// the server accepted is written to tests/fixtures/recorded-games. Run with QV_RECORD_GAMES=1 to regenerate.
/// </summary>
[Collection(LiveCollection.Name)]
[Trait("Category", "Recording")]
public sealed class GameRecordingTests : IAsyncLifetime
{
    OnlinePlayer player;

    public async Task InitializeAsync() => player = await OnlinePlayer.StartAsync();

    public async Task DisposeAsync() => await player.DisposeAsync();

    [RecordingFact]
    public void Record_the_shared_games()
    {
        string dir = RecordedGame.FixtureDirectory();
        GameBootstrap.Register();
        player.Live.RegisterAndSignIn();
        var (start, error) = player.Live.Call<Lambda.StartGameClient.StartGameResponse>(Lambda.StartGameClient.startGame);
        Assert.Null(error);
        GameDataManager.updateGameData(start);
        // Undo and delete are offered once the tutorial has begun; its rewards pay for them.
        player.FinishTutorial(4);
        GameController.loadGameScene();
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();

        // A new capital: empty land, the first building, then every kind of record.
        var first = new GameRecorder(player, seed: 11);
        first.Moves(6);
        first.Undo();
        first.Idle(61);
        first.Moves(4);
        first.Undo();
        first.Undo();
        first.Moves(5);
        first.PauseAndResume();
        first.Moves(3);
        first.Undo();
        first.Moves(6);
        if (!first.CanDelete) first.Moves(2);
        first.Delete();
        first.Undo();
        first.Idle(61);
        first.Moves(8);
        first.Delete();
        first.Moves(5);
        Write(first.Capture("01-new-capital-moves-undo-delete-pause"), dir);

        // Return to Map finalises; playing the area again starts from the buildings written to the land.
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map");
        player.PlayCapitalArea();
        var second = new GameRecorder(player, seed: 12);
        second.Moves(10);
        second.PauseAndResume();
        second.Idle(61);
        second.Moves(4);
        second.Undo();
        second.Moves(10);
        Write(second.Capture("02-land-with-buildings"), dir);

        // Rezone two small buildings on the map, so that the next game merges buildings of different zones.
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map");
        Rezone(("R", "F"), ("R", "I"));
        player.PlayCapitalArea();
        var third = new GameRecorder(player, seed: 13);
        third.Moves(12);
        third.Idle(61);
        third.Moves(12);
        Write(third.Capture("03-mixed-zones"), dir);

        // The same land once more, played until nothing moves.
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map");
        player.PlayCapitalArea();
        var fourth = new GameRecorder(player, seed: 14);
        fourth.PlayToGameOver(600);
        Write(fourth.Capture("04-played-to-game-over"), dir);
        Assert.Empty(player.Host.Exceptions);
    }

    [RecordingFact]
    public void Record_a_challenge_game()
    {
        string dir = RecordedGame.FixtureDirectory();
        GameBootstrap.Register();

        // The defender: a warzone city next to which the attacker settles.
        var defender = player.Live.RegisterAndSignIn();
        NewWarzone("Fortress");
        var front = Warzone();

        // The attacker: a warzone city two cells away, an expansion over the gap, then the attack on the front column.
        player.Live.RegisterAndSignIn();
        NewWarzone("Raiders");
        Assert.Equal(front.X1 + 3, Warzone().X0);
        Start(r => InitGameClient.initGame("Expand", 4, front.X1 - 1, front.Y0, "", new List<Lambda.Model.LiteMapCell>(), "", r, e => Assert.Fail(e)));
        ReturnToMap();
        var contested = Enumerable.Range(front.Y0, 4)
            .Select(y => new Lambda.Model.LiteMapCell { loc_x = front.X1, loc_y = y, original_loc_x = front.X1, original_loc_y = y, buildingType = "R" })
            .ToList();
        Start(r => InitGameClient.initGame("Attack", 4, front.X1 - 1, front.Y0, defender.UserID, contested, "", r, e => Assert.Fail(e)));
        Assert.False(string.IsNullOrEmpty(OnlinePlayer.Data.currentGame.challangeID));

        var attack = new GameRecorder(player, seed: 15);
        attack.Moves(10);
        attack.PauseAndResume();
        attack.Moves(10);
        Write(attack.Capture("05-challenge-attack"), dir);
        Assert.Empty(player.Host.Exceptions);
    }

    /// <summary>Founds a warzone city and finalises its first game, leaving its land as the board left it.</summary>
    void NewWarzone(string name)
    {
        var (start, error) = player.Live.Call<Lambda.StartGameClient.StartGameResponse>(Lambda.StartGameClient.startGame);
        Assert.Null(error);
        GameDataManager.updateGameData(start);
        // "Return to Map" is offered once the tutorial is past its second step.
        player.FinishTutorial(2);
        var (city, cityError) = player.Live.Call<Lambda.StartNewCityClient.StartNewCityResponse>((ok, fail) => Lambda.StartNewCityClient.startNewCity("W", name, ok, fail));
        Assert.Null(cityError);
        GameDataManager.updateGameData(city.userGameData);
        GameController.loadGameScene();
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        ReturnToMap();
    }

    void Start(Action<Action<InitGameClient.InitGameResponse>> init)
    {
        InitGameClient.InitGameResponse answer = null;
        init(r => answer = r);
        player.StepUntil(() => answer != null);
        GameDataManager.updateGameData(answer);
        GameController.loadGameScene();
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
    }

    void ReturnToMap()
    {
        player.Settle();
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map");
    }

    static (int X0, int X1, int Y0) Warzone()
    {
        var cells = OnlinePlayer.Data.cities.Single(c => c.cityType == "W").getMapCells();
        return ((int)cells.Min(c => c.loc_x), (int)cells.Max(c => c.loc_x), (int)cells.Min(c => c.loc_y));
    }

    /// <summary>Changes the zone of the first level-2 buildings of the capital's area through manageMapCells, one change each.</summary>
    void Rezone(params (string From, string To)[] changes)
    {
        var data = OnlinePlayer.Data;
        int x0 = data.startLocX, y0 = data.startLocY;
        var area = data.userAllMapCells
            .Where(c => c.loc_x >= x0 && c.loc_x < x0 + data.gridSize && c.loc_y >= y0 && c.loc_y < y0 + data.gridSize)
            .OrderBy(c => c.loc_y).ThenBy(c => c.loc_x).ToList();
        Lambda.Model.LiteMapCell Lite(Model.GameData.MapCell c, string zone) => new()
        {
            loc_x = c.loc_x, loc_y = c.loc_y, original_loc_x = c.loc_x, original_loc_y = c.loc_y, buildingType = zone, level = c.level,
        };
        var originals = area.Select(c => Lite(c, c.buildingType)).ToList();
        var latest = originals.Select(c => Lite(area[originals.IndexOf(c)], c.buildingType)).ToList();
        foreach (var (from, to) in changes)
        {
            var cell = latest.First(c => c.level == 2 && c.buildingType == from && originals[latest.IndexOf(c)].buildingType == c.buildingType);
            cell.buildingType = to;
        }
        var (answer, error) = player.Live.Call<Lambda.ManageMapCellsClient.ManageMapCellsResponse>((ok, fail) =>
            Lambda.ManageMapCellsClient.manageMapCells(data.gridSize, x0, y0, 0, 0, 0, 0, originals, latest, ok, fail));
        Assert.Null(error);
        GameDataManager.updateGameData(answer.userGameData);
    }

    static void Write(RecordedGame game, string dir)
    {
        var directions = game.records.Where(r => r[0] == 'M').Select(r => r.Split('|')[3]).ToHashSet();
        Assert.True(game.records.Count > 0);
        game.Write(dir);
        Assert.Equal(game.ToJson(), RecordedGame.Read(Path.Combine(dir, game.name + ".json")).ToJson());
        if (!game.gameOver) Assert.Equal(4, directions.Count);
    }
}
