using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.backend;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>The board's connection mark and Return to Map while the backend does not answer, in the real board scene.</summary>
[Collection(BackendCollection.Name)]
public sealed class ConnectionMarkTests : IDisposable
{
    const string RecordGame = "quorvane-game-prod-recordGame";
    const string GameJson = "{\"worldID\":\"w1\",\"gold\":5000,\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"startLocX\":0,\"startLocY\":0}]," +
        "\"currentGame\":{\"gameID\":\"g1\",\"start_loc_x\":10,\"start_loc_y\":20,\"currentMapCells\":[],\"challangeID\":\"\"}}";
    static readonly Reply Accepted = Reply.Compressed("{\"userGameData\":" + GameJson + "}");

    // A silent backend fails the call after four seconds of real time (the frames step 1/60 s of game time
    // each, waiting up to 20 ms for an answer), long enough to be seen waiting first.
    readonly BackendTestContext context = new(TimeSpan.FromSeconds(4));

    public ConnectionMarkTests()
    {
        GameBootstrap.Register();
        context.SignIn();
        var data = GameDataManager.getGameData();
        data.user.tutorialLevel = 2; // past the board's tutorial steps: the menu offers Return to Map
        data.gridSize = 4;
        data.maxLevel = 4096;
        data.currentGame = new Model.GameData.CurrentGame(new Lambda.Model.CurrentGame
        {
            gameID = "g1", start_loc_x = 10, start_loc_y = 20, currentMapCells = new(), challangeID = "",
        });
        GameController.loadGameScene();
        context.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && grid != null && grid.playing, 60);
        context.Host.Step(10);
    }

    public void Dispose() => context.Dispose();

    static GridManager grid => GameObject.FindObjectOfType<GridManager>();

    static ConnectionMarkManager mark => GameObject.FindObjectOfType<ConnectionMarkManager>();

    static string shownMark => mark.mark.ActiveSelf ? mark.markText.text : null;

    List<Received> Uploads => context.Server.RequestsTo(RecordGame).ToList();

    void Move()
    {
        var before = grid.lastStep;
        for (int d = 0; d < 4 && grid.lastStep == before; d++) grid.moveTiles(d);
        Assert.NotSame(before, grid.lastStep);
        context.Host.Step(2);
    }

    void Tap(string name)
    {
        var button = GameSession.button(name);
        context.Host.Touch(RectTransform.Of(button.gameObject).ScreenRect.center);
        context.Host.Step(3);
    }

    [Fact]
    public void A_silent_backend_shows_saving_then_offline_and_the_next_answer_clears_the_mark_with_the_moves_sent()
    {
        context.Server.On(RecordGame, Reply.Hang());
        context.Host.Step(1, 61);
        Move();
        context.StepUntil(() => Uploads.Count == 1);
        Assert.Null(shownMark); // a quick answer would never show it
        context.StepUntil(() => shownMark == ConnectionMarkManager.PENDING_TEXT, 200);
        context.StepUntil(() => shownMark == ConnectionMarkManager.FAILING_TEXT, 1200);
        var kept = Uploads[0].Body.GetProperty("moves").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.False(grid.lastStep.sent);

        // The backend answers again: the next upload carries the kept moves and the mark goes.
        context.Server.On(RecordGame, Accepted);
        context.Host.Step(1, 61);
        Move();
        context.StepUntil(() => grid.lastStep.sent);
        var sent = Uploads[^1].Body.GetProperty("moves").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Equal(kept, sent.Take(kept.Count));
        context.Host.Step();
        Assert.Null(shownMark);
    }

    [Fact]
    public void Return_to_map_without_an_answer_says_why_it_waits_and_goes_once_the_backend_answers()
    {
        context.Server.On(RecordGame, Reply.Drop());
        Move();
        Tap("SettingsButton");
        Tap("RestartButton");
        var dialog = DialogPanelManager.dialogPanelManager;
        context.StepUntil(() => dialog.isShown(), 600);
        Assert.Equal(SettingMenuManager.MSG_RETURN_WAITS, dialog.messageText.text);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectionMarkManager.FAILING_TEXT, shownMark);

        Tap("OkButton");
        context.Server.On(RecordGame, Accepted);
        Tap("RestartButton");
        context.StepUntil(() => SceneManager.ActiveScene.Name == "Map", 600);
        Assert.EndsWith("Finalise", Uploads[^1].Body.GetProperty("mode").GetString());
    }
}
