/*
 * Plays one session through a portrait, a landscape and again a portrait window. The panel
 * rectangles noted at the start are compared with those after turning back, and in landscape they
 * must stay clear of the board's projected rectangle. Each resize is followed by three host steps
 * before anything is measured.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.puzzle;

namespace Quorvane.Game.Tests.content;

/// <summary>The board screen in a phone-shaped window and in a landscape one, and turning between them.</summary>
public class LandscapeLayoutTests
{
    static Rect rectOf(string name) => GameObject.Find(name).GetComponent<RectTransform>().ScreenRect;

    /// <summary>The screen rectangle around the board's four outer corners.</summary>
    static Rect boardOnScreen(GridManager grid)
    {
        // The board reaches from -5 to 5 in x and z. Taking the extremes of all four projected
        // corners works whichever corner the camera puts outermost.
        var points = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5) }
            .Select(p => grid.boardCamera.WorldToScreenPoint(p)).ToList();
        float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y);
        return new Rect(x0, y0, points.Max(p => p.X) - x0, points.Max(p => p.Y) - y0);
    }

    static readonly string[] Hud = { "PopulationPanel", "SecondPanel", "SettingsButton", "Help" };

    [Fact]
    public void in_landscape_the_board_grows_to_the_height_with_the_scores_beside_it_and_portrait_stays_as_built()
    {
        using var s = new GameSession();
        s.playCasual();
        var portrait = Hud.ToDictionary(n => n, rectOf);
        Assert.Equal(13f, s.grid.boardCamera.orthographicSize);
        // Phone-shaped: the score bar keeps its reference width at the top centre.
        Assert.Equal(Screen.width / 2f, rectOf("TopBar").center.X, 1);

        s.host.SetScreenSize(1280, 720);
        s.host.Step(3);
        var board = boardOnScreen(s.grid);
        // For a height of 720 the board must be taller than 432 pixels.
        Assert.True(board.height > 0.6f * Screen.height, $"the board is {board.height} of {Screen.height} pixels high");
        foreach (var name in Hud)
            Assert.False(rectOf(name).Overlaps(board), $"{name} at {rectOf(name)} covers the board at {board}");
        Assert.True(rectOf("PopulationPanel").x < 40, "the scores sit at the left edge");
        Assert.True(rectOf("SettingsButton").xMax > Screen.width - 40, "the menu sits at the right edge");

        s.host.SetScreenSize(540, 960);
        s.host.Step(3);
        // The camera size must return as well, or the board would keep its landscape scale.
        Assert.Equal(13f, s.grid.boardCamera.orthographicSize);
        foreach (var name in Hud)
            Assert.Equal(portrait[name], rectOf(name));
    }
}
