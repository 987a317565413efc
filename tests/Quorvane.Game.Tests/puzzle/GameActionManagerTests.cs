/*
 * Checks the undo and delete buttons in the real board scene, reached through a signed-in user
 * with a current game. A test opens a session with open, makes some history with move or play,
 * then overwrites the board, the gold and the cost multiplier. Those writes do not go through
 * play, so updateTotalLevelAndActionButtons is called afterwards to bring labels and pressable
 * states up to date before they are read from bar. The last two theories take their expected
 * prices from a shared rule table.
 */
using Quorvane.Engine;
using Quorvane.Tests.Shared;
using Wire = Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>The undo and delete buttons of an online board: when they show, what they cost and when they can be pressed.</summary>
public class GameActionManagerTests
{
    /// <summary>
    /// Starts a session on a 4 by 4 board and returns once the grid is playing and has settled. The
    /// user and the current game are written before loadGameScene, so the scene finds them when it
    /// starts. The caller owns the session and disposes it.
    /// </summary>
    static GameSession open(int tutorialLevel)
    {
        var s = new GameSession();
        s.toMainMenu();
        GameDataManager.createGameDataWithUser("user-1", "local-1", "", "device", "session", false, tutorialLevel, "");
        var data = GameDataManager.getGameData();
        data.gridSize = 4;
        data.maxLevel = 4096;
        data.currentGame = new Model.GameData.CurrentGame(new Wire.CurrentGame
        {
            gameID = "game-1", start_loc_x = 10, start_loc_y = 20, currentMapCells = new(), challangeID = "",
        });
        GameController.loadGameScene();
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && s.grid != null && s.grid.playing, 30));
        s.settle();
        return s;
    }

    static readonly KeyCode[] Keys = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow };

    /// <summary>One move in the first direction that changes the board.</summary>
    static void move(GameSession s)
    {
        var before = s.grid.lastStep;
        // A press that shifts nothing leaves lastStep the same object, so the loop goes on to the
        // next key and stops at the first one that records a step. If none of the four does, the
        // assertion below fails.
        for (int i = 0; i < 4 && s.grid.lastStep == before; i++)
        {
            s.press(Keys[i]);
            s.settle();
        }
        Assert.NotSame(before, s.grid.lastStep);
    }

    /// <summary>
    /// Takes a comma-separated list. "move" plays one move; any other word, such as "resume",
    /// pauses and resumes the host with a frame after each. An empty string gives no steps at all.
    /// </summary>
    static void play(GameSession s, string steps)
    {
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "move") move(s);
            else
            {
                s.host.Pause();
                s.host.Step();
                s.host.Resume();
                s.host.Step();
            }
        }
    }

    /// <summary>
    /// Looked up again on each access, so it is not tied to the scene of an earlier session.
    /// </summary>
    static GameActionManager bar => GameSession.find<GameActionManager>();

    /// <summary>
    /// Holds one 2 and one 4, the levels the delete action clears; its delete price is 200 at
    /// multiplier 1 and 600 at 3.
    /// </summary>
    const string TwoAndFour = "2 4 8 . / . . . . / . . . . / . . . .";
    const string NoLowLevels = "8 16 . . / . . . . / . . . . / . . . .";

    /// <summary>
    /// The gold amounts sit around the prices: 150 pays the undo at 100 but not the delete at 200,
    /// and 99 is one short of the undo. In the last row a second move after the resume puts a move,
    /// not the pause, before the latest step, and undo is pressable again.
    /// </summary>
    public static TheoryData<string, string, long, int, int, string, bool, string, bool> Rules => new()
    {
        // steps before, board, gold, cost multiplier, tutorial level => delete label and pressable, undo label and pressable
        { "move", TwoAndFour, 1000, 1, 1, "200", true, "100", true },
        { "move", TwoAndFour, 150, 1, 1, "200", false, "100", true },
        { "move", TwoAndFour, 99, 1, 1, "200", false, "100", false },
        { "move", TwoAndFour, 1000, 3, 1, "600", true, "300", true },
        { "move", NoLowLevels, 1000, 1, 1, "0", false, "100", true },       // nothing to clear costs 0
        { "move", TwoAndFour, 1000, 0, 1, "0", false, "0", false },         // a price of 0 is never pressable
        { "", TwoAndFour, 1000, 1, 1, "200", true, "100", false },          // nothing played yet
        { "move,resume,move", TwoAndFour, 1000, 1, 1, "200", true, "100", false }, // the move before is a pause
        { "move,resume,move,move", TwoAndFour, 1000, 1, 1, "200", true, "100", true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void prices_and_pressable_buttons_follow_gold_board_and_history(
        string steps, string board, long gold, int multiplier, int tutorialLevel,
        string deletePrice, bool deletePressable, string undoPrice, bool undoPressable)
    {
        using var s = open(tutorialLevel);
        play(s, steps);
        // Placed after the steps, so the history comes from real play while the delete price
        // depends on a known board.
        s.place(board);
        var resources = GameDataManager.getGameData().userResources;
        resources.updateGold(gold);
        resources.costMultipler = multiplier;
        s.grid.updateTotalLevelAndActionButtons();

        Assert.True(bar.deleteButton.gameObject.ActiveSelf);
        Assert.True(bar.undoButton.gameObject.ActiveSelf);
        Assert.Equal((deletePrice, deletePressable), (bar.deleteButtonText.text, bar.deleteButton.interactable));
        Assert.Equal((undoPrice, undoPressable), (bar.undoButtonText.text, bar.undoButton.interactable));
        Assert.Equal(gold.ToString(), bar.goldText.text);
    }

    [Fact]
    public void before_the_tutorial_is_done_neither_button_shows()
    {
        // Level 0 is the unfinished tutorial; the other tests open with level 1, where both
        // buttons show.
        using var s = open(0);
        s.grid.updateTotalLevelAndActionButtons();
        Assert.False(bar.deleteButton.gameObject.ActiveSelf);
        Assert.False(bar.undoButton.gameObject.ActiveSelf);
    }

    [Fact]
    public void a_press_takes_the_price_and_plays_the_action_and_a_press_that_cannot_be_paid_does_nothing()
    {
        using var s = open(1);
        move(s);
        s.place(TwoAndFour);
        var resources = GameDataManager.getGameData().userResources;
        // With 150 gold the delete at 200 cannot be paid and the undo at 100 can, so one balance
        // covers both a refused and an accepted press.
        resources.updateGold(150);
        resources.costMultipler = 1;
        s.grid.updateTotalLevelAndActionButtons();

        var before = s.grid.lastStep;
        s.tap(GameSession.button("DeleteButton"));
        // A refused press must neither record a step nor take gold.
        Assert.Same(before, s.grid.lastStep);
        Assert.Equal(150, resources.gold);

        s.tap(GameSession.button("UndoButton"));
        s.settle();
        // An undo is recorded as a step of its own, with its own mode, and costs 100: 150 - 100
        // leaves 50, too little for another.
        Assert.Equal(Floppy.MODE_UNDO, s.grid.lastStep.mode);
        Assert.Equal(50, resources.gold);
        Assert.Equal("50", bar.goldText.text);
        Assert.False(bar.undoButton.interactable);

        // The resource bar follows a price paid at once, not at the next upload answer.
        s.place(TwoAndFour);
        resources.updateGold(500);
        s.grid.lastRecordedMoveTime = Time.time;
        s.grid.updateTotalLevelAndActionButtons();
        // Read before the delete, because clearing the tiles changes the board that this price was
        // worked out for.
        long price = bar.localDeleteCost;
        Assert.True(price > 0 && bar.deleteButton.interactable);
        // Called directly instead of tapped, so no frame passes between the payment and the check
        // of the resource bar.
        bar.deleteTwosAndFours();
        Assert.Equal((500 - price).ToString(), s.grid.resourceDisplayMgr.goldText.text);
    }

    public static TheoryData<string> Undos() => RuleTable.Names("rules", "prices", "undo");
    public static TheoryData<string> PuzzleDeletes() => RuleTable.Names("rules", "prices", "puzzleDelete");

    /// <summary>The undo price of the shared table on the button, for the row's price factor.</summary>
    [Theory]
    [MemberData(nameof(Undos))]
    public void the_undo_button_shows_the_price_of_the_shared_table(string row)
    {
        var r = RuleTable.Row("rules", "prices", "undo", row);
        using var s = open(1);
        move(s);
        var resources = GameDataManager.getGameData().userResources;
        // Ample gold keeps the row's price factor as the only thing that varies between cases.
        resources.updateGold(1_000_000);
        resources.costMultipler = r.GetProperty("multiplier").GetInt32();
        s.grid.updateTotalLevelAndActionButtons();
        long gold = r.GetProperty("gold").GetInt64();
        Assert.Equal(gold, bar.localUndoCost);
        // The label shows a shortened, rounded-up form, so the exact cost is compared on its own
        // above and the text is checked through the same conversion.
        Assert.Equal(SecureInt.convertLongToRoundUpShortString(gold, 2), bar.undoButtonText.text);
    }

    /// <summary>The delete price of the shared table on the button, for a board with the row's count of 2s.</summary>
    [Theory]
    [MemberData(nameof(PuzzleDeletes))]
    public void the_delete_button_shows_the_price_of_the_shared_table(string row)
    {
        var r = RuleTable.Row("rules", "prices", "puzzleDelete", row);
        using var s = open(1);
        move(s);
        int buildings = r.GetProperty("buildings").GetInt32();
        // Fills the 16 cells with the row's count of 2s from the start and puts an 8 in the last
        // cell, so a count of 0 still leaves a tile on the board. A count of 3 gives "2 2 2 . / .
        // . . . / . . . . / . . . 8"; at 16 the last cell is a 2 as well.
        var cells = Enumerable.Range(0, 16).Select(i => i < buildings ? "2" : i == 15 ? "8" : ".").ToArray();
        // Row y takes the four cells from index 4 * y, so row 2 holds cells 8 to 11.
        s.place(string.Join(" / ", Enumerable.Range(0, 4).Select(y => string.Join(" ", cells.Skip(4 * y).Take(4)))));
        var resources = GameDataManager.getGameData().userResources;
        resources.updateGold(1_000_000);
        resources.costMultipler = r.GetProperty("multiplier").GetInt32();
        s.grid.updateTotalLevelAndActionButtons();
        long gold = r.GetProperty("gold").GetInt64();
        Assert.Equal(gold, bar.localDeleteCost);
        Assert.Equal(SecureInt.convertLongToRoundUpShortString(gold, 2), bar.deleteButtonText.text);
    }
}
