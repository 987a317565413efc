/*
 * Checks the tutorial goal line first as plain functions and then on a running board.
 * TutorialGoal.objective gives the words for a level, figure gives progress and target from the
 * game data and the board's population, and progressText turns these into the text shown. The
 * board test sets up a user and a game, loads the game scene and then changes population and
 * tutorial level to see the line follow. The user and current game must be in place before the
 * scene is loaded.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.puzzle;
using Quorvane.Model.GameData;
using Quorvane.UI;
using Wire = Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.ui;

/// <summary>The goal line of the board and map screens: the current objective in the goal page's words, and its figure.</summary>
public class TutorialGoalTests
{
    // Level, the goal line, its figure: 20 cells, resources 600 + 200 + 100 + 50, two cities, a board of 40.
    public static TheoryData<int, string, string> Levels => new()
    {
        { 0, "Grow population to 128", "40 / 128" },
        { 1, "Increase population to 256", "40 / 256" },
        { 2, "Return to map", "" },
        { 3, "Expand to a total of 32 lots of land", "20 / 32" },
        { 4, "Rezone at least one building", "" },
        { 5, "Grow population to 1024", "950 / 1024" },
        { 6, "Reach population 2048", "950 / 2048" },
        { 7, "Create a second city", "2 / 2" },
    };

    /// <summary>
    /// Gives each kind of goal a different amount, so a figure taken from the wrong source shows
    /// up: 20 cells, 600 + 200 + 100 + 50 = 950 resources and 2 cities.
    /// </summary>
    static GameData data(int level)
    {
        var d = new GameData { user = new User("u", "l", "", "d", "s", false, level) };
        for (int i = 0; i < 20; i++) d.userAllMapCells.Add(new MapCell(new System.Numerics.Vector2(i, 0)));
        d.userResources.update(0, 0, 600, 200, 100, 50);
        d.cities.Add(new City(new Wire.City { cityID = "a", cityType = "C" }));
        d.cities.Add(new City(new Wire.City { cityID = "b", cityType = "W" }));
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void each_step_names_its_goal_pages_objective_on_one_line_with_its_figure(int level, string objective, string figure)
    {
        Assert.Equal(objective, TutorialGoal.objective(level));
        // The 40 is the board's population. Only levels 0 and 1 show it, while levels 5 and 6 show
        // the 950 from the resources.
        var (progress, target) = TutorialGoal.figure(data(level), level, 40);
        Assert.Equal(figure, TutorialGoal.progressText(progress, target));
    }

    [Fact]
    public void the_last_step_has_no_objective_and_board_goals_off_the_board_show_no_figure()
    {
        Assert.Null(TutorialGoal.objective(8));
        // A null population means no board is open. Level 0 counts the board, so it has no
        // progress to report.
        var (progress, _) = TutorialGoal.figure(data(0), 0, null);
        Assert.Null(progress);
    }

    /// <summary>
    /// Looked up again on each use, because the test goes through two sessions and a found object
    /// would belong to an ended scene. The strip is reached through its parent, which lets the test
    /// find it while it is hidden.
    /// </summary>
    static GameObject strip => GameObject.Find("GoalLine").Transform.Find("Strip").gameObject;

    [Fact]
    public void the_boards_goal_line_follows_the_board_and_the_level_and_a_board_without_a_user_has_none()
    {
        // The casual session is disposed before the next one starts, so its scene and data do not
        // reach the second half.
        using (var casual = new GameSession())
        {
            casual.playCasual();
            casual.host.Step(2);
            Assert.False(strip.ActiveSelf);
        }

        using var s = new GameSession();
        s.toMainMenu();
        // The user starts at tutorial level 1, whose goal is a population of 256.
        GameDataManager.createGameDataWithUser("user-1", "local-1", "", "device", "session", false, 1, "");
        var d = GameDataManager.getGameData();
        d.gridSize = 4;
        d.maxLevel = 4096;
        d.currentGame = new CurrentGame(new Wire.CurrentGame
        {
            gameID = "game-1", start_loc_x = 10, start_loc_y = 20, challangeID = "",
            currentMapCells = new() { new Wire.MapCell { loc_x = 10, loc_y = 20, buildingType = "R", level = 64 } },
        });
        GameController.loadGameScene();
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && s.grid != null && s.grid.playing, 30));
        s.settle();
        var line = GameSession.find<TutorialGoalManager>();
        Assert.True(strip.ActiveSelf);
        Assert.Equal("Goal: Increase population to 256", line.goalText.text);
        // The expected figure is read from the grid itself, so the check does not depend on which
        // tiles the board holds.
        Assert.Equal(s.grid.totalLevel.getValue() + " / 256", line.progressText.text);
        // The figure sits at the strip's right end, clear of the objective's words.
        var stripRect = RectTransform.Of(strip).ScreenRect;
        var goalRect = RectTransform.Of(line.goalText.gameObject).ScreenRect;
        var figureRect = RectTransform.Of(line.progressText.gameObject).ScreenRect;
        Assert.True(figureRect.xMin >= goalRect.xMax - 0.5f, $"figure {figureRect} overlaps the objective {goalRect}");
        // The figure must end within 12 pixels of the strip's right edge without passing it.
        Assert.InRange(figureRect.xMax, stripRect.xMax - 12, stripRect.xMax);

        // A move changes the figure in the same frame the board's population changes.
        var before = s.grid.totalLevel.getValue();
        // A move in one direction may leave the population as it is, so the directions are tried
        // in turn until it changes. The NotEqual check after the loop fails the test if none did.
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow })
        {
            s.press(key);
            s.settle();
            if (s.grid.totalLevel.getValue() != before) break;
        }
        Assert.NotEqual(before, s.grid.totalLevel.getValue());
        Assert.Equal(s.grid.totalLevel.getValue() + " / 256", line.progressText.text);

        // The next step's goal replaces it; the last step's pages ask for a rating and the line goes.
        d.user.tutorialLevel = 2;
        // The level is set directly on the user, with no call to the goal line, so one frame must
        // be enough for it to notice.
        s.host.Step();
        Assert.Equal(("Goal: Return to map", ""), (line.goalText.text, line.progressText.text));
        // Level 8 has no objective, and that hides the whole strip rather than leaving it empty.
        d.user.tutorialLevel = 8;
        s.host.Step();
        Assert.False(strip.ActiveSelf);

        // A tap on the line opens the help pages.
        d.user.tutorialLevel = 1;
        s.host.Step();
        s.tap(strip.GetComponent<Quorvane.Engine.UI.Button>());
        Assert.True(GameSession.find<TutorialUIManager>().isShown());
    }
}
