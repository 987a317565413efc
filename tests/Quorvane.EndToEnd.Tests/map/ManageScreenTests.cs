/*
 * Drives the manage screen through its real buttons and touches, and checks the prices it shows,
 * the working copies it edits and the land that a confirmed edit leaves behind. Each test starts
 * with capitalSelected, because the screen opens on whatever area the map selection holds, then
 * opens the screen and steps frames before reading it. Edits act on copies in newTargettedCells
 * while the map's own cells are hidden; reset, cancel and confirm each end those copies in a
 * different way. Results are compared with the shared game state behind data, so values needed for
 * comparison are captured before the action that changes them.
 */
using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The manage screen over a new player's capital, against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class ManageScreenTests : IAsyncLifetime
{
    MapWorld world;

    /// <summary>
    /// The test framework builds a new instance of the class for each test, so each test gets its
    /// own world and its own new player.
    /// </summary>
    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();
    /// <summary>
    /// Searches the scene on every read. The tests keep the result in a local, and must read it
    /// again once the map has been reopened.
    /// </summary>
    static ManageManager manage => GameObject.FindObjectOfType<ManageManager>();

    /// <summary>A new player's map with the capital's 4 x 4 land selected; returns the area's low corner.</summary>
    Vector2 capitalSelected()
    {
        world.newPlayerOnMap();
        var corner = new Vector2(data.startLocX, data.startLocY);
        var sel = MapWorld.selection;
        // The selection is anchored one cell up and right of the low corner, so corner + (1, 1)
        // selects the area from corner to corner + (3, 3).
        sel.selectGrid(MapWorld.mapMgr.getMapCellManager(corner + Vector2.One), true);
        world.host.Step(20);
        // Guards the later tests: if the area held a cell of another owner or a free one, the
        // prices and counts they expect would not apply.
        Assert.All(sel.targettedCellMgrList, m => Assert.Equal(data.user.userID, m.cell.getUserID()));
        return corner;
    }

    void tap(MapCellManager m)
    {
        // Touches are given in screen coordinates, so the tile's world position is projected
        // through the camera as it stands now. The camera must have settled before this is called.
        Vector3 p = MapWorld.cameraCtl.mainCamera.WorldToScreenPoint(m.landTile.transform.position);
        world.host.Step(world.host.Touch(new Vector2(p.X, p.Y)));
        world.host.Step(15);
    }

    /// <summary>Where a position of the area lands after one clockwise quarter turn and then an east-west flip.</summary>
    static Vector2 turnedAndFlipped(Vector2 p, Vector2 corner)
    {
        // The centre of a 4 x 4 area lies between cells, at corner + 1.5. An offset (x, y) from
        // the corner ends at (3 - y, 3 - x): for (1, 0), d is (-0.5, -1.5), the turn gives (-1.5,
        // 0.5) and the flip (1.5, 0.5), which is offset (3, 2).
        Vector2 centre = corner + new Vector2(1.5f, 1.5f), d = p - centre;
        Vector2 turned = new Vector2(d.Y, -d.X);
        return centre + new Vector2(-turned.X, turned.Y);
    }

    [Fact]
    public void edits_are_priced_on_copies_and_confirm_redraws_the_land_the_backend_returns()
    {
        var corner = capitalSelected();
        var m = manage;
        // ToList keeps the map's own cells in their order, so they can still be compared one by
        // one with the copies after the selection changes.
        var sources = MapWorld.selection.targettedCellMgrList.ToList();
        var cam = MapWorld.cameraCtl;
        Vector3 cameraAt = cam.transform.position;

        m.openManageScreen();
        world.host.Step(90);
        Assert.True(m.manageCanvas.enabled);
        Assert.False(m.mainGameCanvas.enabled);
        // The real cells are only deactivated while the screen is open; the 16 copies are shown in
        // their place.
        Assert.All(sources, s => Assert.False(s.gameObject.ActiveSelf));
        Assert.Equal(16, m.newTargettedCells.Count);
        Assert.True(m.allOwnerTiles);
        Assert.Equal("1", m.rotateClockriseCostText.text);
        Assert.False(m.deleteCellButton.interactable);
        Assert.Equal("-", m.farmUpgradeCostText.text);
        Assert.False(m.confirmButton.interactable);
        // The button is not interactable with nothing picked, yet a press still gets an answer:
        // the warning that says what is missing.
        m.deleteCellButton.Press();
        Assert.Equal("Please select building to delete", m.warningInfoText.text);
        // The warning stays until 3 s after the last one, looked at every 3.5 s.
        world.host.Step(120);
        // Taking 60 steps as a second, this second press comes at 2 s. The look at 3.5 s finds it
        // 1.5 s old and keeps the panel, which is still up at about 6.8 s; the look at 7 s hides
        // it before the check at about 7.3 s.
        m.deleteCellButton.Press();
        world.host.Step(290);
        Assert.True(m.warningInfoPanel.ActiveSelf);
        world.host.Step(30);
        Assert.False(m.warningInfoPanel.ActiveSelf);

        // Four quarter turns are no change and cost nothing.
        for (int i = 0; i < 4; i++) m.rotateClockriseButton.Press();
        Assert.Equal((0, 0), (m.numberOfClockriseRotation, m.numberOfAntiClockriseRotation));
        Assert.False(m.confirmButton.interactable);
        // Compares in sequence, so it also proves that the copies keep the order of the cells they
        // came from. The loop over 16 indexes below relies on that.
        Assert.Equal(sources.Select(s => s.cell.position), m.newTargettedCells.Select(c => c.cell.position));

        // A north-south flip and then a clockwise turn count as one turn and then an east-west flip.
        m.flipNorthSouthButton.Press();
        m.rotateClockriseButton.Press();
        world.host.Step(30);
        // The counters hold a reduced form, not the presses: the north-south flip that was pressed
        // is counted as zero and an east-west flip as one. Offset (1, 0) goes to (1, 3) by the
        // flip and to (3, 2) by the turn, as in turnedAndFlipped.
        Assert.Equal((1, 0, 0, 1), (m.numberOfClockriseRotation, m.numberOfAntiClockriseRotation, m.numberOfNorthSouthFlip, m.numberOfEastWestFlip));
        for (int i = 0; i < 16; i++)
            Assert.Equal(turnedAndFlipped(sources[i].cell.position, corner), m.newTargettedCells[i].cell.position);
        // One gem for the turn and one for the flip.
        Assert.Equal("2", m.confirmGemCostText.text);
        Assert.True(m.gemTotalPanel.ActiveSelf);

        // Pick the smallest building and delete it: its level leaves the working resources at once.
        var building = m.newTargettedCells.Where(c => c.cell.value.getValue() > 0).OrderBy(c => c.cell.value.getValue()).First();
        // Read before the delete, which sets the value to 0; the population and price checks below
        // need the old level.
        int level = building.cell.value.getIntValue();
        long population = m.userResource.population;
        // A press that begins on the screen's controls and slides onto the building picks nothing.
        var tray = RectTransform.Of(m.manageCanvas.transform.Find("Controls").gameObject).ScreenRect.center;
        Vector3 at = cam.mainCamera.WorldToScreenPoint(building.landTile.transform.position);
        world.host.Step(world.host.Swipe(tray, new Vector2(at.X, at.Y)) + 1);
        world.host.Step(15);
        Assert.Empty(m.selectedCells);
        tap(building);
        Assert.Equal(new[] { building }, m.selectedCells);
        // Picking alone takes the building's level out of the working population, before delete is
        // pressed.
        Assert.Equal(population - level, m.userResource.population);
        Assert.True(m.deleteCellButton.interactable);
        m.deleteCellButton.Press();
        world.host.Step(30);
        Assert.Equal(0, building.cell.value.getValue());
        Assert.Empty(m.selectedCells);
        // Deleting a building up to level 4 costs 100 gold times the multiplier and leaves the
        // gems at the 2 already due. Above level 4 it costs no gold but one more gem, 3 in all.
        long gold = level > 4 ? 0 : 100L * data.userResources.costMultipler, gems = 2 + (level > 4 ? 1 : 0);
        Assert.Equal(gold.ToString(), m.confirmGoldCostText.text);
        Assert.Equal(gems.ToString(), m.confirmGemCostText.text);
        Assert.True(m.confirmButton.interactable);

        long goldBefore = data.userResources.gold, gemBefore = data.userResources.gem;
        // Taken before confirming, which empties newTargettedCells. It holds the turned and
        // flipped positions, with level 0 where the building was deleted.
        var expected = m.newTargettedCells.ToDictionary(c => c.cell.position, c => c.cell.value.getIntValue());
        // Pressed twice on purpose: only one request may go out, and the balances below must fall
        // by a single charge.
        m.confirmButton.Press();
        m.confirmButton.Press();
        Assert.True(LoadingManager.loadingManager.isShown());
        world.live.StepUntil(() => !m.committing, 600);
        // A second request would have been refused as out of date.
        world.host.Step(30);
        Assert.False(DialogPanelManager.dialogPanelManager.isShown());
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.False(m.manageCanvas.enabled);
        Assert.True(m.mainGameCanvas.enabled);
        Assert.False(cam.manageMode);
        Assert.Equal(cameraAt, cam.transform.position);
        Assert.Empty(m.newTargettedCells);
        Assert.Equal((goldBefore - gold, gemBefore - gems), (data.userResources.gold, data.userResources.gem));
        foreach (var (p, l) in expected)
        {
            var shown = MapWorld.mapMgr.getMapCellManager(p);
            // Confirm draws new cell objects instead of showing the hidden ones again, so
            // references to the old cells no longer stand for the land.
            Assert.True(shown.gameObject.ActiveSelf && !sources.Contains(shown));
            Assert.Equal(l, shown.cell.value.getIntValue());
            Assert.Equal(l, data.allMapCells[p].level);
        }
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void reset_and_cancel_restore_and_a_stale_edit_is_refused_and_reloads_the_map()
    {
        var corner = capitalSelected();
        var m = manage;
        var sources = MapWorld.selection.targettedCellMgrList.ToList();
        var cam = MapWorld.cameraCtl;
        Vector3 cameraAt = cam.transform.position;
        float zoom = cam.mainCamera.orthographicSize;
        // Keeps the object itself, not its values, so that the check after cancel can tell that
        // the game state was never given a different one.
        var resources = data.userResources;

        m.openManageScreen();
        world.host.Step(90);
        var building = m.newTargettedCells.First(c => c.cell.value.getValue() > 0);
        tap(building);
        m.rotateAntiClockriseButton.Press();
        Assert.Equal(resources.population - building.cell.value.getValue(), m.userResource.population);

        // Reset: fresh copies where the land stands, nothing counted, nothing picked.
        m.handleResetButtonClick();
        world.host.Step(30);
        Assert.Equal((0, 0), (m.numberOfAntiClockriseRotation, m.selectedCells.Count));
        Assert.Equal(resources.population, m.userResource.population);
        Assert.Equal(sources.Select(s => s.cell.position), m.newTargettedCells.Select(c => c.cell.position));
        // Reset destroys the old copies and makes new ones, so a copy held from before it must not
        // be used again.
        Assert.True(building.gameObject.Destroyed);

        // Cancel: the real cells, the camera and the resources as they were.
        m.handleCancelButtonClick();
        world.host.Step(2);
        Assert.All(sources, s => Assert.True(s.gameObject.ActiveSelf));
        Assert.Equal(cameraAt, cam.transform.position);
        Assert.Equal(zoom, cam.mainCamera.orthographicSize);
        Assert.Same(resources, data.userResources);
        Assert.False(m.manageCanvas.enabled);

        // Another device turns the land meanwhile; this screen's edit is then out of date and refused.
        m.openManageScreen();
        world.host.Step(60);
        // Leaves an edit pending, made against the land as this screen opened it, so that there is
        // something to confirm once the backend has moved on.
        m.flipEastWestButton.Press();
        var originals = sources.Select(s => new LiteMapCell(s.cell)).ToList();
        // Builds the land after one clockwise quarter turn by hand: a cell at offset (0, 0) has d
        // = (-1.5, -1.5) and moves to (0, 3). Each cell is a new LiteMapCell, so moving it leaves
        // the entries in originals where they were.
        var turned = sources.Select(s =>
        {
            var c = new LiteMapCell(s.cell);
            Vector2 d = s.cell.position - (corner + new Vector2(1.5f, 1.5f));
            (c.loc_x, c.loc_y) = (corner.X + 1.5f + d.Y, corner.Y + 1.5f - d.X);
            return c;
        }).ToList();
        // Calls the client directly instead of using the screen, so the backend's land changes
        // while the open screen and the local game state keep the old layout.
        var (_, error) = world.live.Call<ManageMapCellsClient.ManageMapCellsResponse>((ok, fail) =>
            ManageMapCellsClient.manageMapCells(4, corner.X, corner.Y, 1, 0, 0, 0, originals, turned, ok, fail));
        Assert.Null(error);
        // Counted before confirming, so the wait after OK ends on a new fetch and not on one
        // already in the log.
        int fetches = world.live.LogLines.Count(l => l.StartsWith("[ZRK] MapClient.fetchMap"));
        m.confirmButton.Press();
        world.live.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown(), 600);
        Assert.Equal("Map data out of sync, please try again", DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.True(LoadingManager.loadingManager.isShown());
        // Nothing was taken in: the game state still has the land as it stood.
        Assert.All(sources, s => Assert.Equal(s.cell.getMapCell().level, data.allMapCells[s.cell.position].level));
        // While the refusal is showing, edits are ignored: the press must leave the flip count at
        // zero.
        m.flipNorthSouthButton.Press();
        Assert.Equal(0, m.numberOfNorthSouthFlip);

        DialogPanelManager.dialogPanelManager.okeyButton.Press();
        world.live.StepUntil(() => world.live.LogLines.Count(l => l.StartsWith("[ZRK] MapClient.fetchMap")) > fetches, 600);
        world.waitForMap();
        var first = turned[0];
        // The first cell's level now stands at its turned position, so the reloaded map shows the
        // other device's turn and not this screen's flip.
        Assert.Equal(originals[0].level, MapWorld.mapMgr.getMapCellManager(new Vector2(first.loc_x, first.loc_y)).cell.value.getIntValue());
        Assert.Empty(world.host.Exceptions);
    }

    /// <summary>The backend charges the total the screen shows: a building rezoned and rezoned back costs both steps.</summary>
    [Fact]
    public void a_building_rezoned_there_and_back_is_charged_the_total_shown()
    {
        var corner = capitalSelected();
        // A second residential building keeps the citizens up while one is a farm: play the capital's land a while.
        var sel = MapWorld.selection;
        sel.playButton.Press();
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);
        world.swipe(16, 4);
        world.finalise();
        world.openMap();
        // Playing left the map scene, so the selection is read again and the area selected afresh
        // before the screen is opened.
        sel = MapWorld.selection;
        sel.selectGrid(MapWorld.mapMgr.getMapCellManager(corner + Vector2.One), true);
        world.host.Step(20);
        var m = manage;
        m.openManageScreen();
        world.host.Step(90);
        var building = m.newTargettedCells.Where(c => c.cell.value.getValue() > 0 && c.cell.buildingType.Equals(BuildingType.RESIDENTIAL))
            .OrderBy(c => c.cell.value.getValue()).First();
        tap(building);
        Assert.True(m.farmUpgradeButton.interactable, string.Join(",", m.newTargettedCells.Select(c => c.cell.buildingType.name + c.cell.value.getValue())));
        m.farmUpgradeButton.Press();
        world.host.Step(30);
        // The building is picked again for the second rezone, as each rezone acts on the current
        // selection.
        tap(building);
        m.residentUpgradeButton.Press();
        world.host.Step(30);
        Assert.Equal(BuildingType.RESIDENTIAL, building.cell.buildingType);
        long total = long.Parse(m.confirmGoldCostText.text);
        // The building ends as the type it began as, yet the total is above zero: the price adds
        // up the steps taken and does not compare the first state with the last.
        Assert.True(total > 0);
        Assert.True(m.confirmButton.interactable);

        long goldBefore = data.userResources.gold;
        m.confirmButton.Press();
        world.live.StepUntil(() => !m.committing, 600);
        world.host.Step(30);
        Assert.False(DialogPanelManager.dialogPanelManager.isShown());
        // The gold must fall by exactly the number parsed from the screen, which ties the
        // backend's charge to the text the player saw.
        Assert.Equal(goldBefore - total, data.userResources.gold);
        Assert.Empty(world.host.Exceptions);
    }
}
