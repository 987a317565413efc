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

        // The same land once more, played until nothing moves.
        player.Tap("SettingsButton");
        player.Tap("RestartButton");
        player.WaitForScene("Map");
        player.PlayCapitalArea();
        var third = new GameRecorder(player, seed: 13);
        third.PlayToGameOver(600);
        Write(third.Capture("03-played-to-game-over"), dir);
        Assert.Empty(player.Host.Exceptions);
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
