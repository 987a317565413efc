/*
 * Runs the map scene from the first fetch to later refreshes. Awake fetches the map; its answer
 * goes to updateMap, which builds the city's cells, starts loadOtherCell for the surroundings and
 * starts the refresh timer. Timer, push and pause lead to refreshMap, whose answer is stored in
 * the game data and then worked in by refreshPassRoutine, which replaces the cells that differ.
 * Both paths share mapCellMgrMap, the shown cell for each position, and rootCellMgr, from which
 * the others are placed. The challenge maps must be filled before cells are created, because new
 * cells read them to link themselves. Long work is spread over frames by coroutines.
 */
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using Quorvane.Utils;
using static Quorvane.Lambda.MapClient;

namespace Quorvane.Map
{
    /// <summary>
    /// The map scene's controller: fetches the selected city's map, shows its cells, fills the
    /// surroundings in a spiral, refreshes from the backend and replaces cells whose data changed.
    /// </summary>
    public class MapManager : Component
    {
        /// <summary>
        /// Passed to MapSpiral.classify, which decides whether a position gets a real cell, blank
        /// land or nothing.
        /// </summary>
        public const float blankCellEdgeLimit = 30f;
        public const float REFRESH_CHECK_SECONDS = 120f;
        /// <summary>
        /// At 10,000,000 ticks per second this is 901 seconds, just over 15 minutes.
        /// </summary>
        public const long REFRESH_AGE_TICKS = 9_010_000_000L;
        public const string INVALID_CITY_ID = "Invalid City ID";

        /// <summary>
        /// Set in Awake and cleared in OnDestroy, so mapMgr can be null outside the map scene's
        /// life.
        /// </summary>
        static readonly EngineLocal<MapManager> live = new EngineLocal<MapManager>();
        public static MapManager mapMgr => live.Value;

        public GameObject tilesContainer;
        public GameObject mainCameraControllerObj;
        public GameObject resourcePanel;
        public GameObject dialogPanel;
        public GameObject notificationCanvas;
        public GameObject citySelectorPanel;
        /// <summary>The shown cell's parts (walls, overlays); the scene sets it.</summary>
        public ModelNode mapCellTemplate;
        public BuildingManager buildingMgr;

        /// <summary>
        /// The first cell made, used as the reference for placing the others. It must outlive its
        /// own replacement, which is why removeCell does not destroy it.
        /// </summary>
        public MapCellManager rootCellMgr;
        public Dictionary<Vector2, MapCellManager> mapCellMgrMap = new Dictionary<Vector2, MapCellManager>();
        /// <summary>
        /// The keys mark where blank land already stands, so that the spiral does not create it
        /// twice.
        /// </summary>
        public Dictionary<Vector2, string> blankMapCellMap = new Dictionary<Vector2, string>();
        public Dictionary<string, MapCellManager> challengeMapCellMgrMap = new Dictionary<string, MapCellManager>();
        public Dictionary<Vector2, List<string>> challengeAffectedCellMap = new Dictionary<Vector2, List<string>>();
        public Dictionary<string, List<Vector2>> challengeAffectedPositionMap = new Dictionary<string, List<Vector2>>();
        /// <summary>
        /// True while a spiral fill runs; loadOtherCell ignores calls during that time.
        /// </summary>
        public bool drawingCells;
        public bool refreshingCells;

        // Refreshes overlap when a push or a pause forces one while another runs: each fetch is numbered so
        // that an answer older than the one already shown is dropped, and the flag stays set until the last
        // fetch and pass have ended.
        int refreshRequested;
        /// <summary>
        /// Number of the newest refresh whose answer was accepted. Requests count from 1, so 0
        /// means none has been.
        /// </summary>
        int refreshShown;
        int refreshesRunning;

        /// <summary>Set once the first fetch has been shown (for the scene's own checks).</summary>
        public bool mapBuilt;

        MapCameraController cameraController;
        ResourceDisplayManager resourceDisplayMgr;
        CitySelectorManager citySelectorManager;
        NotificationMenuManager notificationMenuMgr;
        System.Action<string> pushHandler;

        public static MapManager getInstance() => mapMgr;

