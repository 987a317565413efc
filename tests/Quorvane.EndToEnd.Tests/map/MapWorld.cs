using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Map;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>
/// Players of a real backend on loopback, signed in and playing in the headless game: registration,
/// the puzzle boards that raise their buildings, and the map scene.
/// </summary>
public sealed class MapWorld : IAsyncDisposable
{
    public LiveServer live;
    public HeadlessHost host => live.Host;

    public sealed class Account
    {
        public string userID, localLoginID, deviceToken, sessionToken;
    }

    public static async Task<MapWorld> StartAsync(int width = 540, int height = 960, Action<Quorvane.Server.Hosting.ServerOptions> configure = null)
    {
        var w = new MapWorld { live = await LiveServer.StartAsync(configure) };
        w.host.Engine.Screen.SetSize(width, height);
        GameBootstrap.Register();
        return w;
    }

    public async ValueTask DisposeAsync() => await live.DisposeAsync();

    public Account register()
    {
        string localID = Guid.NewGuid().ToString();
        string token = null, code = null, error = null;
        LoginClient.loginRequest(true, "local", localID, (t, url, c) => { token = t; code = c; }, e => error = e);
        live.StepUntil(() => token != null || error != null);
        Assert.Null(error);
        Account account = null;
        LoginClient.loginWithLoginCode("local", localID, code, token, "",
            (userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel) =>
                account = new Account { userID = userID, localLoginID = localLoginID, deviceToken = deviceToken, sessionToken = sessionToken },
            e => error = e);
        live.StepUntil(() => account != null || error != null);
        Assert.Null(error);
        return account;
    }

    /// <summary>Signs the account in and takes in its game state, as start-up does.</summary>
    public void signIn(Account a)
    {
        GameDataManager.createGameDataWithUser(a.userID, a.localLoginID, "", a.deviceToken, a.sessionToken, false, 0, "");
        string error = null;
        bool done = false;
        StartGameClient.startGame(r => { GameDataManager.updateGameData(r); done = true; }, e => error = e);
        live.StepUntil(() => done || error != null);
        Assert.Null(error);
    }

    /// <summary>Plays the current game on the board with swipes, sends its records as the final upload and opens the map.</summary>
    public void playCurrentGame(int swipes, int seed)
    {
        openBoard();
        swipe(swipes, seed);
        // Leaving the board for the map sends the final upload first.
        finalise();
        openMap();
    }

