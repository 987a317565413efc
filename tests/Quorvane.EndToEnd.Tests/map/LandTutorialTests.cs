using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Map;
using Quorvane.Model.GameData;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The map's tutorial step that land actions reach: expanding to 32 lots of land, tapped through the controls.</summary>
[Collection(LiveCollection.Name)]
public sealed class LandTutorialTests : IAsyncLifetime
{
    MapWorld world;

    // Weeks pass for the taxes that pay the expansions: the server's clock runs far ahead of the client's.
    public async Task InitializeAsync() => world = await MapWorld.StartAsync(configure: o => o.ClockSkew = TimeSpan.FromDays(120));

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();

    static TutorialUIManager pages => GameObject.FindObjectOfType<TutorialUIManager>();

    void tap(Button button)
    {
        var rect = button.gameObject.GetComponent<RectTransform>().ScreenRect;
        world.host.Touch(rect.center);
        world.host.Step(3);
    }

    void reachLevel(int level)
    {
        for (int next = data.user.tutorialLevel + 1; next <= level; next++)
        {
            bool done = false;
            string error = null;
            UserClient.updateTutorialLevel(next, () => { },
                (response, newLevel, _) => { GameDataManager.updateGameData(response); data.user.tutorialLevel = newLevel; done = true; }, e => error = e);
            world.live.StepUntil(() => done || error != null);
            Assert.Null(error);
        }
    }

    [Fact]
    public void expanding_to_32_lots_on_the_map_reaches_the_next_tutorial_step()
    {
        world.newPlayerOnMap();
        while (pages != null && pages.isShown())
            pages.handleRightButton();
        reachLevel(3);
        var (cx, cy) = MapWorld.corner(data.capitalCityID);

        // Column by column eastwards: each area holds three own columns and one free one.
        for (int k = 0; k < 4; k++)
        {
            int owned = data.userAllMapCells.Count;
            long cost = Enumerable.Range(1, 4).Sum(i => 50L * (owned + i - 16));
            while (data.userResources.gold < cost)
            {
                world.live.Clock.Advance(TimeSpan.FromDays(7));
                world.openMap(); // the fetch collects the week's taxes
            }
            data.currentLoc = new Vector2(cx + 2 + k, cy + 1);
            world.openMap();
            // The map's goal line names the step's objective and counts the land so far.
            var goal = GameObject.FindObjectOfType<TutorialGoalManager>();
            Assert.Equal(("Goal: Expand to a total of 32 lots of land", owned + " / 32"), (goal.goalText.text, goal.progressText.text));
            var s = MapWorld.selection;
            Assert.Equal(new Vector2(cx + 2 + k, cy + 1), s.targetedCellMgr.cell.position);
            Assert.True(s.expandPanel.ActiveSelf, $"expansion {k}: gold {data.userResources.gold}, cost {cost}");
            Assert.Equal(cost, s.expandLandCost);
            Assert.False(pages.isShown());
            tap(s.playButton);
            world.host.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);
            Assert.True(SceneManager.ActiveScene?.Name == "Game", string.Join("\n", world.live.LogLines.TakeLast(15)));
            world.swipe(3, 30 + k);
            world.finalise();
            world.openMap();
        }

        // Back on the map with 32 cells: the step's reward page, then its pages, and the level is kept.
        Assert.Equal(32, data.userAllMapCells.Count);
        world.live.StepUntil(() => pages.isShown(), 300);
        Assert.Equal("Let's Expand More", pages.shownPage().titleText);
        Assert.Equal(4, data.user.tutorialLevel);
        while (pages.isShown())
            pages.handleRightButton();
        Assert.Equal("Rezone at least one building", pages.pages.Last().bodyText);
        world.host.Step();
        var line = GameObject.FindObjectOfType<TutorialGoalManager>();
        Assert.Equal(("Goal: Rezone at least one building", ""), (line.goalText.text, line.progressText.text));
        Assert.Empty(world.host.Exceptions);
    }
}
