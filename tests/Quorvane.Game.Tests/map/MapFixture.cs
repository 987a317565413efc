using System.Numerics;
using Quorvane.Engine;
using Quorvane.Map;
using Quorvane.Model.GameData;
using LambdaCity = Quorvane.Lambda.Model.City;

namespace Quorvane.Game.Tests.map;

/// <summary>
/// Map cells made by the real MapManager in a headless host, from game data the test writes, without the
/// scene's fetch (the manager's object stays inactive, so its start-up never runs).
/// </summary>
public sealed class MapFixture : IDisposable
{
    public const string ME = "me";
    public readonly HeadlessHost host;
    public readonly MapManager mgr;
    public readonly GameData data;

    public MapFixture()
    {
        host = new HeadlessHost(540, 960);
        GameBootstrap.Register();
        new GameObject("GameController").AddComponent<GameController>();
        GameDataManager.createGameDataWithUser(ME, "local", "", "device", "session", false, 0, "mine");
        data = GameDataManager.getGameData();
        data.gridSize = 4;

        var buildings = new GameObject("Buildings").AddComponent<BuildingManager>();
        var owner = new GameObject("MapController");
        owner.SetActive(false);
        mgr = owner.AddComponent<MapManager>();
        mgr.buildingMgr = buildings;
        mgr.tilesContainer = new GameObject("Tiles");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A city of the user (mine = true) or of another player.</summary>
    public void city(string id, string type, bool mine)
    {
        var c = new LambdaCity { cityID = id, cityType = type, cityName = id };
        if (mine) data.cityMap[id] = new City(c);
        else data.neighbourCityMap[id] = c;
    }

    public MapCell record(float x, float y, string owner = null, string cityID = null, string zone = "R", int level = 0, string challenge = null)
    {
        var r = new MapCell(new Vector2(x, y)) { userID = owner, cityID = cityID, buildingType = zone, level = level, challengeID = challenge };
        data.allMapCells[r.position] = r;
        return r;
    }

    /// <summary>Shows a cell as the map does and wires its borders to the shown neighbours.</summary>
    public MapCellManager show(MapCell r, bool animate = false)
    {
        var m = mgr.createCell(r, true, animate, false);
        mgr.setupHighlightCellMgr(m, false);
        return m;
    }

    public MapCellManager show(float x, float y, string owner = null, string cityID = null, string zone = "R", int level = 0, string challenge = null) =>
        show(record(x, y, owner, cityID, zone, level, challenge));
}
