using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>A running challenge between real players, as the defender's map shows it.</summary>
[Collection(LiveCollection.Name)]
public sealed class ChallengeMapTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    MapWorld.ChallengeWorld defenderOnMap()
    {
        var w = world.challengeWorld();
        world.signIn(w.defender);
        // Choosing a city centres the map on its land.
        GameDataManager.getGameData().selectedCityID = w.defenderWar;
        GameDataManager.getGameData().currentLoc = new Vector2(w.defenderCorner.x + 1, w.defenderCorner.y + 1);
        world.openMap();
        return w;
    }

    int fetches => world.live.LogLines.Count(l => l.StartsWith("[ZRK] MapClient.fetchMap loading city"));

    [Fact]
    public void when_the_challenge_ends_a_refresh_replaces_only_the_cells_whose_data_changed()
    {
        var w = defenderOnMap();
        var mgr = MapWorld.mapMgr;
        var (bx, by) = w.defenderCorner;
        var before = mgr.mapCellMgrMap.ToDictionary(e => e.Key, e => e.Value);

        // A day later the challenge is over; the app goes to the background, which refreshes the map.
        world.live.Clock.Advance(TimeSpan.FromHours(25));
        world.host.Pause();
        world.live.StepUntil(() => mgr.refreshingCells, 5);
        world.live.StepUntil(() => !mgr.refreshingCells, 600);
        world.host.Resume();

        var replaced = before.Where(e => mgr.mapCellMgrMap[e.Key] != e.Value).Select(e => e.Key).OrderBy(p => p.Y).ToList();
        Assert.Equal(w.challenged.OrderBy(p => p.Y), replaced);
        foreach (var p in replaced)
        {
            var old = before[p];
            // The root cell only goes inactive: every position is still computed from it.
            Assert.True(old == mgr.rootCellMgr ? !old.gameObject.ActiveSelf && !old.gameObject.Destroyed : old.gameObject.Destroyed);
            var now = mgr.mapCellMgrMap[p];
            Assert.True(string.IsNullOrEmpty(now.cell.getChallangeID()));
            Assert.Equal(MapCellManager.calculateWorldPosition(mgr.rootCellMgr, p.X, p.Y), now.originalPosition);
        }
        Assert.Same(before[mgr.rootCellMgr.cell.position], mgr.rootCellMgr);
        Assert.Empty(mgr.challengeMapCellMgrMap);
        // The ring around the old challenge is no longer dark.
        Assert.False(mgr.getMapCellManager(new Vector2(bx + 2, by + 2)).highlightCellMgr.challengedArea.ActiveSelf);
        Assert.Equal(before.Count, mgr.mapCellMgrMap.Count);

        // A push message with nothing new replaces nothing.
        var settled = mgr.mapCellMgrMap.ToDictionary(e => e.Key, e => e.Value);
        GameController.controller.handleMessageReceived("{}");
        world.live.StepUntil(() => !mgr.refreshingCells, 600);
        Assert.All(settled, e => Assert.Same(e.Value, mgr.mapCellMgrMap[e.Key]));
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void the_refresh_timer_fetches_only_once_the_last_fetch_is_fifteen_minutes_old()
    {
        defenderOnMap();
        int start = fetches;
        world.host.Step(130, 1f); // two checks, 120 s apart
        Assert.Equal(start, fetches);
        world.host.AdvanceClock(TimeSpan.FromMinutes(14));
        world.host.Step(120, 1f);
        Assert.Equal(start + 1, fetches);
        world.live.StepUntil(() => !MapWorld.mapMgr.refreshingCells, 600);
    }

    [Fact]
    public void the_defender_sees_the_attacked_column_dark_and_waves_spreading_over_its_warzone()
    {
        var w = defenderOnMap();
        var mgr = MapWorld.mapMgr;
        var data = GameDataManager.getGameData();

        string id = Assert.Single(data.challenges.Keys);
        var master = mgr.challengeMapCellMgrMap[id];
        Assert.Contains(master.cell.position, w.challenged);
        var h = master.highlightCellMgr;
        Assert.Equal(w.challenged.OrderBy(p => p.Y), h.flashRings[0].Select(c => c.mapCellMgr.cell.position).OrderBy(p => p.Y));
        // The defender has not chosen its land yet: the rest of its warzone square is affected, column by column.
        var (bx, by) = w.defenderCorner;
        Assert.Equal(12, mgr.challengeAffectedPositionMap[id].Count);
        Assert.Equal(4, h.flashRings.Count);
        Assert.All(h.flashRings[1], c => Assert.Equal(bx + 1, c.mapCellMgr.cell.position.X));
        Assert.All(h.flashRings[3], c => Assert.Equal(bx + 3, c.mapCellMgr.cell.position.X));
        foreach (var p in mgr.challengeAffectedPositionMap[id].Concat(w.challenged))
            Assert.True(mgr.getMapCellManager(p).highlightCellMgr.challengedArea.ActiveSelf);
        Assert.True(master.highlightCellMgr.challengedAreaParticle.gameObject.ActiveSelf);

        // The attacker's land next door: red walls on its side of the border (both are warzones), blue on ours.
        var attackerCell = mgr.getMapCellManager(new Vector2(bx - 1, by + 1));
        Assert.Equal(w.attacker.userID, attackerCell.cell.getUserID());
        Assert.Equal(7, attackerCell.highlightCellMgr.eastCellStatus);
        Assert.Equal(2, mgr.getMapCellManager(new Vector2(bx, by + 1)).highlightCellMgr.westCellStatus);

        // Waves: after the start delay every ring flashes in turn.
        world.host.Step(200);
        foreach (var ring in h.flashRings)
            Assert.All(ring, c => Assert.True(c.challengedArea.GetComponent<MeshRenderer>().HasInstance(0)));

        // Selecting the whole challenged column makes the master flash only the selected cells, fast.
        mgr.moveCameraToCell(new Vector2(bx + 1, by + 1), false);
        Assert.True(h.allChallengeCellsSelected);
        Assert.Contains(data.challenges[id], MapWorld.selection.playableChallanges);
        Assert.Empty(world.host.Exceptions);
    }
}
