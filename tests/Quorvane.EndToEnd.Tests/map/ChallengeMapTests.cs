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

    [Fact]
    public void the_defender_sees_the_attacked_column_dark_and_waves_spreading_over_its_warzone()
    {
        var w = world.challengeWorld();
        world.signIn(w.defender);
        // Choosing a city centres the map on its land.
        GameDataManager.getGameData().selectedCityID = w.defenderWar;
        GameDataManager.getGameData().currentLoc = new Vector2(w.defenderCorner.x + 1, w.defenderCorner.y + 1);
        world.openMap();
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