    public void openBoard()
    {
        GameController.loadGameScene();
        live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && grid != null && grid.playing, 300);
        host.Step(5);
    }

    public void swipe(int swipes, int seed)
    {
        var rng = new Random(seed);
        var c = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // The board lies diagonally on the screen: swipes go corner to corner.
        var dirs = new[] { new Vector2(0.7f, 0.7f), new Vector2(0.7f, -0.7f), new Vector2(-0.7f, -0.7f), new Vector2(-0.7f, 0.7f) };
        for (int i = 0; i < swipes; i++)
        {
            var d = dirs[i % 4 == 3 ? rng.Next(4) : i % 4];
            host.Step(host.Swipe(c - d * 120, c + d * 120));
            host.Step(20);
        }
    }

    /// <summary>The final upload of the board, as leaving the board for the map sends it.</summary>
    public void finalise()
    {
        bool done = false, failed = false;
        grid.finaliseGame(() => done = true, (verification, challengeOver) => failed = true);
        live.StepUntil(() => done || failed);
        Assert.False(failed, string.Join("\n", live.LogLines.TakeLast(10)));
        Assert.Null(GameDataManager.getGameData().currentGame);
    }

    public void openMap()
    {
        // From the map itself the old scene answers until the new one has loaded: wait for the new one.
        var old = mapMgr;
        GameController.loadMapScene();
        live.StepUntil(() => SceneManager.ActiveScene?.Name == "Map" && mapMgr != null && mapMgr != old, 60);
        waitForMap();
    }

    public void waitForMap()
    {
        live.StepUntil(() => mapMgr != null && mapMgr.mapBuilt && !mapMgr.drawingCells && !LoadingManager.loadingManager.isShown(), 900);
        host.Step(2);
    }

    /// <summary>Starts a game on the backend as the land actions do, then plays it.</summary>
    public void initAndPlay(string mode, int x, int y, int swipes, int seed, string target = "", List<Quorvane.Lambda.Model.LiteMapCell> cells = null)
    {
        string error = null;
        bool done = false;
        InitGameClient.initGame(mode, 4, x, y, target, cells ?? new List<Quorvane.Lambda.Model.LiteMapCell>(), "",
            r => { GameDataManager.updateGameData(r); done = true; }, e => error = e);
        live.StepUntil(() => done || error != null);
        Assert.Null(error);
        playCurrentGame(swipes, seed);
    }

    /// <summary>A new player who has played the first board and looks at the map.</summary>
    public Account newPlayerOnMap()
    {
        var a = register();
        signIn(a);
        playCurrentGame(8, 11);
        return a;
    }

    /// <summary>Founds a warzone city (the first is free) and plays its first land.</summary>
    public string foundWarzone(string name, int seed)
    {
        string error = null, cityID = null;
        StartNewCityClient.startNewCity("W", name, r =>
        {
            GameDataManager.updateGameData(r.userGameData);
            GameDataManager.getGameData().selectedCityID = r.cityID;
            cityID = r.cityID;
        }, e => error = e);
        live.StepUntil(() => cityID != null || error != null);
        Assert.Null(error);
        playCurrentGame(10, seed);
        return cityID;
    }

    /// <summary>The low corner of a city of the signed-in user.</summary>
    public static (int x, int y) corner(string cityID)
    {
        var city = GameDataManager.getGameData().cityMap[cityID];
        return ((int)city.localMapCells.Min(c => c.loc_x), (int)city.localMapCells.Min(c => c.loc_y));
    }

    public sealed class ChallengeWorld
    {
        public Account attacker, defender, third;
        public string attackerWar, defenderWar, thirdWar;
        public (int x, int y) defenderCorner;
        public List<Vector2> challenged;
    }

    /// <summary>
    /// Three players with capitals and neighbouring warzone cities; the first expands up to the second's
    /// warzone and attacks its nearest column of land. Returns with nobody signed in.
    /// </summary>
    public ChallengeWorld challengeWorld()
    {
        var w = new ChallengeWorld { attacker = register(), defender = register(), third = register() };
        signIn(w.attacker);
        playCurrentGame(12, 1);
        w.attackerWar = foundWarzone("Ashfort", 2);
        var a = corner(w.attackerWar);

        signIn(w.defender);
        playCurrentGame(12, 3);
        w.defenderWar = foundWarzone("Brinkmoor", 4);
        w.defenderCorner = corner(w.defenderWar);
        var b = w.defenderCorner;
        Assert.True(b.x == a.x + 6 && b.y == a.y, $"warzones at {a} and {b}: expected the second east of the first");

        signIn(w.third);
        playCurrentGame(12, 5);
        w.thirdWar = foundWarzone("Cindervale", 6);

        // The attacker claims the two free columns between the warzones, then attacks the next one.
        signIn(w.attacker);
        GameDataManager.getGameData().selectedCityID = w.attackerWar;
        initAndPlay("Expand", a.x + 2, a.y, 10, 7);
        var targets = Enumerable.Range(0, 4).Select(i => new Quorvane.Lambda.Model.LiteMapCell { loc_x = b.x, loc_y = b.y + i }).ToList();
        string error = null;
        bool done = false;
        InitGameClient.initGame("Attack", 4, a.x + 3, a.y, w.defender.userID, targets, "", r => { GameDataManager.updateGameData(r); done = true; }, e => error = e);
        live.StepUntil(() => done || error != null);
        Assert.Null(error);
        openBoard();
        swipe(6, 8);
        finalise();
        w.challenged = targets.Select(t => new Vector2(t.loc_x, t.loc_y)).ToList();
        return w;
    }

    public GridManager grid => GameObject.FindObjectOfType<GridManager>();

    /// <summary>A board's buildings row by row (y outer): "" for an empty cell, else zone code and level.</summary>
    public static string boardText(GridManager g)
    {
        var cells = new List<string>();
        for (int y = 0; y < g.gridSize; y++)
            for (int x = 0; x < g.gridSize; x++)
                cells.Add(g.grid[x, y].tile is { } t ? t.buildingType.name + t.value.getValue() : "");
        return string.Join(",", cells);
    }
    public static MapManager mapMgr => MapManager.getInstance();
    public static MapCameraController cameraCtl => GameObject.FindObjectOfType<MapCameraController>();
    public static GridSelectionManager selection => GameObject.FindObjectOfType<GridSelectionManager>();
}