        /// <summary>
        /// A user who is not signed in, or who has a game under way, is sent to another scene
        /// before anything is fetched. Otherwise the loading screen stays up until one of the two
        /// fetch handlers takes it down or changes scene.
        /// </summary>
        protected override void Awake()
        {
            live.Value = this;
            buildingMgr = GetComponent<BuildingManager>();
            mapCellTemplate ??= MapSceneModels.mapCell();

            if (!GameDataManager.userAuthenticated())
            {
                Debug.Log("[ZRK] MapManager.Awake map scene is not supported for casual user");
                AnalyticsManager.logError("MapManager.Awake", "unauth map scene", "");
                GameController.loadMainScene();
                return;
            }
            if (GameDataManager.getGameData().currentGame != null)
            {
                Debug.Log("[ZRK] MapManager.Awake there is an existing current game");
                GameController.loadGameScene();
                return;
            }
            LoadingManager.showLoading(true);
            MapClient.fetchMap(handleSceneLoadFetchMapSuccess, handleSceneLoadFetchMapFailure);
            if (GameController.controller != null)
            {
                // The delegate is kept in a field so that OnDestroy can check that the controller
                // still holds this one.
                pushHandler = notificationHandler;
                GameController.controller.notificationHandler = pushHandler;
            }
            AnalyticsManager.trackScene("map");
        }

        protected override void OnDestroy()
        {
            // Handler and live instance are cleared only while they are still this manager's own,
            // so a map scene that has already taken over keeps its registration.
            if (GameController.controller != null && pushHandler != null && GameController.controller.notificationHandler == pushHandler)
                GameController.controller.notificationHandler = null;
            if (live.Value == this)
                live.Value = null;
        }

        protected override void OnApplicationPause(bool paused)
        {
            // Before the first build there are no cells to compare, so a pause then does not ask
            // for a refresh.
            if (paused && mapBuilt)
                refreshMap(true);
        }

        /// <summary>
        /// Looked up on first use and then cached. The result is null while the scene object or its
        /// component is missing, so callers use "?."; the three getters below work the same way.
        /// </summary>
        public MapCameraController getCameraController()
        {
            if (cameraController == null && mainCameraControllerObj != null)
                cameraController = mainCameraControllerObj.GetComponent<MapCameraController>();
            return cameraController;
        }

        public ResourceDisplayManager getResourceDisplayManager()
        {
            if (resourceDisplayMgr == null && resourcePanel != null)
                resourceDisplayMgr = resourcePanel.GetComponent<ResourceDisplayManager>();
            return resourceDisplayMgr;
        }

        public CitySelectorManager getCitySelectorManager()
        {
            if (citySelectorManager == null && citySelectorPanel != null)
                citySelectorManager = citySelectorPanel.GetComponent<CitySelectorManager>();
            return citySelectorManager;
        }

        public NotificationMenuManager getNotificationMenuManager()
        {
            if (notificationMenuMgr == null && notificationCanvas != null)
                notificationMenuMgr = notificationCanvas.GetComponent<NotificationMenuManager>();
            return notificationMenuMgr;
        }

        void handleSceneLoadFetchMapSuccess(FetchMapResponse response)
        {
            // The scene may be gone by the time the backend answers, and its objects must then be
            // left alone.
            if (IsDestroyed)
                return;
            // A refresh forced by a push during the load was sent later: when its answer came first, it is the newer one.
            if (refreshShown == 0)
                GameDataManager.updateGameData(response);
            else
                Debug.Log("[ZRK] MapManager.handleSceneLoadFetchMapSuccess kept the newer answer of refresh " + refreshShown);
            // Needed even when a refresh answered first: that refresh found no cells to compare,
            // so the map still has to be built here. It also has to come before the camera move,
            // which looks up the cell at currentLoc.
            updateMap();
            moveCameraToCell(GameDataManager.getGameData().currentLoc, false);
            getResourceDisplayManager()?.setup(true);
            getResourceDisplayManager()?.update(true);
            getCitySelectorManager()?.refresh();
            LoadingManager.showLoading(false);
            checkTutorialNeeded();
            // Back from a replay opened in the challenge list shows the list again.
            if (Replay.ReplayManager.takeReopenChallengeList()) getNotificationMenuManager()?.show();
        }

        void handleSceneLoadFetchMapFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.Log("[ZRK] MapManager.handleSceneLoadFetchMapFailure: " + message);
            // The selected city is not valid, so trying again with it would not help: the
            // selection goes back to the capital and the start scene loads. Any other failure
            // takes the loading screen down and shows a dialog that leads to the main scene.
            if (message != null && message.Contains(INVALID_CITY_ID))
            {
                GameDataManager.resetSelectedCityIDToCapital();
                GameController.loadStartScene();
                return;
            }
            LoadingManager.showLoading(false);
            DialogPanelManager.show("Unable to load map.", GameController.loadMainScene);
            AnalyticsManager.logError("MapManager.handleSceneLoadFetchMapFailure", "fetch map failed", message);
        }

