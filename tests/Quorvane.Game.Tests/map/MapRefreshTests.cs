/*
 * Drives the real map scene against a scripted backend and checks which answer wins when map
 * fetches overlap or arrive out of order. The server handler numbers the requests, holds each one
 * at its own gate and answers with a building level that doubles from one request to the next, so
 * a level seen on the map identifies its answer. A test starts refreshes, opens gates in the order
 * it wants, steps frames until the data or the shown cells reach a level, then compares the whole
 * map with assertShows. The handler and the test share the gate list and the request counter,
 * hence the lock and the interlocked access.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Lambda;
using Quorvane.Map;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaGame = Quorvane.Lambda.Model.Game;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using UserMapData = Quorvane.Lambda.Model.UserMapData;

namespace Quorvane.Game.Tests.map;

/// <summary>
/// The real map scene over a city of 100 cells whose every fetch answers with the next building level;
/// the test decides when each answer leaves the server, so refreshes overlap.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class MapRefreshTests : IDisposable
{
    const string FetchMap = "quorvane-game-prod-fetchMap";
    const int Side = 10;

    readonly BackendTestContext context = new();
    /// <summary>
    /// Indexed by request number and grown on demand; touched only while holding the lock on the
    /// list itself.
    /// </summary>
    readonly List<ManualResetEventSlim> gates = new();
    int requests;

    public MapRefreshTests()
    {
        GameBootstrap.Register();
        // Low quality: a pass replaces 20 cells a frame, so 100 changed cells take several frames.
        PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, 1);
        context.SignIn("c1");
        // Request n answers with level 2^(n+1) once its gate opens.
        context.Server.On(FetchMap, _ =>
        {
            // Increment returns the new count, so subtracting 1 numbers the requests from 0 in
            // order of arrival.
            int n = Interlocked.Increment(ref requests) - 1;
            // The result of the wait is ignored: a gate that stays closed for 20 seconds lets its
            // answer out anyway.
            gate(n).Wait(TimeSpan.FromSeconds(20));
            // 2 << n gives 2, 4, 8 and 16 for requests 0 to 3.
            return Reply.Compressed(LambdaJson.toJson(answer(2 << n)));
        });
    }

    /// <summary>
    /// Opens gate 0 before loading, so the scene's own fetch is answered without waiting and the
    /// map starts at level 2. The next refresh after this is request 1.
    /// </summary>
    void openMap()
    {
        gate(0).Set();
        GameController.loadMapScene();
        context.StepUntil(() => map != null && map.mapBuilt && !map.drawingCells, 900);
        assertShows(2);
    }

    public void Dispose()
    {
        // Opening the gates first releases a handler still waiting, which would otherwise sit out
        // its timeout while the context is torn down.
        lock (gates)
            foreach (var g in gates)
                g.Set();
        context.Dispose();
    }

    static MapManager map => MapManager.getInstance();

    ManualResetEventSlim gate(int n)
    {
        // Whichever side asks first, test or handler, creates the gate, and both get the same
        // object. A test can therefore open a gate before its request has arrived.
        lock (gates)
        {
            while (gates.Count <= n)
                gates.Add(new ManualResetEventSlim(false));
            return gates[n];
        }
    }

    static Quorvane.Lambda.MapClient.FetchMapResponse answer(int level)
    {
        var cells = new List<LambdaMapCell>();
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
                cells.Add(new LambdaMapCell { loc_x = x, loc_y = y, userID = BackendTestContext.UserID, cityID = "c1", buildingType = "R", level = level });
        var city = new LambdaCity { cityID = "c1", cityType = "C", cityName = "Home", mapCells = cells };
        return new Quorvane.Lambda.MapClient.FetchMapResponse
        {
            userGameData = new LambdaGame { userID = BackendTestContext.UserID, gridSize = 4, cities = new List<LambdaCity> { city } },
            userMapData = new UserMapData { mapCells = cells },
        };
    }

    /// <summary>
    /// One cell is enough, because an answer gives all 100 cells the same level. It tells which
    /// answer the game data holds, not what is drawn yet.
    /// </summary>
    static int dataLevel => GameDataManager.getGameData().allMapCells[new Vector2(0, 0)].level;

    /// <summary>One live cell object per position of the city, the map's own entry, showing the level.</summary>
    static void assertShows(int level)
    {
        var live = GameObject.FindObjectsOfType<MapCellManager>().Where(m => m.gameObject.ActiveInHierarchy).ToList();
        // Catches a leftover live object that the table no longer lists, which the loop over
        // positions could miss outside the 10 by 10 area.
        Assert.Equal(map.mapCellMgrMap.Count, live.Count);
        var byPosition = live.GroupBy(m => m.cell.position).ToDictionary(g => g.Key, g => g.ToList());
        var wrong = new List<string>();
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side; y++)
            {
                var p = new Vector2(x, y);
                var shown = byPosition.TryGetValue(p, out var list) ? list : new List<MapCellManager>();
                if (shown.Count != 1 || map.getMapCellManager(p) != shown[0] || shown[0].cell.getMapCell().level != level)
                    wrong.Add($"({x},{y}): {shown.Count} live, levels {string.Join("/", shown.Select(m => m.cell.getMapCell().level))}, in table {map.getMapCellManager(p) is { } t && shown.Contains(t)}");
            }
        Assert.True(wrong.Count == 0, wrong.Count + " positions wrong:\n" + string.Join("\n", wrong.Take(10)));
    }

    static int shownAt(int level) => map.mapCellMgrMap.Values.Count(m => m.cell.getMapCell().level == level);

    [Fact]
    public void a_forced_refresh_during_a_running_pass_leaves_one_cell_per_position_with_the_newest_data()
    {
        openMap();
        map.refreshMap(true);
        gate(1).Set();
        // Data at level 4 with at least one cell redrawn means that the first pass has begun.
        context.StepUntil(() => dataLevel == 4 && shownAt(4) > 0);
        // Pushed while the first pass still replaces cells.
        map.refreshMap(true);
        gate(2).Set();
        context.StepUntil(() => dataLevel == 8);
        // Guards the premise: some cells must still show level 2 when the level 8 data lands, or
        // the passes never overlapped and the test would prove nothing.
        Assert.True(shownAt(2) > 0, "the first pass ended before the second answer arrived");

        context.StepUntil(() => !map.refreshingCells);
        context.Host.Step(2);
        assertShows(8);

        // A later refresh reaches every cell.
        map.refreshMap(false);
        gate(3).Set();
        context.StepUntil(() => dataLevel == 16);
        context.StepUntil(() => !map.refreshingCells);
        context.Host.Step(2);
        assertShows(16);
        Assert.Empty(context.Host.Exceptions);
    }

    [Fact]
    public void an_answer_older_than_the_one_shown_is_dropped()
    {
        openMap();
        map.refreshMap(true);
        // Waiting for the request to reach the server before refreshing again fixes the numbering:
        // first refresh is request 1 (level 4), second is request 2 (level 8).
        context.StepUntil(() => Volatile.Read(ref requests) == 2);
        map.refreshMap(true);
        context.StepUntil(() => Volatile.Read(ref requests) == 3);
        // The second fetch answers first; the first answers late, during the second's pass.
        gate(2).Set();
        context.StepUntil(() => dataLevel == 8 && shownAt(8) > 0);
        gate(1).Set();
        context.StepUntil(() => !map.refreshingCells);
        context.Host.Step(2);
        Assert.Equal(8, dataLevel);
        assertShows(8);
        Assert.Contains(context.LogLines, l => l.StartsWith("[ZRK] MapManager.handleRefreshMapFetchMapSuccess dropped"));
    }

    [Fact]
    public void a_push_during_the_scene_load_keeps_its_newer_answer()
    {
        // Loads the scene without openMap, since gate 0 has to stay closed for the load's answer
        // to come last.
        GameController.loadMapScene();
        context.StepUntil(() => Volatile.Read(ref requests) == 1 && map != null);
        map.notificationHandler("challenge");
        gate(1).Set();
        // The count is tested first because dataLevel looks up position (0, 0) directly, which
        // needs the cells to be there.
        context.StepUntil(() => GameDataManager.getGameData().allMapCells.Count > 0 && dataLevel == 4);
        // The load's own answer, older, arrives last.
        gate(0).Set();
        context.StepUntil(() => map.mapBuilt && !map.drawingCells && !map.refreshingCells, 900);
        context.Host.Step(2);
        assertShows(4);
    }
}
