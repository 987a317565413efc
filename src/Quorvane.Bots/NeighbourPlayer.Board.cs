using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.UI;

namespace Quorvane.Bots;

/// <summary>The board: swipes with the neighbour's strategy, the tutorial pages it raises, and the final upload.</summary>
internal sealed partial class NeighbourPlayer
{
    static readonly KeyCode[] Keys = [KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow];
    /// <summary>Puzzle deletes on one board at most: a full board is cleared a few times, not endlessly.</summary>
    const int MaxDeletesPerBoard = 3;

    /// <summary>Swipes made (this run).</summary>
    public int Moves { get; private set; }
    /// <summary>Tutorial pages paged through (this run).</summary>
    public int PagesRead { get; private set; }
    /// <summary>Map screens opened and land actions taken (this run).</summary>
    public int MapActions { get; private set; }
    /// <summary>Puzzle deletes used (this run).</summary>
    public int Deletes { get; private set; }
    /// <summary>Game time the board spent animating the swipes (this run).</summary>
    public double AnimationSeconds { get; private set; }

    static GridManager Grid => GameObject.FindObjectOfType<GridManager>();

    /// <summary>
    /// Plays the current game's board and sends its final upload; returns the swipes made. The first board goes on
    /// until its tutorial goals are met, as a new player's does; with <paramref name="deletes"/> a full board is cleared
    /// of its small buildings for gold, as the tutorial teaches.
    /// </summary>
    int PlayBoard(string what, bool deletes = false)
    {
        log(what + ": board opened");
        GameController.loadGameScene();
        s.Until(() => SceneManager.ActiveScene?.Name == GameController.gameSceneString && Grid != null && Grid.playing, "board");
        s.Host.Step(5);
        int moves = 0, deleted = 0;
        while (moves < options.MovesPerBoard || Data.user.tutorialLevel < BoardGoalsDone)
        {
            ClosePages();
            int direction = Grid.isGameOver() ? -1 : BoardMoves.Choose(Levels(Grid), Data.maxLevel > 0 ? Data.maxLevel : long.MaxValue);
            if (direction < 0)
            {
                if ((deletes || Data.user.tutorialLevel < BoardGoalsDone) && deleted < MaxDeletesPerBoard && PressDelete())
                {
                    deleted++;
                    continue;
                }
                break;
            }
            var before = Grid.lastStep;
            int frames = s.Host.Press(Keys[direction]);
            s.Host.Step(frames);
            frames += s.Until(() => Grid == null || !Grid.isMoving(), "move");
            if (Grid.lastStep == before) break;
            AnimationSeconds += frames * (double)HeadlessHost.DefaultStep;
            moves++;
            Moves++;
            Pause(options.MovePause);
            s.SyncClock();
        }
        ClosePages();
        bool done = false, verification = false, challengeOver = false, failed = false;
        Grid.finaliseGame(() => done = true, (v, c) => { failed = true; verification = v; challengeOver = c; });
        s.Until(() => done || failed, "final upload", 4000);
        s.ToIdle();
        if (failed && verification)
        {
            VerificationFailures++;
            log("the final upload failed verification");
        }
        else if (failed) log(challengeOver ? "the challenge had ended" : "the final upload failed");
        if (moves > 0) account.boardsPlayed++; // a full board left as it was is no board played
        account.Save(options.DataDir);
        log($"{what}: {moves} moves, board {account.boardsPlayed} done");
        NoteTutorial();
        return moves;
    }

    /// <summary>Presses the board's delete of the small buildings when it can be paid; true when the board changed.</summary>
    bool PressDelete()
    {
        var actions = GameObject.FindObjectOfType<GameActionManager>();
        if (actions?.deleteButton == null || !actions.deleteButton.interactable || Data.userResources.gold < actions.localDeleteCost) return false;
        var before = Grid.lastStep;
        actions.deleteButton.Press();
        s.Host.Step(3);
        if (Grid.lastStep == before) return false;
        Deletes++;
        log($"cleared the small buildings for {actions.localDeleteCost} gold");
        return true;
    }

    void ClosePages()
    {
        for (int i = 0; i < 30 && TutorialPanelShown(); i++)
        {
            foreach (var b in GameObject.FindObjectsOfType<Quorvane.Engine.UI.Button>())
                if (b.gameObject.Name == "TutorialRightButton" && b.gameObject.ActiveInHierarchy)
                {
                    b.Press();
                    PagesRead++;
                    break;
                }
            s.Host.Step(3);
        }
        NoteTutorial();
    }

    static bool TutorialPanelShown() => GameObject.FindObjectOfType<TutorialUIManager>()?.isShown() == true;

    static long[,] Levels(GridManager grid)
    {
        var levels = new long[grid.gridSize, grid.gridSize];
        for (int x = 0; x < grid.gridSize; x++)
            for (int y = 0; y < grid.gridSize; y++)
                levels[x, y] = grid.grid[x, y].tile == null ? 0 : grid.grid[x, y].tile.value.getValue();
        return levels;
    }
}
