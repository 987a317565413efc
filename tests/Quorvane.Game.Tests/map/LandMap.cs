using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Map;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.Game.Tests.map;

/// <summary>
/// A map drawn as text for the land actions: the real map cells, the selection with the controls built by
/// the map scene's builder. Rows are listed from y = 0 upwards, one character per x:
/// '.' free land, 'm' the user's land in city "mine", 'w' the user's warzone "war", 'o' the user's other
/// city "other", 'e' and 'f' warzone land of the enemies "ann" and "bob", 's' sanctuary land of "ann".
/// </summary>
public sealed class LandMap : IDisposable
{
    public readonly MapFixture f = new MapFixture();
    public readonly GridSelectionManager selection;
    public readonly GameObject hud;

    public LandMap(params string[] rows)
    {
        f.city("mine", "C", true);
        f.city("war", "W", true);
        f.city("other", "S", true);
        f.city("ea", "W", false);
        f.city("ss", "S", false);
        f.city("fb", "W", false);
        enemy("ann", "Ann", "ea", "ss");
        enemy("bob", "Bob", "fb");
        f.data.selectedCityID = "mine";
        f.data.user.displayName = "Me";
        for (int y = 0; y < rows.Length; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                var (owner, city) = rows[y][x] switch
                {
                    'm' => (MapFixture.ME, "mine"),
                    'w' => (MapFixture.ME, "war"),
                    'o' => (MapFixture.ME, "other"),
                    'e' => ("ann", "ea"),
                    's' => ("ann", "ss"),
                    'f' => ("bob", "fb"),
                    _ => ((string)null, (string)null),
                };
                var r = f.record(x, y, owner, city);
                if (owner == MapFixture.ME)
                    f.data.userAllMapCells.Add(r);
            }
        }
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                f.show(f.data.allMapCells[new Vector2(x, y)]);

        hud = UiKit.canvas("MapCanvas", 5);
        // The selection lives beside the map manager in the scene; here on an active object of its own, so its routines run.
        var controller = new GameObject("LandActions");
        controller.SetActive(false);
        selection = controller.AddComponent<GridSelectionManager>();
        selection.mapMgr = f.mgr;
        LandActionPanelBuilder.build(controller, hud);
        controller.SetActive(true);
        f.host.Step();
    }

    void enemy(string id, string name, params string[] cities)
    {
        var user = new LambdaUser { userID = id, displayName = name, population = 40, cities = new List<LambdaCity>() };
        foreach (string c in cities)
            user.cities.Add(f.data.neighbourCityMap[c]);
        f.data.neighbours[id] = user;
    }

    /// <summary>Pads the user's land count (the expansion price depends on it) with cells far away.</summary>
    public void owned(int count)
    {
        for (int i = f.data.userAllMapCells.Count; i < count; i++)
            f.data.userAllMapCells.Add(new Quorvane.Model.GameData.MapCell(new Vector2(1000 + i, 1000)) { userID = MapFixture.ME, cityID = "mine" });
    }

    public void select(float x, float y) => selection.selectGrid(f.mgr.getMapCellManager(new Vector2(x, y)), true);

    public void Dispose() => f.Dispose();
}
