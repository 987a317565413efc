using Quorvane.Engine;
using Quorvane.Game.Tests.puzzle;
using Quorvane.UI;

namespace Quorvane.Game.Tests.ui;

public class TutorialHelpButtonTests
{
    [Fact]
    public void The_boards_help_button_opens_the_first_pages_and_the_back_key_closes_them()
    {
        using var s = new GameSession();
        s.playCasual();
        var panel = GameSession.find<TutorialUIManager>();
        // A board without a signed-in user has no tutorial steps of its own.
        Assert.False(panel.isShown());

        s.tap(GameSession.button("HelpButton"));
        Assert.True(panel.isShown());
        Assert.Equal("Grow population to 128", panel.objectiveText.text);
        Assert.Equal(4, panel.pages.Count);
        // The board stays still under the pages.
        var board = s.grid.lastStep;
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.Space }) s.press(key);
        Assert.Same(board, s.grid.lastStep);
        s.press(KeyCode.Escape);
        Assert.False(panel.isShown());
        Assert.True(s.grid.playing);
    }
}
