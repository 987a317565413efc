/*
 * Sets up and tears down the shared surroundings of the city panel tests. The constructor starts
 * the host and the scripted server, points the static LambdaClient.client at that server, loads
 * the "Panels" scene whose callback fills the public fields, then creates and saves the user. A
 * test next calls cities(), shows or refreshes a panel, and moves time on with host.Step or
 * StepUntil. Client and game data are reached through static members, so a second live context
 * would take over the first one's client, and each context must be disposed.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// The map's city panels built by their real builders in a headless scene with the dialog and loading
/// panels, a signed-in user and the function client pointed at a scripted loopback server. The "Map"
/// and "Game" scenes are empty markers, so a scene change can be seen without loading a map.
/// </summary>
public sealed class CityPanelsContext : IDisposable
{
    public const string ME = BackendTestContext.UserID;

    public readonly HeadlessHost host;
    public readonly ScriptedFunctionServer server;
    public readonly string dataDir;
    public ResourceDisplayManager bar;
    public CitySelectorManager selector;
    public GameDetailsManager details;
    public NotificationMenuManager notifications;
    public Quorvane.Map.MapManager mapMgr;
    public StartNewCityMenuManager newCity => selector.startNewCityCanvas.GetComponent<StartNewCityMenuManager>();

    public CityPanelsContext()
    {
        // The random suffix gives each context its own save directory, so files written by one
        // test are not found by the next.
        dataDir = Path.Combine(Path.GetTempPath(), "qv-cities-" + Guid.NewGuid().ToString("N")[..12]);
        host = new HeadlessHost(540, 960, dataDir);
        server = new ScriptedFunctionServer();
        LambdaClient.client = server.CreateClient();
        // The fields assigned in this callback stay null until the scene is loaded below.
        SceneManager.Register("Panels", _ =>
        {
            CommonPanels.controller(false);
            CommonPanels.dialog();
            CommonPanels.loading(false);
            var hud = UiKit.canvas("MapCanvas", 5);
            details = GameDetailsPanelBuilder.build();
            // Needs details to be built already, because its toggleShowAll is handed to the bar
            // here.
            bar = ResourceBarBuilder.build(hud, new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(212, -34), 410, details.toggleShowAll);
            // A map controller without its start-up (the object stays inactive), for the jumps to challenges.
            var owner = new GameObject("MapController");
            // Has to come before AddComponent, so that the component is never added to an active
            // object.
            owner.SetActive(false);
            mapMgr = owner.AddComponent<Quorvane.Map.MapManager>();
            mapMgr.buildingMgr = new GameObject("Buildings").AddComponent<BuildingManager>();
            mapMgr.tilesContainer = new GameObject("Tiles");
            notifications = NotificationPanelBuilder.build(hud, new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(350, -96), owner);
            selector = CityPanelBuilder.selector(hud, new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(160, -96), new System.Numerics.Vector2(300, 52));
        });
        SceneManager.Register(GameController.mapSceneString, _ => { });
        SceneManager.Register(GameController.gameSceneString, _ => { });
        host.LoadScene("Panels");
        GameDataManager.createGameDataWithUser(ME, "local-abc", "", BackendTestContext.DeviceToken, BackendTestContext.SessionToken, false, 0, "c1");
        // Stores "c1", so a test that later reads "c3" or "c9" from loadUserData().cityID sees a
        // value written by the switch itself.
        SaveGameManager.saveUserData(ME, "local-abc", "", BackendTestContext.DeviceToken, "c1");
        data.user.displayName = "Builder";
        host.Step();
    }

    public GameData data => GameDataManager.getGameData();

    public string scene => SceneManager.ActiveScene?.Name;

    /// <summary>Gives the user these cities (id, type, name) with the first selected.</summary>
    public void cities(params (string id, string type, string name)[] list)
    {
        // The list gives the order and the map the look-up by id, so both are rebuilt together.
        data.cities.Clear();
        data.cityMap.Clear();
        foreach (var (id, type, name) in list)
        {
            // The count is read before the add, so the cities start at x = 0, 10, 20 and so on,
            // with y = 3.
            var city = new City(new LambdaCity { cityID = id, cityType = type, cityName = name, startLocX = 10 * data.cities.Count, startLocY = 3 });
            data.cities.Add(city);
            data.cityMap[id] = city;
        }
        // Needs at least one city; an empty list throws here, after the old cities are gone.
        data.selectedCityID = list[0].id;
    }

    public static LambdaUser player(string id, string name, long population, long farm = 0, long factory = 0, long military = 0) =>
        new LambdaUser { userID = id, displayName = name, population = population, farm = farm, factory = factory, military = military };

    public void StepUntil(Func<bool> condition, int maxFrames = 1000) =>
        Assert.True(host.StepUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");

    public IEnumerable<string> LogLines => host.Logs.Select(l => l.Message);

    public void Dispose()
    {
        // The client goes before its server, and the static field is cleared so that no later test
        // picks up a disposed client.
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        server.Dispose();
        host.Dispose();
        // A directory that is missing or still in use raises an IOException and is left alone;
        // other exceptions still fail the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
