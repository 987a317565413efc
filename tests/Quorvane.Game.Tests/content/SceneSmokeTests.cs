/*
 * Starts a whole session, moves from the Start scene to the main menu and checks that the demo
 * board has a different last step after 200 host steps, with no exception recorded.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.puzzle;

namespace Quorvane.Game.Tests.content;

public class SceneSmokeTests
{
    [Fact]
    public void the_app_starts_in_the_splash_then_shows_the_menu_over_a_board_that_plays_itself()
    {
        using var s = new GameSession();
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        s.toMainMenu();

        Assert.True(GameController.controller.demoMode);
        Assert.Equal(ControllerMode.Main, GameController.getControllerMode());
        var first = s.grid.lastStep;
        s.host.Step(200);
        Assert.NotSame(first, s.grid.lastStep);
        Assert.Empty(s.host.Exceptions);
    }
}