        // ---- building the map ----

        void updateMap()
        {
            GameData gameData = GameDataManager.getGameData();
            // Has to come before createCell, since each new cell reads these maps to find its
            // challenge.
            processChallengeAffectedCells(gameData);
            getNotificationMenuManager()?.update();
            foreach (MapCell record in gameData.currentUserCityMapCells.ToList())
            {
                // rootCellMgr is null for the first record; createCell then makes that cell the
                // root, and the following ones are placed from it.
                MapCellManager m = createCell(record, rootCellMgr, true, false, false);
                if (m != rootCellMgr)
                    setupHighlightCellMgr(m, false, false);
            }
            mapBuilt = true;
            loadOtherCell(gameData.currentLoc, true);
            getCameraController()?.rayCastAndHighlightCells(false);
            getCameraController()?.fetchTargettedCells();
            StartCoroutine(refreshTimerRoutine());
        }

        /// <summary>
        /// Checks at once and then every 120 seconds, so data is usually refreshed within two
        /// minutes of reaching the age limit. Without force, a refresh already running is not
        /// doubled.
        /// </summary>
        IEnumerator refreshTimerRoutine()
        {
            while (true)
            {
                GameData gameData = GameDataManager.getGameData();
                if (gameData != null && Time.UtcNow.Ticks - gameData.fetchMapRefreshTime >= REFRESH_AGE_TICKS)
                    refreshMap(false);
                yield return new WaitForSeconds(REFRESH_CHECK_SECONDS);
            }
        }

        public void processChallengeAffectedCells(GameData gameData)
        {
            // The maps are emptied first so that links from the previous data do not remain. If
            // filling throws, the error is logged and the map is still built with whatever was
            // filled in.
            challengeMapCellMgrMap.Clear();
            challengeAffectedCellMap.Clear();
            challengeAffectedPositionMap.Clear();
            try
            {
                ChallengeAffectedCells.fill(gameData, challengeAffectedCellMap, challengeAffectedPositionMap);
            }
            catch (System.Exception e)
            {
                Debug.LogError("[ZRK] Exception: " + e.Message);
                Debug.LogError("Dump:" + e.StackTrace);
                AnalyticsManager.logError("MapManager.processChallengeAffectedCells", "exception", e.Message);
            }
        }

        public Dictionary<string, MapCellManager> getChallengeMapCellMgrMap() => challengeMapCellMgrMap;

        public Dictionary<Vector2, List<string>> getChallengeAffectedCellMap() => challengeAffectedCellMap;

        public Dictionary<string, List<Vector2>> getChallengeAffectedPositionMap() => challengeAffectedPositionMap;

        // ---- surroundings ----

        public void loadOtherCell(Vector2 center, bool reHighlight)
        {
            // A call during a running fill is dropped, not queued.
            if (drawingCells)
                return;
            drawingCells = true;
            GameData gameData = GameDataManager.getGameData();
            StartCoroutine(loadOtherCellRoutine(gameData.minX, gameData.maxX, gameData.minY, gameData.maxY, center, gameData.allMapCells, reHighlight));
        }

