using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The attack screen of a player whose warzone borders another player's, against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class AttackScreenTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();
    static AttackManager attack => GameObject.FindObjectOfType<AttackManager>();

    sealed class Front
    {
        public MapWorld.Account attacker, defender;
        public (int x, int y) a, b;
        public List<Vector2> enemyColumn;
    }

    /// <summary>
    /// Two warzones with two free columns between them, which the attacker claims; the attacker's map then shows the
    /// area of three own columns and the defender's first column.
    /// </summary>
    Front front()
    {
        var f = new Front { attacker = world.register(), defender = world.register() };
        world.signIn(f.attacker);
        world.playCurrentGame(12, 1);
        string attackerWar = world.foundWarzone("Ashfort", 2);
        f.a = MapWorld.corner(attackerWar);
        world.signIn(f.defender);
        world.playCurrentGame(12, 3);
        f.b = MapWorld.corner(world.foundWarzone("Brinkmoor", 4));
        Assert.Equal((f.a.x + 6, f.a.y), f.b);
        world.signIn(f.attacker);
        data.selectedCityID = attackerWar;
        world.initAndPlay("Expand", f.a.x + 2, f.a.y, 10, 7);
        f.enemyColumn = Enumerable.Range(0, 4).Select(i => new Vector2(f.b.x, f.b.y + i)).ToList();
        showArea(new Vector2(f.a.x + 4, f.a.y + 1));
        return f;
    }

    /// <summary>Centres the map, already open after the expansion, on the anchor (a reload could race the old scene).</summary>
    void showArea(Vector2 anchor)
    {
        var mgr = MapWorld.mapMgr;
        mgr.moveCameraToCell(anchor, true);
        // The land around the anchor is filled in first.
        world.live.StepUntil(() => !mgr.drawingCells && mgr.getMapCellManager(anchor + new Vector2(2, 2)) != null, 600);
        var sel = MapWorld.selection;
        sel.selectGrid(mgr.getMapCellManager(anchor), true);
        world.host.Step(15);
        Assert.Equal(anchor, sel.targetedCellMgr.cell.position);
        Assert.Equal(16, sel.targettedCellMgrList.Count);
    }

    static Vector2 screenOf(MapCellManager m)
    {
        Vector3 p = MapWorld.cameraCtl.mainCamera.WorldToScreenPoint(m.landTile.transform.position);
        return new Vector2(p.X, p.Y);
    }

    void tap(MapCellManager m)
    {
        world.host.Step(world.host.Touch(screenOf(m)));
        world.host.Step(15); // the glide up or down takes a fifth of a second
    }

    MapCellManager copyAt(Vector2 p) => attack.newTargettedCells.Single(c => c.cell.position == p);

    string defenderName(Front f) => data.neighbours.TryGetValue(f.defender.userID, out var u) ? u.displayName : null;

    [Fact]
    public void a_single_enemy_fully_chosen_opens_confirm_only_back_restores_the_map_and_confirm_starts_the_attack()
    {
        var f = front();
        var a = attack;
        var cam = MapWorld.cameraCtl;
        Vector3 cameraAt = cam.transform.position;
        float zoom = cam.mainCamera.orthographicSize;
        var real = MapWorld.selection.targettedCellMgrList.ToList();
        int owned = data.userAllMapCells.Count;

        var anchor = MapWorld.selection.targetedCellMgr;
        a.openAttackScreen();
        world.host.Step(90);
        // The camera's glide ends over the copies; the selection stays on the map's own cells.
        Assert.Same(anchor, MapWorld.selection.targetedCellMgr);
        Assert.False(a.editableView);
        Assert.True(a.challengeCanvas.enabled);
        Assert.False(a.mainGameCanvas.enabled);
        Assert.True(cam.manageMode);
        Assert.All(real, m => Assert.False(m.gameObject.ActiveSelf));
        Assert.Equal(16, a.newTargettedCells.Count);
        Assert.Equal(f.enemyColumn, a.selectedCells.Select(c => c.cell.position));
        Assert.Equal(f.defender.userID, a.targetUserID);
        string name = defenderName(f);
        Assert.Equal(name == null ? "Please confirm your challenge." : "Please confirm your challenge to <b>" + name + "</b>.", a.warningInfoText.text);
        Assert.Equal("4 <b>" + (name ?? "enemy") + "</b>'s land selected", a.enemyInfoText.text);
        Assert.Equal(AttackRules.attackGoldCost(owned, 4).ToString(), a.attackGoldCostText.text);
        Assert.True(a.confirmButton.interactable);
        // Chosen copies stand at the selected height; the user's non-military land shows as empty.
        Assert.All(a.selectedCells, c => Assert.Equal(c.originalPosition.Y + MapCellManager.SELECT_LIFT, c.transform.position.Y, 3));
        Assert.All(a.newTargettedCells.Where(c => c.cell.position.X < f.b.x), c => Assert.True(string.IsNullOrEmpty(c.cell.getUserID()) || c.cell.buildingType.Equals(BuildingType.MILITARY)));

        // The choice is fixed: a tap changes nothing.
        tap(a.selectedCells[0]);
        Assert.Equal(4, a.selectedCells.Count);

        // The back key cancels: the real cells, the camera and the map's controls are as they were.
        var copies = a.newTargettedCells.ToList();
        world.host.Step(world.host.Press(KeyCode.Escape));
        world.host.Step(2);
        Assert.False(a.activated);
        Assert.False(a.challengeCanvas.enabled);
        Assert.True(a.mainGameCanvas.enabled);
        Assert.False(cam.manageMode);
        Assert.Empty(a.newTargettedCells);
        Assert.All(copies, c => Assert.True(c.gameObject.Destroyed));
        Assert.All(real, m => Assert.True(m.gameObject.ActiveSelf));
        Assert.Equal(cameraAt, cam.transform.position);
        Assert.Equal(zoom, cam.mainCamera.orthographicSize);
        Assert.Equal(real, MapWorld.selection.targettedCellMgrList);

        // Confirm, pressed twice while the call runs, starts one attack game on the backend and pays for it once.
        a.openAttackScreen();
        world.host.Step(60);
        long gold = data.userResources.gold;
        a.handleConfirmButtonClick();
        a.handleConfirmButtonClick();
        Assert.True(LoadingManager.loadingManager.isShown());
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game", 600);
        Assert.Equal(gold - AttackRules.attackGoldCost(owned, 4), data.userResources.gold);
        var challenge = Assert.Single(data.challenges.Values, c => c.defenderID == f.defender.userID);
        Assert.Equal(f.enemyColumn, challenge.challengedMapCells.Select(c => new Vector2(c.loc_x, c.loc_y)).OrderBy(p => p.Y));
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void short_of_gold_the_choice_is_edited_by_taps_refused_with_messages_and_a_refused_start_reloads_the_map()
    {
        var f = front();
        var a = attack;
        long gold = data.userResources.gold;
        data.userResources.gold = 0;

        a.openAttackScreen();
        world.host.Step(90);
        Assert.True(a.editableView);
        Assert.Equal(4, a.selectedCells.Count);
        Assert.False(a.confirmButton.interactable);
        Assert.Equal(Constants.errorLightTextColour, a.attackGoldCostText.color);
        a.confirmButton.Press();
        Assert.Equal("You do not have enough gold.", a.warningInfoText.text.Split('\n')[0]);
        Assert.StartsWith(LandScreens.GOLD_SOURCES_START + " (next in ", a.warningInfoText.text.Split('\n')[1]);

        // Tapping a chosen cell drops it; the user's own land is not for choosing.
        tap(copyAt(f.enemyColumn[3]));
        Assert.Equal(3, a.selectedCells.Count);
        Assert.StartsWith("3 <b>", a.enemyInfoText.text);
        Assert.Equal(copyAt(f.enemyColumn[3]).originalPosition.Y + MapCellManager.HIGHLIGHT_LIFT, copyAt(f.enemyColumn[3]).transform.position.Y, 3);
        tap(copyAt(new Vector2(f.b.x - 1, f.b.y + 1)));
        Assert.Equal(3, a.selectedCells.Count);

        // Dropping the rest leaves nothing chosen.
        foreach (var p in f.enemyColumn.Take(3))
            tap(copyAt(p));
        Assert.Empty(a.selectedCells);
        Assert.Equal("", a.targetUserID);
        Assert.Equal("Please select enemy's land to attack.", a.warningInfoText.text);
        Assert.True(a.warningInfoPanel.ActiveSelf);
        Assert.False(a.enemyInfoPanel.ActiveSelf);
        Assert.Equal("0", a.attackGoldCostText.text);

        // With the gold back, one chosen cell can be confirmed.
        data.userResources.gold = gold;
        tap(copyAt(f.enemyColumn[1]));
        Assert.Equal(f.defender.userID, a.targetUserID);
        Assert.True(a.confirmButton.interactable);
        Assert.False(a.warningInfoPanel.ActiveSelf);

        // Meanwhile the same land is attacked from another device: the backend refuses this start.
        var cells = new List<LiteMapCell> { new LiteMapCell { loc_x = f.b.x, loc_y = f.b.y } };
        var (_, error) = world.live.Call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame("Attack", 4, f.a.x + 3, f.a.y, f.defender.userID, cells, "", ok, fail));
        Assert.Null(error);
        int fetches = world.live.LogLines.Count(l => l.StartsWith("[ZRK] MapClient.fetchMap"));
        a.confirmButton.Press();
        world.live.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown(), 600);
        Assert.Equal("Map data out of sync, please try again.", DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.True(a.activated);
        Assert.Equal(16, a.newTargettedCells.Count);
        Assert.Contains(world.live.LogLines, l => l.StartsWith("[ZRK] AttackManager.handleInitGameFailure message=Only available when challenge is completed."));

        // OK fetches the map again.
        DialogPanelManager.dialogPanelManager.okeyButton.Press();
        world.live.StepUntil(() => world.live.LogLines.Count(l => l.StartsWith("[ZRK] MapClient.fetchMap")) > fetches, 600);
        Assert.Empty(world.host.Exceptions);
    }
}
