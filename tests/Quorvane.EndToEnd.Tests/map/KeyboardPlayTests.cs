using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The map and its land screens played by keys alone, against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class KeyboardPlayTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();

    void key(KeyCode k, int settle = 10)
    {
        world.host.Step(world.host.Press(k));
        world.host.Step(settle);
    }

    /// <summary>Tabs until the named control has the focus, as a player watching the focus ring would.</summary>
    void tabTo(string name)
    {
        for (int i = 0; i < 60; i++)
        {
            if (EventSystem.current.keyboardFocus?.gameObject.Name == name) return;
            key(KeyCode.Tab, 1);
        }
        Assert.Fail($"Tab never reached {name}; it cycles over " +
            string.Join(", ", EventSystem.current.FocusOrder().Select(s => s.gameObject.Name)));
    }

    void press(string name)
    {
        tabTo(name);
        key(KeyCode.Return);
    }

    Vector2 anchor => MapWorld.selection.targetedCellMgr.cell.position;

    void centreOn(Vector2 cell)
    {
        MapWorld.mapMgr.moveCameraToCell(cell, true);
        world.live.StepUntil(() => !MapWorld.mapMgr.drawingCells && MapWorld.mapMgr.getMapCellManager(cell + new Vector2(2, 2)) != null, 600);
        world.host.Step(60);
        Assert.Equal(cell, anchor);
    }

    void playBoardByKeys()
    {
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);
        world.host.Step(5);
        foreach (var k in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow })
            key(k, 20);
        press("SettingsButton");
        press("RestartButton"); // "Return to Map" on an online board
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Map" && MapWorld.mapMgr != null, 600);
        world.waitForMap();
    }

    [Fact]
    public void pan_zoom_expand_manage_with_a_turn_and_a_rezone_and_attack_by_keys_alone()
    {
        var attacker = world.register();
        var defender = world.register();
        world.signIn(attacker);
        world.playCurrentGame(12, 1);
        string war = world.foundWarzone("Ashfort", 2);
        var a = MapWorld.corner(war);
        world.signIn(defender);
        world.playCurrentGame(12, 3);
        var b = MapWorld.corner(world.foundWarzone("Brinkmoor", 4));
        Assert.Equal((a.x + 6, a.y), b);
        world.signIn(attacker);
        data.selectedCityID = war;
        data.user.tutorialLevel = 8; // a player past the first steps: the board's menu offers Return to Map
        world.openMap();

        // Pan by a cell, zoom in and out.
        centreOn(new Vector2(a.x + 2, a.y + 1));
        key(KeyCode.D, 30);
        Assert.Equal(new Vector2(a.x + 3, a.y + 1), anchor);
        key(KeyCode.UpArrow, 30);
        Assert.Equal(new Vector2(a.x + 3, a.y + 2), anchor);
        key(KeyCode.S, 30);
        float zoom = MapWorld.cameraCtl.mainCamera.orthographicSize;
        key(KeyCode.Equals);
        Assert.True(MapWorld.cameraCtl.mainCamera.orthographicSize < zoom);
        key(KeyCode.Minus);
        Assert.Equal(zoom, MapWorld.cameraCtl.mainCamera.orthographicSize, 3);

        // Expand onto the two free columns beside the warzone.
        int owned = data.userAllMapCells.Count;
        press("PlayButton");
        playBoardByKeys();
        data.selectedCityID = war;
        Assert.Equal(owned + 8, data.userAllMapCells.Count);

        // Attack the neighbour's first column from the expanded land.
        centreOn(new Vector2(a.x + 4, a.y + 1));
        press("AttackButton");
        world.host.Step(60);
        var attack = GameObject.FindObjectOfType<AttackManager>();
        Assert.True(attack.challengeCanvas.enabled);
        Assert.Equal(defender.userID, attack.targetUserID);
        press("ConfirmButton");
        playBoardByKeys();
        Assert.Single(data.challenges.Values, c => c.defenderID == defender.userID);

        // Manage the capital's land (clear of the challenge): turn it right, then pick a building with the cell
        // cursor and rezone it to farm.
        world.live.Clock.Advance(TimeSpan.FromHours(25)); // a day's tax pays for the rezone
        string capital = data.cityMap.Values.Single(c => c.cityType == "C").cityID;
        data.selectedCityID = capital;
        world.openMap();
        var home = MapWorld.corner(capital);
        centreOn(new Vector2(home.x + 1, home.y + 1));
        press("ManageButton");
        world.host.Step(60);
        var manage = GameObject.FindObjectOfType<ManageManager>();
        Assert.True(manage.manageCanvas.enabled);
        press("RotateClockwiseButton");
        var cursor = GameObject.FindObjectOfType<CellCursor>();
        key(KeyCode.RightArrow, 2); // the cursor appears; then walk it to a building
        MapCellManager picked = manage.newTargettedCells.Where(c => c.cell.value.getValue() > 0)
            .OrderBy(c => c.cell.value.getValue()).First(); // the cheapest to rezone
        for (int guard = 0; guard < 8 && cursor.current != picked; guard++)
        {
            Vector2 d = picked.cell.position - cursor.current.cell.position;
            key(d.X > 0 ? KeyCode.RightArrow : d.X < 0 ? KeyCode.LeftArrow : d.Y > 0 ? KeyCode.UpArrow : KeyCode.DownArrow, 2);
        }
        Assert.Same(picked, cursor.current);
        key(KeyCode.Space, 15);
        Assert.Contains(picked, manage.selectedCells);
        press("FarmButton");
        Assert.Equal(BuildingType.FARM, picked.cell.buildingType);
        Vector2 rezoned = picked.cell.position;
        press("ConfirmButton");
        world.host.Step(40);
        Assert.False(manage.isOpen, $"{manage.warningInfoText.text} (gold {data.userResources.gold}, total {manage.confirmGoldCostText.text})");
        world.waitForMap();
        Assert.Equal("F", data.allMapCells[rezoned].buildingType);
        Assert.Empty(world.host.Exceptions);
    }
}
