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
        // The refusal says where gold comes from, and when the next tax is due.
        Assert.Equal("Not enough gold to expand.", fresh.warningInfoText.text.Split('\n')[0]);
        Assert.Matches("^" + LandScreens.GOLD_SOURCES_START + @" \(next in (\d+ hrs? )?\d+ mins?\)", fresh.warningInfoText.text.Split('\n')[1]);
        Assert.Empty(world.host.Exceptions);
    }
}

/// <summary>An attack answered on the map: the defender chooses the challenge and defends; the land goes to the winner on both maps.</summary>
[Collection(LiveCollection.Name)]
public sealed class DefenceTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();

    [Fact]
    public void the_defender_defends_through_the_map_and_after_the_day_both_maps_show_the_winners_land()
    {
        var w = world.challengeWorld();
        var (bx, by) = w.defenderCorner;

        // The defender's map: the challenged column dark, its panel, the defend control in play's place.
        world.signIn(w.defender);
        data.selectedCityID = w.defenderWar;
        data.currentLoc = new Vector2(bx + 1, by + 1);
        world.openMap();
        var s = MapWorld.selection;
        string id = Assert.Single(data.challenges.Keys);
        Assert.True(MapWorld.mapMgr.getMapCellManager(new Vector2(bx, by)).highlightCellMgr.challengedArea.ActiveSelf);
        Assert.False(s.playButton.gameObject.ActiveSelf);
        Assert.True(s.defendButton.gameObject.ActiveSelf && s.defendButton.interactable);
        Assert.False(s.attackButton.interactable);
        var panel = Assert.Single(s.challengePanelList).GetComponent<Quorvane.UI.ChallengePanelManager>();
        Assert.StartsWith("<b>", panel.labelText.text);
        Assert.Matches("^<b>.+</b>'s challenge is available for defence.  2[34] hrs [0-9]+ mins? remaining.$", panel.labelText.text);
        Assert.False(panel.launchImg.ActiveSelf);

        // Pressing manage explains why it is off.
        s.manageButton.Press();
        Assert.Equal("Only available when challenge is completed.", s.warningInfoText.text);

        // One challenge, wholly in view and validly chosen: the defence starts at once with the whole area.
        s.defendButton.Press();
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);
        Assert.Equal((bx, by), ((int)data.currentGame.start_loc_x, (int)data.currentGame.start_loc_y));
        Assert.Equal(id, data.currentGame.challangeID);
        world.swipe(10, 21);
        world.finalise();
        world.openMap();

        // The day passes; the sweeper resolves the challenge and a refresh shows the winner's land.
        world.live.Clock.Advance(TimeSpan.FromHours(25));
        var mgr = MapWorld.mapMgr;
        mgr.refreshMap(true);
        world.live.StepUntil(() => !mgr.refreshingCells && data.challenges.TryGetValue(id, out var c) && c.completedTimestamp != 0, 900);
        var done = data.challenges[id];
        string winner = done.attackerScore > done.defenderScore ? w.attacker.userID : w.defender.userID;
        world.live.StepUntil(() => !mgr.refreshingCells, 600);
        foreach (var p in w.challenged)
        {
            var cell = mgr.getMapCellManager(p);
            Assert.Equal(winner, cell.cell.getUserID());
            Assert.True(string.IsNullOrEmpty(cell.cell.getChallangeID()));
        }

        // The attacker's map agrees.
        world.signIn(w.attacker);
        data.selectedCityID = w.attackerWar;
        data.currentLoc = new Vector2(bx, by + 1);
        world.openMap();
        foreach (var p in w.challenged)
            Assert.Equal(winner, MapWorld.mapMgr.getMapCellManager(p).cell.getUserID());
        Assert.Empty(world.host.Exceptions);
    }
}