        IEnumerator loadOtherCellRoutine(float minX, float maxX, float minY, float maxY, Vector2 center,
            Dictionary<Vector2, MapCell> allMapCells, bool reHighlight)
        {
            // The quality setting decides how much is done in one frame: a setting of 1 gives a
            // batch of 20.
            int batch = 20 * QualitySettingManager.getQualitySetting();
            int count = 0;
            // Widens the known area by one position on each side. Positions there without a record
            // get an empty MapCell below.
            minX -= 1;
            maxX += 1;
            minY -= 1;
            maxY += 1;
            int steps = MapSpiral.steps(center, minX, maxX, minY, maxY);
            int i = 0;
            // Walks outward from the centre, so the land nearest to it appears first.
            foreach (Vector2 offset in MapSpiral.offsets(steps))
            {
                Vector2 p = center + offset;
                MapSpiral.Fill fill = MapSpiral.classify(p, minX, maxX, minY, maxY, blankCellEdgeLimit);
                bool counted = false;
                if (fill == MapSpiral.Fill.Cell)
                {
                    if (!mapCellMgrMap.ContainsKey(p))
                    {
                        if (!allMapCells.TryGetValue(p, out MapCell record))
                            record = new MapCell(p);
                        MapCellManager m = createCell(record, rootCellMgr, true, false, false);
                        setupHighlightCellMgr(m, false, false);
                    }
                    // Positions already filled count too, so walking over finished land also gives
                    // up frames.
                    counted = true;
                }
                else if (fill == MapSpiral.Fill.Blank)
                {
                    if (!blankMapCellMap.ContainsKey(p))
                        createBlankCell(p);
                    counted = true;
                }
                if (counted)
                {
                    // The frame ends on the position after count has reached batch, so a batch of
                    // 20 covers 21 counted positions.
                    if (count < batch)
                    {
                        count++;
                    }
                    else
                    {
                        count = 0;
                        // Caps the length of one fill. i counts the offsets walked, including
                        // those left empty; with a batch of 20 the walk ends at the first frame
                        // break where i is above 400. Land beyond that stays undrawn until another
                        // call reaches it.
                        if (i > 20 * batch)
                            break;
                        yield return null;
                    }
                }
                i++;
            }
            if (reHighlight)
                getCameraController()?.rayCastAndHighlightCells(true);
            // Must be reached on the early break as well, or later calls to loadOtherCell would be
            // ignored.
            drawingCells = false;
        }

        // ---- refresh ----

        public void refreshMap(bool force)
        {
            if (refreshingCells && !force)
                return;
            // The number is captured by the success callback, so the answer can be placed in order
            // whenever it arrives. If 1 and 2 are both under way and 2 answers first, refreshShown
            // becomes 2 and answer 1 is dropped.
            int request = ++refreshRequested;
            refreshesRunning++;
            refreshingCells = true;
            MapClient.fetchMap(r => handleRefreshMapFetchMapSuccess(request, r), m => handleRefreshMapFetchMapFailure(m));
        }

        public void notificationHandler(string msg) => refreshMap(true);

        /// <summary>
        /// Called once for each refresh: on failure, on a dropped answer, or at the end of the pass
        /// for an accepted one. The flag therefore covers the cell replacement as well as the
        /// fetch.
        /// </summary>
        void refreshEnded()
        {
            refreshesRunning = System.Math.Max(0, refreshesRunning - 1);
            refreshingCells = refreshesRunning > 0;
        }

