using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>Play and expand from the map's controls against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class LandActionTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();

    int initGameCalls => world.live.LogLines.Count(l => l.StartsWith("[ZRK] AnalyticsManager.") && l.Contains(Quorvane.Analytics.AnalyticsManager.EVENT_BUTTON + "_play"));

    /// <summary>Centres the map on the area whose low corner is (x, y).</summary>
    void selectArea(int x, int y)
    {
        MapWorld.mapMgr.moveCameraToCell(new Vector2(x + 1, y + 1), false);
        world.host.Step(2);
        Assert.Equal(new Vector2(x + 1, y + 1), MapWorld.selection.targetedCellMgr.cell.position);
    }

    void waitForGame() =>
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);

    [Fact]
    public void play_replays_own_land_and_expand_claims_the_free_column_beside_it_for_its_price()
    {
        world.newPlayerOnMap();
        var (cx, cy) = MapWorld.corner(data.capitalCityID);
        var s = MapWorld.selection;

        // The city's own square: play, no expansion.
        selectArea(cx, cy);
        Assert.True(s.playButton.interactable && !s.expandPanel.ActiveSelf && s.manageButton.interactable);
        Assert.False(s.attackButton.interactable);
        s.playButton.Press();
        s.playButton.Press(); // a second press while the call runs does nothing
        Assert.True(LoadingManager.loadingManager.isShown());
        waitForGame();
        Assert.Equal(1, initGameCalls);
        Assert.Equal(new Vector2(cx + 1, cy + 1), data.currentLoc);
        Assert.Equal((cx, cy), ((int)data.currentGame.start_loc_x, (int)data.currentGame.start_loc_y));
        world.swipe(4, 3);
        world.finalise();
        world.openMap();

        // Three own columns and one free: 16 cells owned, so the four new ones cost 50 + 100 + 150 + 200.
        long gold = data.userResources.gold;
        selectArea(cx + 1, cy);
        s = MapWorld.selection;
        Assert.True(s.expandPanel.ActiveSelf, "gold " + gold);
        Assert.Equal("500", s.expandCostText.text);
        Assert.Equal(500, s.expandLandCost);
        s.playButton.Press();
        waitForGame();
        Assert.Equal((cx + 1, cy), ((int)data.currentGame.start_loc_x, (int)data.currentGame.start_loc_y));
        Assert.Equal(gold - 500, data.userResources.gold);
        Assert.Equal(20, data.userAllMapCells.Count);
        world.swipe(4, 5);
        world.finalise();
        world.openMap();
        Assert.Equal(20, data.currentUserCityMapCells.Count);
        Assert.Equal(data.capitalCityID, MapWorld.mapMgr.getMapCellManager(new Vector2(cx + 4, cy)).cell.getCityID());
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void a_refused_expansion_shows_its_dialog_and_ok_reloads_the_map_as_the_backend_has_it()
    {
        world.newPlayerOnMap();
        var (cx, cy) = MapWorld.corner(data.capitalCityID);
        var s = MapWorld.selection;

        // The map believes in gold the backend does not have: the next column would cost 6800.
        data.userResources.gold = 1_000_000;
        selectArea(cx + 4, cy);
        Assert.True(s.expandPanel.ActiveSelf);
        Assert.Equal(6800, s.expandLandCost);
        s.playButton.Press();
        var dialog = DialogPanelManager.dialogPanelManager;
        world.live.StepUntil(() => dialog.isShown(), 600);
        Assert.Equal("Map data out of sync, please try again.", dialog.messageText.text);
        Assert.Equal("Map", SceneManager.ActiveScene.Name);

        dialog.okeyButton.Press();
        world.waitForMap();
        Assert.Equal("Map", SceneManager.ActiveScene.Name);
        Assert.Equal(16, data.userAllMapCells.Count);
        Assert.True(data.userResources.gold < 6800);
        // The reloaded map opens where the player was and offers the expansion it cannot pay for.
        var fresh = MapWorld.selection;
        Assert.NotSame(s, fresh);
        Assert.Equal(new Vector2(cx + 5, cy + 1), fresh.targetedCellMgr.cell.position);
        Assert.False(fresh.playButton.interactable);
        Assert.True(fresh.expandInfoPanel.ActiveSelf);
        fresh.playButton.Press();
        Assert.Equal("Not enough gold to expand.", fresh.warningInfoText.text);
        Assert.Empty(world.host.Exceptions);
    }
}
