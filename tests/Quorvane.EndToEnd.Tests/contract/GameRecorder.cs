using Quorvane.Engine;
using Quorvane.EndToEnd.Tests.online;

namespace Quorvane.EndToEnd.Tests.contract;

/// <summary>
/// Plays the real online board of the running app the way a player does (arrow keys, the undo and delete
/// buttons, pausing the app) and keeps what the server is sent, so that the game can be written down as a
/// recorded game once it ends.
/// </summary>
public sealed class GameRecorder
{
    static readonly KeyCode[] Keys = { KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow };

    readonly OnlinePlayer player;
    readonly Random script;
    readonly List<RecordedCell> startingCells;
    readonly List<int> uploads = new();
    readonly List<int> resumes = new();
    readonly Floppy first;

    /// <summary>Starts recording the board that is open now; <paramref name="seed"/> fixes the script and the board's draws.</summary>
    public GameRecorder(OnlinePlayer player, int seed)
    {
        this.player = player;
        script = new Random(seed);
        var game = OnlinePlayer.Data.currentGame;
        Assert.NotNull(game);
        Grid.rand = new Random(seed);
        startingCells = game.currentMapCells
            .Select(c => new RecordedCell((int)c.loc_x, (int)c.loc_y, c.buildingType, c.level))
            .OrderBy(c => c.loc_y).ThenBy(c => c.loc_x).ToList();
        first = Grid.lastStep;
        while (first.previousDisc != null) first = first.previousDisc;
    }

    GridManager Grid => player.Grid;

    GameActionManager Actions => OnlinePlayer.Find<GameActionManager>();

    public bool GameOver { get; private set; }

    /// <summary>Tries the direction first, then the others in turn; false when no direction changes the board.</summary>
    public bool Move(int direction)
    {
        for (int i = 0; i < 4; i++)
        {
            var before = Grid.lastStep;
            player.Host.Step(player.Host.Press(Keys[(direction + i) % 4]));
            player.Settle();
            Track();
            if (Grid.lastStep != before) return true;
        }
        return false;
    }

    public void Moves(int count)
    {
        for (int i = 0; i < count; i++)
            Assert.True(Move(script.Next(4)), "the board is stuck");
    }

    public bool CanUndo => Actions.undoButton.interactable;

    public bool CanDelete => Actions.deleteButton.interactable;

    public void Undo()
    {
        Assert.True(CanUndo, "undo is not offered");
        Press("UndoButton", Floppy.MODE_UNDO);
    }

    public void Delete()
    {
        Assert.True(CanDelete, "delete is not offered");
        Press("DeleteButton", Floppy.MODE_DELETE);
    }

    void Press(string button, string mode)
    {
        player.Tap(button);
        player.Settle();
        Assert.Equal(mode, Grid.lastStep.mode);
        Track();
    }

    /// <summary>The app goes to the background and comes back: both force an upload, the return adds a pause snapshot.</summary>
    public void PauseAndResume()
    {
        player.Host.Pause();
        WaitForUploads();
        player.Host.Resume();
        WaitForUploads();
        Assert.Equal(Floppy.MODE_PAUSE, Grid.lastStep.mode);
        resumes.Add(Labelled().Count());
    }

    /// <summary>Moves in random directions until the board is over, then tries once more so that the game-over menu opens.</summary>
    public void PlayToGameOver(int maxMoves)
    {
        for (int i = 0; i < maxMoves && !Grid.isGameOver(); i++)
            Assert.True(Move(script.Next(4)));
        Assert.True(Grid.isGameOver(), "no game over within " + maxMoves + " moves");
        player.Host.Step(player.Host.Press(KeyCode.LeftArrow));
        player.Settle();
        Assert.True(OnlinePlayer.Find<GameOverMenuManager>().isShown(), "the game-over menu did not open");
        GameOver = true;
        WaitForUploads();
    }

    /// <summary>Steps until every record of the chain has been accepted by the server.</summary>
    public void WaitForUploads()
    {
        player.StepUntil(() => Labelled().All(f => f.sent));
        Track();
    }

    IEnumerable<Floppy> Chain()
    {
        for (var f = first; f != null; f = f.nextDisc) yield return f;
    }

    IEnumerable<Floppy> Labelled() => Chain().Where(f => f.mode != Floppy.MODE_PAUSE);

    /// <summary>Notes where the accepted records end whenever an upload has been answered.</summary>
    void Track()
    {
        int sent = Labelled().TakeWhile(f => f.sent).Count();
        if (sent > 0 && (uploads.Count == 0 || uploads[^1] != sent)) uploads.Add(sent);
    }

    /// <summary>The player waits a while, so that the next move's upload is due again.</summary>
    public void Idle(float seconds)
    {
        player.Host.Step(1, seconds);
        player.Host.Step(2);
    }

    /// <summary>The game so far, once the server has accepted all of it (a save sends what is left).</summary>
    public RecordedGame Capture(string name)
    {
        if (!GameOver) Grid.saveGame(() => { }, Grid.handleSaveGameFailure);
        WaitForUploads();
        // Not even a first refusal that a full resend then mended: the server took every upload as the client sent it.
        Assert.DoesNotContain(player.LogLines, l => l.Contains("handleRecordMoveFailed") || l.Contains(MovesRecorder.VERIFICATION_FAILED));
        var data = OnlinePlayer.Data;
        return new RecordedGame
        {
            name = name,
            gridSize = Grid.gridSize,
            maxLevel = data.maxLevel,
            defaultZone = Grid.getGameDefaultBuildingType().name,
            start_loc_x = (int)data.currentGame.start_loc_x,
            start_loc_y = (int)data.currentGame.start_loc_y,
            gameOver = GameOver,
            startingCells = startingCells,
            uploads = uploads.ToList(),
            resumes = resumes.ToList(),
            records = Labelled().Select(f => f.blah).ToList(),
            latestMapCells = MovesRecorder.boardMapCells(Grid.grid)
                .Select(c => new RecordedCell((int)c.loc_x, (int)c.loc_y, c.buildingType, c.level)).ToList(),
        };
    }
}
