/*
 * Checks the analytics lines that a board writes to the host log. open prepares user-1 with a
 * current game and, if asked, a challenge, then loads the scene, by which time the start reports
 * are already logged. The tests compare whole messages, so wording and order of the fields count.
 */
using Quorvane.Engine;
using Wire = Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>What the board reports to analytics: its start, the side of a challenge, paid actions and the end of the game.</summary>
public class GameActionReportTests
{
    static GameSession open(string challengeID, string attackerID)
    {
        var s = new GameSession();
        s.toMainMenu();
        GameDataManager.createGameDataWithUser("user-1", "local-1", "", "device", "session", false, 3, "");
        var data = GameDataManager.getGameData();
        data.gridSize = 4;
        data.maxLevel = 4096;
        data.currentGame = new Model.GameData.CurrentGame(new Wire.CurrentGame
        {
            gameID = "game-1", start_loc_x = 10, start_loc_y = 20, currentMapCells = new(), challangeID = challengeID,
        });
        // The challenge must be stored before the scene loads, because the side is reported as the
        // board opens. user-1 is the local player and takes whichever side attackerID leaves open.
        if (challengeID != "")
            data.challenges[challengeID] = new Wire.Challenge { challengeID = challengeID, attackerID = attackerID, defenderID = attackerID == "user-1" ? "user-2" : "user-1" };
        GameController.loadGameScene();
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && s.grid != null && s.grid.playing, 30));
        s.settle();
        return s;
    }

    /// <summary>
    /// The prefix keeps only game actions, in the order logged. The gold report has another prefix
    /// and is therefore looked up in the raw log.
    /// </summary>
    static List<string> reports(GameSession s) =>
        s.host.Logs.Select(l => l.Message).Where(m => m.StartsWith("[ZRK] AnalyticsManager.quorvaneGameAction_")).ToList();

    [Theory]
    [InlineData("", "", new[] { "start" })]
    [InlineData("ch-1", "user-1", new[] { "start", "attack" })]
    [InlineData("ch-1", "user-2", new[] { "start", "defend" })]
    public void a_board_reports_its_start_and_the_side_of_its_challenge(string challengeID, string attackerID, string[] actions)
    {
        using var s = open(challengeID, attackerID);
        // The whole list is compared, so an extra or repeated report fails too.
        Assert.Equal(actions.Select(a => "[ZRK] AnalyticsManager.quorvaneGameAction_" + a + " actionType=" + a), reports(s));
    }

    [Fact]
    public void undo_reports_its_price_and_a_locked_board_reports_the_game_over()
    {
        using var s = open("", "");
        // Pressing all four directions makes sure that at least one move changes the random board
        // and gives undo something to take back.
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow })
        {
            s.press(key);
            s.settle();
        }
        var resources = GameDataManager.getGameData().userResources;
        resources.updateGold(1000);
        resources.costMultipler = 1;
        s.grid.updateTotalLevelAndActionButtons();
        s.tap(GameSession.button("UndoButton"));
        s.settle();
        Assert.Contains("[ZRK] AnalyticsManager.quorvaneGameAction_undo actionType=undo costGold=100", reports(s));
        Assert.Contains(s.host.Logs, l => l.Message == "[ZRK] AnalyticsManager.quorvaneGoldSpent item_name=undo virtual_currency_name=gold value=100");

        // The board is full and no two neighbours are equal, so no direction can slide or merge
        // anything. The key press on it must lead to the game over report.
        s.place("2 4 2 4 / 4 2 4 2 / 2 4 2 4 / 4 2 4 2");
        s.press(KeyCode.LeftArrow);
        s.settle();
        Assert.Contains("[ZRK] AnalyticsManager.quorvaneGameAction_gameover actionType=gameover", reports(s));
    }
}
