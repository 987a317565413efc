/*
 * Checks how a board is built from a signed-in user's current game. The open helper fills in the
 * user data and, when given an ID, a challenge, then loads the game scene and waits until play has
 * begun. The tests compare the resulting cells, snapshot chain and HUD with the map cells that
 * were passed in.
 */
using Quorvane.Engine;
using Wire = Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.puzzle;

public class OnlineBoardTests
{
    /// <summary>Signs a user in with a current game of the given cells at (10, 20) and opens the board.</summary>
    static GameSession open(string challengeID, params Wire.MapCell[] cells)
    {
        // Not disposed here: the session goes to the caller, which holds it in a using
        // declaration.
        var s = new GameSession();
        s.toMainMenu();
        // The user, the game and the challenge must be in place before loadGameScene, because the
        // board is set up from them while the scene loads.
        GameDataManager.createGameDataWithUser("user-1", "local-1", "", "device", "session", false, 3, "");
        var data = GameDataManager.getGameData();
        data.gridSize = 4;
        data.maxLevel = 4096;
        data.currentGame = new Model.GameData.CurrentGame(new Wire.CurrentGame
        {
            gameID = "game-1",
            start_loc_x = 10,
            start_loc_y = 20,
            currentMapCells = new List<Wire.MapCell>(cells),
            challangeID = challengeID,
        });
        if (!string.IsNullOrEmpty(challengeID))
        {
            // The signed-in user-1 is the defender, so the score to show is the attacker's 321.
            data.challenges[challengeID] = new Wire.Challenge
            {
                challengeID = challengeID, attackerID = "user-2", defenderID = "user-1",
                attackerScore = 321, attackerPlaying = true,
            };
        }
        GameController.loadGameScene();
        // The scene name can change before the grid is ready, so the wait also asks for a grid
        // that is being played.
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && s.grid != null && s.grid.playing, 30));
        s.settle();
        return s;
    }

    static Wire.MapCell cell(float x, float y, string zone, int level) =>
        new Wire.MapCell { loc_x = x, loc_y = y, buildingType = zone, level = level };

    [Fact]
    public void an_area_without_buildings_starts_with_one_new_building_after_the_session_start()
    {
        // Level 0 marks a map cell without a building, so both cells leave the board empty.
        using var s = open("", cell(10, 20, "R", 0), cell(11, 20, "R", 0));
        Assert.Equal(15, s.grid.getAvailableCells().Count);
        Assert.Equal(Floppy.MODE_NEW, s.grid.lastStep.mode);
        Assert.Equal(Floppy.MODE_PAUSE, s.grid.lastStep.previousDisc.mode);
        // Nothing comes before the pause: the whole chain is the session start and one new
        // building.
        Assert.Null(s.grid.lastStep.previousDisc.previousDisc);
        Assert.False(GameObject.Find("HudCanvas").Transform.Find("TopBar").Find("SecondPanel").gameObject.ActiveSelf);
        // Space adds a building on offline boards only, so the online hint does not offer it.
        Assert.Equal("Swipe diagonally or use the arrow keys.", GameSession.text("HudCanvas", "Help").text);
    }

    [Fact]
    public void map_buildings_are_placed_by_their_position_with_no_snapshot_of_their_own()
    {
        // A cell's place on the board is its map position less the start (10, 20): (13, 21)
        // becomes x 3, y 1 and (12, 23) becomes x 2, y 3. Zone R shows in the board text as a bare
        // number.
        using var s = open("", cell(10, 20, "R", 8), cell(13, 21, "F", 64), cell(12, 23, "M", 2));
        Assert.Equal("8 . . . / . . . F64 / . . . . / . . M2 .", s.board);
        Assert.Equal(Floppy.MODE_PAUSE, s.grid.lastStep.mode);
        // Buildings from the map raise the highest unlocked level to 64 but do not count towards
        // the highest level, which stays 0.
        Assert.Equal(64, s.grid.highestUnlockLevel.getValue());
        Assert.Equal(0, s.grid.highestLevel.getValue());
    }

    [Fact]
    public void a_defender_sees_the_attackers_score_and_live_marker_and_gets_military_buildings()
    {
        using var s = open("challenge-9");
        var second = GameObject.Find("HudCanvas").Transform.Find("TopBar").Find("SecondPanel");
        Assert.True(second.gameObject.ActiveSelf);
        Assert.Equal("ENEMY", GameSession.text("HudCanvas", "TopBar/SecondPanel/Label").text);
        Assert.Equal("321", GameSession.text("HudCanvas", "TopBar/SecondPanel/Value").text);
        Assert.True(second.Find("LiveScore").gameObject.ActiveSelf);
        var only = s.grid.lastStep;
        Assert.Equal(Floppy.MODE_NEW, only.mode);
        // Walks all cells of the two-dimensional grid; empty ones have a null tile and are
        // skipped.
        foreach (var c in s.grid.grid)
            if (c.tile != null) Assert.Equal(BuildingType.MILITARY, c.tile.buildingType);
    }
}
