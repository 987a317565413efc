/*
 * Loads the map scene in different player states and checks what it builds or where it sends the
 * player. Setup only starts the server and the headless game; each test then registers, signs in
 * or plays as far as it needs, and one does none of this. Most steps go through MapWorld, whose
 * helpers block until the game has reached the awaited state. Results are read from the static
 * game data, the scene's managers and the server's log lines.
 */
using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Map;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The map scene of a signed-in player against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class MapSceneTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static GameData data => GameDataManager.getGameData();

    [Fact]
    public void after_the_first_board_the_map_shows_the_city_and_fills_the_land_around_it_a_batch_per_frame()
    {
        // Set before the map scene loads, as the frame counts below depend on this batch size.
        PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, 1); // low quality: batches of 20
        var a = world.register();
        world.signIn(a);
        Assert.NotNull(data.currentGame);

        // The board is played step by step and not with playCurrentGame, which would also wait for
        // the finished map and leave no frames to count.
        world.openBoard();
        world.swipe(8, 1);
        world.finalise();
        GameController.loadMapScene();

        // Count what each frame adds once the city itself stands.
        var perFrame = new List<int>();
        // Stays -1 until the city stands, so the first total only sets the baseline. Totals of 40,
        // 61 and 82 would record 21 and 21, and the city's own cells are never counted as a batch.
        int last = -1;
        bool filled = world.host.StepUntil(() =>
        {
            var m = MapWorld.mapMgr;
            if (m == null || !m.mapBuilt) return false;
            int now = m.mapCellMgrMap.Count + m.blankMapCellMap.Count;
            if (last >= 0) perFrame.Add(now - last);
            last = now;
            return !m.drawingCells;
        }, 900);
        Assert.True(filled, "the map was not built: " + string.Join("\n", world.live.LogLines.TakeLast(20)));
        world.host.Step(2);
        var mgr = MapWorld.mapMgr;

        // The city's own land, with the buildings the board raised.
        Assert.Equal(16, data.currentUserCityMapCells.Count);
        // Each record needs a shown cell owned by this player, with a building exactly when its
        // level is above 0.
        foreach (var record in data.currentUserCityMapCells)
        {
            var shown = mgr.getMapCellManager(record.position);
            Assert.NotNull(shown);
            Assert.Equal(a.userID, shown.cell.getUserID());
            Assert.Equal(record.level > 0, shown.building != null);
        }
        // Without at least one raised building the loop above would prove only that empty land
        // stays empty.
        Assert.Contains(data.currentUserCityMapCells, r => r.level > 0);
        Assert.Same(mgr.getMapCellManager(data.currentUserCityMapCells[0].position), mgr.rootCellMgr);

        // Surroundings: cells inside the known extent, blank land just outside.
        Assert.True(mgr.mapCellMgrMap.Count > 16);
        // One column beyond the known extent is allowed on either side: with minX 10 and maxX 20,
        // x may run from 9 to 21.
        Assert.All(mgr.mapCellMgrMap.Keys, p => Assert.InRange(p.X, data.minX - 1, data.maxX + 1));
        Assert.NotNull(mgr.getMapCellManager(new Vector2(data.minX - 1, data.currentLoc.Y)));
        // The ceiling is the batch of 20 and one more cell. The next check wants at least two such
        // full frames, so a slow trickle of cells does not pass either.
        Assert.DoesNotContain(perFrame, n => n > 21);
        Assert.True(perFrame.Count(n => n == 21) >= 2, string.Join(",", perFrame));

        // The cell under the screen centre is selected with its 4 x 4 area.
        var selection = MapWorld.selection;
        Assert.NotNull(selection.targetedCellMgr);
        Assert.Equal(16, selection.targettedCellMgrList.Count);
        Assert.Equal(data.currentLoc, selection.targetedCellMgr.cell.position);
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void the_own_city_labels_start_below_the_city_drop_down_and_the_advert_button()
    {
        world.newPlayerOnMap();
        // The player is already on the map, so this loads the scene a second time and the layout
        // is read from the fresh one.
        world.openMap();
        var owner = MapWorld.selection.ownerInfoPanel;
        // The panel is switched on by hand and a frame is run before its rectangle is read.
        owner.SetActive(true);
        world.host.Step();
        Quorvane.Engine.UI.Rect rectOf(GameObject g) => g.GetComponent<Quorvane.Engine.UI.RectTransform>().ScreenRect;
        // Screen y grows upwards, so "below" means that the panel's top edge is no higher than the
        // other's bottom edge; touching edges pass.
        float top = rectOf(owner).yMax;
        foreach (string name in new[] { "CitySelectorPanel", "RewardVideoAdButton" })
        {
            var other = rectOf(GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException(name + " is not in the map scene"));
            Assert.True(top <= other.yMin, $"the own city labels start at {top}, {name} reaches down to {other.yMin}");
        }
    }

    [Fact]
    public void a_city_the_backend_does_not_know_falls_back_to_the_capital_without_a_dialog()
    {
        var a = world.newPlayerOnMap();
        // Kept before the selection is overwritten, to compare with what the game falls back to.
        string capital = data.capitalCityID;
        data.selectedCityID = "no-such-city";
        GameController.loadMapScene();
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Start");
        Assert.Equal(capital, data.selectedCityID);
        Assert.False(DialogPanelManager.dialogPanelManager.isShown());
        // The log line ties the return to the Start scene to the backend refusing the city, and
        // not to some other way of getting there.
        Assert.Contains(world.live.LogLines, l => l.StartsWith("[ZRK] MapManager.handleSceneLoadFetchMapFailure: ") && l.Contains("Invalid City ID"));
    }

    [Fact]
    public void without_a_signed_in_player_the_map_sends_the_player_to_the_main_menu()
    {
        // Nobody has registered or signed in on this world, which is the whole setup of the case.
        GameController.loadMapScene();
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Main", 30);
        Assert.Contains(world.live.LogLines, l => l.Contains("unauth map scene"));
    }
}