        /// <summary>
        /// refreshShown is not changed here, so after a failure an older answer still under way can
        /// be accepted.
        /// </summary>
        void handleRefreshMapFetchMapFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.LogError("[ZRK] MapManager.handleRefreshMapFetchMapFailure: " + message);
            if (message != null && message.Contains(INVALID_CITY_ID))
            {
                GameDataManager.resetSelectedCityIDToCapital();
                GameController.loadStartScene();
            }
            refreshEnded();
            AnalyticsManager.logError("MapManager.handleRefreshMapFetchMapFailure", "fetch map failed", message);
        }

        void handleRefreshMapFetchMapSuccess(int request, FetchMapResponse response)
        {
            if (IsDestroyed)
                return;
            if (request < refreshShown)
            {
                Debug.Log("[ZRK] MapManager.handleRefreshMapFetchMapSuccess dropped the answer of refresh " + request + ", refresh " + refreshShown + " is newer");
                refreshEnded();
                return;
            }
            refreshShown = request;
            // Stored before the pass starts, because the pass compares the shown cells with the
            // game data and not with the response.
            GameDataManager.updateGameData(response);
            StartCoroutine(refreshPassRoutine());
            checkTutorialNeeded();
        }

        // A later pass may replace cells of this one's snapshot while it waits between batches: only the
        // map's current entry for a position is compared and replaced, always against the newest data.
        bool isShown(MapCellManager m) => mapCellMgrMap.TryGetValue(m.cell.position, out MapCellManager shown) && shown == m;

        /// <summary>
        /// Compares the cells on show with the newest data and replaces those that differ. It adds
        /// no new positions; that is the work of loadOtherCell.
        /// </summary>
        IEnumerator refreshPassRoutine()
        {
            int batch = 20 * QualitySettingManager.getQualitySetting();
            int count = 0;
            processChallengeAffectedCells(GameDataManager.getGameData());
            getNotificationMenuManager()?.update();
            // A copy is needed because createCell writes to mapCellMgrMap during the loop, and
            // other code may do so while this routine waits.
            var snapshot = mapCellMgrMap.Values.ToList();
            var created = new List<MapCellManager>();
            foreach (MapCellManager e in snapshot)
            {
                if (!isShown(e))
                    continue;
                MapCell current = e.cell.getMapCell();
                // A cell without a record in the data, such as empty filler land, is left as it
                // is, and so is one whose record is the same.
                if (!GameDataManager.getGameData().allMapCells.TryGetValue(current.position, out MapCell record) || record.same(current))
                    continue;
                // The old challenge effect is cleared while the cell's highlight manager is still
                // in place, before the cell is removed.
                if (!string.IsNullOrEmpty(current.challengeID))
                    e.highlightCellMgr.clearChallengeAreaEffect();
                removeCell(e);
                // Takes over the map entry at this position, so isShown is false for the old cell
                // from here on.
                created.Add(createCell(record, rootCellMgr, true, true, false));
                if (count < batch)
                {
                    count++;
                }
                else
                {
                    // Outlines are set up before the frame ends, and only after the whole batch
                    // exists, so that replaced neighbours are found as their new cells.
                    setupNewOutlines(created);
                    count = 0;
                    yield return null;
                }
            }
            setupNewOutlines(created);
            getResourceDisplayManager()?.update(true);
            getCameraController()?.rayCastAndHighlightCells(true);
            refreshEnded();
        }

        void setupNewOutlines(List<MapCellManager> created)
        {
            foreach (MapCellManager n in created)
            {
                // A cell from this batch is skipped if the map no longer points to it.
                if (isShown(n))
                    setupHighlightCellMgr(n, true, true);
            }
            created.Clear();
        }

        // ---- cell services ----

        public MapCellManager getMapCellManager(Vector2 pos) => mapCellMgrMap.TryGetValue(pos, out MapCellManager m) ? m : null;

        public MapCellManager createCell(MapCell mapCell, bool updateMap, bool animateCreate, bool isManageView) =>
            createCell(mapCell, rootCellMgr, updateMap, animateCreate, isManageView);

        /// <summary>
        /// The parameter hides the field of the same name, hence the "this." below. With updateMap
        /// false the cell is built but not entered in mapCellMgrMap, so position lookups do not
        /// find it.
        /// </summary>
        public MapCellManager createCell(MapCell mapCell, MapCellManager rootCellMgr, bool updateMap, bool animateCreate, bool isManageView)
        {
            mapCellTemplate ??= MapSceneModels.mapCell();
            GameObject obj = mapCellTemplate.instantiate(tilesContainer != null ? tilesContainer.Transform : transform);
            obj.Name = "MapCell";
            MapCellManager m = obj.AddComponent<MapCellManager>();
            // The first cell made stands at the origin and places every other one.
            if (this.rootCellMgr == null && rootCellMgr == null)
                this.rootCellMgr = m;
            // For the very first cell the parameter is still null although the field was just set,
            // so create skips move and the cell stays at its instantiated place.
            m.create(mapCell, buildingMgr, rootCellMgr, animateCreate, this, isManageView);
            if (updateMap)
                mapCellMgrMap[m.cell.position] = m;
            return m;
        }

        public void createBlankCell(Vector2 pos)
        {
            var obj = new GameObject("BlankCell");
            obj.Transform.SetParent(tilesContainer != null ? tilesContainer.Transform : transform, false);
            MapCellManager.createBlankCell(obj, pos, buildingMgr, rootCellMgr);
            blankMapCellMap[pos] = pos.X + "," + pos.Y;
        }

        /// <summary>
        /// Leaves the entry in mapCellMgrMap alone; a caller that replaces the cell overwrites it
        /// through createCell. The root is only switched off, because calculateWorldPosition goes
        /// on reading its transform and cell position.
        /// </summary>
        public void removeCell(MapCellManager m)
        {
            m.gameObject.SetActive(false);
            if (m != rootCellMgr)
                GameObject.Destroy(m.gameObject);
        }

        public void removeCells(List<MapCellManager> list)
        {
            foreach (MapCellManager m in list)
                removeCell(m);
        }

        public void moveCell(MapCellManager m, bool animate) => m.move(rootCellMgr, animate);

        public void setupHighlightCellMgr(MapCellManager m, bool resetNeighbour) => setupHighlightCellMgr(m, resetNeighbour, false);

        /// <summary>
        /// Neighbours go in the fixed order +y, +x, -y, -x, with null where no cell is shown. Call
        /// it after the neighbours exist if they are to be found.
        /// </summary>
        public void setupHighlightCellMgr(MapCellManager m, bool resetNeighbour, bool debugOn)
        {
            Vector2 p = m.cell.position;
            m.highlightCellMgr.setup(getMapCellManager(p + new Vector2(0, 1)), getMapCellManager(p + new Vector2(1, 0)),
                getMapCellManager(p + new Vector2(0, -1)), getMapCellManager(p + new Vector2(-1, 0)), resetNeighbour, debugOn);
        }

        /// <summary>
        /// Does nothing when no cell is shown at pos.
        /// </summary>
        public void moveCameraToCell(Vector2 pos, bool defaultZoom)
        {
            MapCellManager m = getMapCellManager(pos);
            if (m != null)
                getCameraController()?.moveCameraToCell(m, defaultZoom, false, GameDataManager.getGameData().gridSize);
        }

        /// <summary>
        /// Unlike moveCameraToCell, this makes the missing cell first, from its record or as empty
        /// land, and then asks for the surroundings, so the camera has a target even far outside
        /// the drawn area.
        /// </summary>
        public void MoveCameraToCellForChallenge(Vector2 pos, int challengeGridSize)
        {
            MapCellManager m = getMapCellManager(pos);
            if (m == null)
            {
                GameData gameData = GameDataManager.getGameData();
                if (!gameData.allMapCells.TryGetValue(pos, out MapCell record))
                    record = new MapCell(pos);
                m = createCell(record, rootCellMgr, true, false, false);
                setupHighlightCellMgr(m, false, false);
                loadOtherCell(pos, true);
            }
            getCameraController()?.moveCameraToCell(m, true, true, challengeGridSize);
        }

        // ---- controls ----

        public void reloadMap()
        {
            LoadingManager.showLoading(true);
            AnalyticsManager.genericButtonAction("reloadMap");
            GameController.loadMapScene();
        }

        public void signout()
        {
            LoadingManager.showLoading(true);
            SaveGameManager.clearUserDeviceToken();
            AnalyticsManager.genericButtonAction("logout");
            GameController.loadMainScene();
        }

        // ---- tutorial ----

        /// <summary>The tutorial level the map state qualifies for next, or 0 when none.</summary>
        public int checkTutorialNeeded()
        {
            GameData gameData = GameDataManager.getGameData();
            if (gameData?.user == null)
                return 0;
            var r = gameData.userResources;
            long total = r.population + r.farm + r.factory + r.military;
            // Each level looks only at its own goal, so one call moves on by one step at most. At
            // level 5 the four resources are summed and compared with THIRD_POPULATION; reaching
            // FOURTH_POPULATION as well still gives 6, not 7.
            int next = gameData.user.tutorialLevel switch
            {
                2 => 3,
                3 when gameData.userAllMapCells.Count >= UI.TutorialGoal.EXPANDED_LAND => 4,
                4 when checkMapCellsHasOtherBuildingTypeThenResidential() => 5,
                5 when total >= UI.TutorialGoal.THIRD_POPULATION => 6,
                6 when total >= UI.TutorialGoal.FOURTH_POPULATION => 7,
                7 when gameData.cities.Count >= UI.TutorialGoal.SECOND_CITY => 8,
                _ => 0,
            };
            // The level itself is not changed here, so until the game data holds a new one,
            // another call returns the same step.
            if (next > 0)
            {
                Debug.Log("[ZRK] MapManager.checkTutorialNeeded next tutorial level " + next);
                UI.TutorialManager.tutorialManager?.triggerTutorialUI(next, handleTutorialCallback);
            }
            return next;
        }

        /// <summary>After a step's pages: the reward has already been folded into the game state.</summary>
        public void handleTutorialCallback()
        {
            Debug.Log("[ZRK] MapManager.handleTutorialCallback tutorial level " + GameDataManager.getGameData()?.user?.tutorialLevel);
            getResourceDisplayManager()?.update(true);
        }

        /// <summary>
        /// False when the user has no cells; one cell of another type is enough for true.
        /// </summary>
        public bool checkMapCellsHasOtherBuildingTypeThenResidential() =>
            GameDataManager.getGameData().userAllMapCells.Any(c => c.buildingType != BuildingType.RESIDENTIAL.name);
    }
}
