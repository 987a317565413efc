using System.Collections;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>
/// The board controller: holds the cells, runs moves through <see cref="MoveRules"/>, adds new
/// buildings, keeps the scores and the snapshot chain, and drives the building presentation.
/// </summary>
public class GridManager : Component
{
    public const string NO_SPACE_MESSAGE = "Boom! cant add another random tile because we dont have available space";

    public static Vector2[] directionVectorMap => MoveRules.directionVectorMap;

    public int gridSize;
    public Cell[,] grid = new Cell[0, 0];
    public Floppy lastStep;
    public System.Random rand = new System.Random();
    /// <summary>The online game's seed for new buildings; none on an offline board.</summary>
    public long newBuildingSeed = NewBuildingDraw.NO_SEED;
    public Vector3 bottomLeft = new Vector3(-5, 0, -5);
    public float scale;
    public float halfScale;
    public bool moving;
    public SecureInt highestLevel = new SecureInt(0);
    public SecureInt totalLevel = new SecureInt(0);
    public SecureInt highestTotalLevel = new SecureInt(0);
    public SecureInt highestUnlockLevel = new SecureInt(0);
    public float lastRecordedMoveTime;
    public bool playing;
    /// <summary>Set up from the backend's game; stays set after the final upload ends that game.</summary>
    public bool onlineBoard;
    /// <summary>Base price of clearing the level 2 and 4 buildings, from the last score update.</summary>
    public long deleteCost;

    // Scene content, wired by the scene builder.
    public Transform landContainer;
    public Transform buildingContainer;
    public Camera boardCamera;
    public GameScoreUIManager scoreUIMgr;
    public GameOverMenuManager gameOverMenu;
    public GameActionManager gameActionMgr;
    public Quorvane.UI.ResourceDisplayManager resourceDisplayMgr;

    public BuildingManager buildingMgr;
    public AudioManager audioMgr;

    protected override void Awake()
    {
        buildingMgr = gameObject.GetComponentInParent<BuildingManager>();
        audioMgr = gameObject.GetComponentInParent<AudioManager>();
    }

    // ---- session facts ----

    static bool isDemo() => GameController.isDemoMode();

    static bool isPuzzleMode() => GameController.getControllerMode() == ControllerMode.Game;

    static Model.GameData.GameData gameData() => GameController.controller?.gameData;

    public bool isOnlineGame()
    {
        var data = gameData();
        return data != null && data.user != null && data.currentGame != null;
    }

    public bool isChallangeGame()
    {
        return isOnlineGame() && !string.IsNullOrEmpty(gameData().currentGame.challangeID);
    }

    /// <summary>Highest level a move may merge to: the user's maxLevel when game data is loaded.</summary>
    long moveLevelCap()
    {
        var data = gameData();
        return data != null ? data.maxLevel : Constants.MAX_SUPPORTED_TILE_VALUE;
    }

    /// <summary>
    /// The game-over test uses the move's cap, so a board is over exactly when no move would change it.
    /// </summary>
    long gameOverLevelCap() => moveLevelCap();

    public BuildingType getGameDefaultBuildingType()
    {
        return isChallangeGame() ? BuildingType.MILITARY : Constants.defaultBuildingType;
    }

    // ---- moves ----

    public bool moveTiles(int direction)
    {
        moving = true;
        long cap = moveLevelCap();
        MoveRules.prepareTiles(grid, gridSize);

        if (isGameOver())
        {
            if (isPuzzleMode()) handleGameOver();
            return false;
        }

        var outcome = MoveRules.slide(grid, gridSize, direction, cap, ref highestLevel, ref highestUnlockLevel);
        foreach (var merged in outcome.merged)
        {
            var cell = grid[(int)merged.position.X, (int)merged.position.Y];
            attachPresentation(merged, cell, true);
        }

        if (!outcome.moved) return false;

        audioMgr?.playMoveSFX();
        for (int y = 0; y < gridSize; y++)
        {
            for (int x = 0; x < gridSize; x++)
            {
                var cell = grid[x, y];
                if (cell.isOccupied())
                {
                    cell.tile.tileManager?.animate();
                    updateLand(cell, cell.tile.buildingType);
                }
                else
                {
                    updateLand(cell, getGameDefaultBuildingType());
                }
            }
        }
        lastStep = new Floppy(lastStep, grid, new SecureInt(direction));
        addRandomTile(true);
        recordMoves(false, false, null, handleSaveGameFailure);
        updateTotalLevelAndActionButtons();
        return true;
    }

    void handleGameOver()
    {
        recordMoves(true, false, null, handleSaveGameFailure);
        audioMgr?.playGameoverSFX();
        gameOverMenu?.show();
        AnalyticsManager.gameAction("gameover");
    }

    public bool isGameOver()
    {
        return MoveRules.isGameOver(grid, gridSize, gameOverLevelCap());
    }

    public bool isMoving()
    {
        if (!moving) return false;
        for (int x = 0; x < gridSize; x++)
        {
            for (int y = 0; y < gridSize; y++)
            {
                var tm = grid[x, y].tile?.tileManager;
                if (tm != null && tm.animating) return true;
            }
        }
        moving = false;
        return false;
    }

    // ---- new buildings ----

    public List<Cell> getAvailableCells()
    {
        var cells = new List<Cell>();
        for (int y = 0; y < gridSize; y++)
        {
            for (int x = 0; x < gridSize; x++)
            {
                if (!grid[x, y].isOccupied()) cells.Add(grid[x, y]);
            }
        }
        return cells;
    }

    public Cell getRandomAvailableCell()
    {
        var cells = getAvailableCells();
        return cells.Count == 0 ? null : cells[rand.Next(0, cells.Count)];
    }

    public Tile addRandomTile(bool delay)
    {
        Cell cell;
        SecureInt level;
        if (onlineBoard && newBuildingSeed != NewBuildingDraw.NO_SEED)
        {
            // An online game's new buildings are drawn from its seed, so the backend can check them.
            var free = getAvailableCells();
            var (index, drawn) = NewBuildingDraw.draw(newBuildingSeed, NewBuildingDraw.position(lastStep), free.Count);
            cell = free.Count == 0 ? null : free[index];
            level = new SecureInt(drawn);
        }
        else
        {
            cell = getRandomAvailableCell();
            level = cell == null ? null : new SecureInt(rand.NextDouble() < 0.9 ? 2 : 4);
        }
        if (cell == null)
        {
            Debug.Log(NO_SPACE_MESSAGE);
            return null;
        }
        var tile = createBuildingTile(getGameDefaultBuildingType(), cell, level, true);
        tile.tileManager?.showNewTile(delay);
        lastStep = new Floppy(lastStep, grid, cell.position, tile.value);
        return tile;
    }

    /// <summary>Places a building of the zone and level on the cell, its model hidden when asked.</summary>
    public Tile createBuildingTile(BuildingType buildingType, Cell cell, SecureInt value, bool hide)
    {
        var tile = new Tile(cell, buildingType, value);
        cell.setTile(tile);
        cell.updateTilePosition();
        attachPresentation(tile, cell, hide);
        updateLand(cell, buildingType);
        return tile;
    }

    void attachPresentation(Tile tile, Cell cell, bool hide)
    {
        if (buildingMgr == null) return;
        var model = buildingMgr.createBuildTile(tile.buildingType, tile.value);
        if (model == null) return;
        model.Transform.SetParent(buildingContainer ?? transform, false);
        model.Transform.localPosition = tile.localPosition;
        model.Transform.localScale = Vector3.One * (scale / BuildingManager.MODEL_CELL_SIZE * BuildingManager.BUILDING_SCALE);
        var tm = model.AddComponent<TileManager>();
        tm.setup(tile, buildingMgr, audioMgr, hide);
    }

    void updateLand(Cell cell, BuildingType buildingType)
    {
        if (buildingMgr != null && cell.landTile != null)
            buildingMgr.updateGrassTileMaterialForBuildingType(cell.landTile, buildingType);
    }

    // ---- scores ----

    public void updateTotalLevelAndActionButtons()
    {
        if (isDemo()) return;
        var total = new SecureInt(0);
        int lowCount = 0;
        for (int x = 0; x < gridSize; x++)
        {
            for (int y = 0; y < gridSize; y++)
            {
                var tile = grid[x, y].tile;
                if (tile == null) continue;
                long v = tile.value.getValue();
                total.add(v);
                if (v == 2 || v == 4) lowCount++;
            }
        }
        totalLevel = total;
        if (totalLevel.getValue() > highestTotalLevel.getValue()) highestTotalLevel = new SecureInt(totalLevel);
        deleteCost = lowCount * 100;

        // Tutorial steps follow the signed-in user's level; an offline board has none.
        int step = tutorialStepFor(gameData()?.user, totalLevel.getValue());
        if (step >= 0) UI.TutorialManager.tutorialManager?.triggerTutorialUI(step, updateTotalLevelAndActionButtons);
        scoreUIMgr?.update(totalLevel.getValue().ToString(), highestTotalLevel.getValue().ToString());
        gameActionMgr?.update(isOnlineGame(), deleteCost, lastStep);
    }

    /// <summary>The tutorial step the board's total reaches at the user's level, or -1 for none.</summary>
    public static int tutorialStepFor(Model.GameData.User user, long total)
    {
        if (user == null) return -1;
        if (user.tutorialLevel == 0) return total == 0 ? 0 : total >= 128 ? 1 : -1;
        if (user.tutorialLevel == 1 && total >= 256) return 2;
        return -1;
    }

    public void getRandomBuildingTile(out BuildingType buildingType, out long level)
    {
        var tiles = new List<Tile>();
        for (int y = 0; y < gridSize; y++)
        {
            for (int x = 0; x < gridSize; x++)
            {
                if (grid[x, y].tile != null) tiles.Add(grid[x, y].tile);
            }
        }
        if (tiles.Count == 0)
        {
            buildingType = BuildingType.RESIDENTIAL;
            level = 2;
            return;
        }
        var pick = tiles[System.Random.Shared.Next(tiles.Count)];
        buildingType = pick.buildingType;
        level = pick.value.getValue();
    }

    // ---- session set-up ----

    public void setup(int size)
    {
        lastStep = new Floppy(null, false);
        highestLevel = new SecureInt(0);
        setupGrids(size);
        addRandomTile(false);
        setupUI();
        updateTotalLevelAndActionButtons();
    }

    /// <summary>Online board: the area's buildings come from the map; no snapshot records them.</summary>
    public void setup(Model.GameData.GameData data)
    {
        onlineBoard = true;
        newBuildingSeed = data.currentGame.newBuildingSeed;
        lastStep = new Floppy(null, false);
        highestLevel = new SecureInt(0);
        highestUnlockLevel = new SecureInt(0);
        setupGrids(data.gridSize);
        var game = data.currentGame;
        bool placed = false;
        foreach (var mapCell in game.currentMapCells)
        {
            if (mapCell.level < 1) continue;
            int x = (int)(mapCell.loc_x - game.start_loc_x);
            int y = (int)(mapCell.loc_y - game.start_loc_y);
            if (!MoveRules.withinGrid(gridSize, x, y)) continue;
            var level = new SecureInt(mapCell.level);
            var tile = createBuildingTile(BuildingType.get(mapCell.buildingType), grid[x, y], level, false);
            tile.tileManager?.showNewTile(false);
            placed = true;
            if (level.getValue() > highestUnlockLevel.getValue()) highestUnlockLevel = new SecureInt(level);
        }
        updateTotalLevelAndActionButtons();
        if (!placed) addRandomTile(false);
        setupUI();
        updateTotalLevelAndActionButtons();
    }

    public void setup(int size, LocalSaveGameV1x0 localSavedData)
    {
        highestTotalLevel = new SecureInt(localSavedData.highestTotalLevel);
        highestUnlockLevel = new SecureInt(localSavedData.highestUnlockLevel);
        var last = Floppy.getLastPlayerMove(localSavedData.floppy);
        if (last == null || last.grid == null)
        {
            setup(size);
            return;
        }
        // Play goes on from the last move: pause snapshots after it carry no board of their own.
        lastStep = last;
        setupGridsWithExisting(last.grid);
    }

    public void restart()
    {
        setup(gridSize);
    }

    public void setupGridsWithExisting(FloppyCell[,] savedGrid)
    {
        setupGrids(savedGrid.GetLength(0));
        for (int y = 0; y < gridSize; y++)
        {
            for (int x = 0; x < gridSize; x++)
            {
                var saved = savedGrid[x, y];
                if (saved == null || saved.level.getValue() <= 0) continue;
                var tile = createBuildingTile(BuildingType.get(saved.buildingType.name), grid[x, y], saved.level, false);
                tile.tileManager?.showNewTile(false);
                if (saved.level.getValue() > highestLevel.getValue()) highestLevel = new SecureInt(saved.level);
            }
        }
        setupUI();
        updateTotalLevelAndActionButtons();
    }

    public void setupGrids(int size)
    {
        destroyBoardObjects();
        if (!isDemo()) scoreUIMgr?.update("0", highestTotalLevel.getValue().ToString());

        gridSize = size;
        grid = new Cell[size, size];
        setupCamera(size);
        scale = size == 0 ? 0 : 10f / size;
        halfScale = scale / 2f;

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var world = cellWorldPosition(x, y);
                GameObject land = null;
                if (buildingMgr != null)
                {
                    land = buildingMgr.createLandTile();
                    land.Transform.SetParent(landContainer ?? transform, false);
                    land.Transform.localPosition = world;
                    land.Transform.localScale = Vector3.One * (scale / BuildingManager.MODEL_CELL_SIZE);
                }
                var cell = new Cell(new Vector2(x, y), world) { landTile = land };
                grid[x, y] = cell;
                updateLand(cell, getGameDefaultBuildingType());
            }
        }
    }

    public Vector3 cellWorldPosition(int x, int y) => Cell.worldPosition(x, y, scale);

    void destroyBoardObjects()
    {
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int y = 0; y < grid.GetLength(1); y++)
            {
                var cell = grid[x, y];
                if (cell == null) continue;
                var tm = cell.tile?.tileManager;
                if (tm != null) tm.destroyWithSources();
                if (cell.landTile != null) GameObject.Destroy(cell.landTile);
            }
        }
        grid = new Cell[0, 0];
        gridSize = 0;
    }

    /// <summary>A resized window can cross the aspect where the board needs the larger camera.</summary>
    protected override void LateUpdate()
    {
        if (boardCamera == null || gridSize == 0) return;
        float wanted = cameraSizeFor(gridSize, cameraAspect());
        if (boardCamera.orthographicSize != wanted) boardCamera.orthographicSize = wanted;
    }

    public void setupCamera(int size)
    {
        if (boardCamera == null) return;
        boardCamera.orthographic = true;
        boardCamera.orthographicSize = cameraSizeFor(size, cameraAspect());
    }

    /// <summary>The demonstration keeps its portrait framing in landscape, between the menu's title and buttons.</summary>
    float cameraAspect() => isDemo() ? Math.Min(boardCamera.aspect, 1f) : boardCamera.aspect;

    /// <summary>
    /// Orthographic size that shows a whole board of the size on a screen of the aspect. Landscape windows
    /// (wider than tall) fit the board to the height, the scores and buttons sitting beside it.
    /// </summary>
    public static float cameraSizeFor(int size, float aspect)
    {
        if (aspect > 1f)
        {
            return size switch
            {
                5 => 8f,
                6 => 10.25f,
                _ => 7f,
            };
        }
        float extra = aspect < 0.5f ? 3f : 0f;
        return size switch
        {
            4 => 13f + extra,
            5 => 15f + extra,
            6 => 19f + extra,
            _ => 8f,
        };
    }

    public void setupUI()
    {
        if (isDemo()) return;
        bool online = isOnlineGame();
        gameActionMgr?.setup(online);
        resourceDisplayMgr?.setup(online);
        resourceDisplayMgr?.update(online);
        string opponentScore = null;
        bool live = false;
        if (isChallangeGame())
        {
            var data = gameData();
            if (data.challenges != null && data.challenges.TryGetValue(data.currentGame.challangeID, out var challenge))
            {
                bool attacker = data.user.userID == challenge.attackerID;
                opponentScore = (attacker ? challenge.defenderScore : challenge.attackerScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
                live = attacker ? challenge.defenderPlaying : challenge.attackerPlaying;
            }
        }
        scoreUIMgr?.setup(online, isChallangeGame(), opponentScore, live);
    }

    // ---- undo and delete ----

    /// <summary>Clears every building of level 4 or less, recorded as a delete snapshot.</summary>
    public void deleteTwosAndFours()
    {
        audioMgr?.playDeleteBuildingSFX();
        for (int y = 0; y < gridSize; y++)
        {
            for (int x = 0; x < gridSize; x++)
            {
                var cell = grid[x, y];
                if (!cell.isOccupied() || cell.tile.value.getValue() > 4) continue;
                cell.tile.tileManager?.destroyWithSources();
                cell.clearTile();
                updateLand(cell, getGameDefaultBuildingType());
            }
        }
        string noise = rand.Next(0, 12345).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lastStep = new Floppy(lastStep, grid, true, noise, null);
        recordMoves(false, false, null, handleSaveGameFailure);
        updateTotalLevelAndActionButtons();
    }

    /// <summary>Rebuilds the board from the undo target's copy; the undone snapshots stay in the chain.</summary>
    public void undoLastMove()
    {
        var target = Floppy.getLastPlayerMove(lastStep, true);
        if (target == null || target.grid == null) return;
        audioMgr?.playUndoMoveSFX();
        setupGridsWithExisting(target.grid);
        string noise = rand.Next(0, 6789).ToString(System.Globalization.CultureInfo.InvariantCulture);
        lastStep = new Floppy(lastStep, grid, false, noise, target);
        recordMoves(false, false, null, handleSaveGameFailure);
        updateTotalLevelAndActionButtons();
    }

    // ---- saving ----

    /// <summary>
    /// Starts an upload of the snapshots. Boards without a signed-in user, and the demonstration,
    /// keep their history locally instead, so nothing is sent and neither handler runs.
    /// </summary>
    public void recordMoves(bool force, bool finalise, Action successHandler, Action<bool, bool> failureHandler)
    {
        if (isDemo() || !isOnlineGame()) return;
        if (!force && !finalise && !(Time.time - lastRecordedMoveTime > RECORD_INTERVAL)) return;
        lastRecordedMoveTime = Time.time;
        StartCoroutine(recordMovesRoutine(force, finalise, successHandler, failureHandler));
    }

    public const float RECORD_INTERVAL = 60f;

    IEnumerator recordMovesRoutine(bool force, bool finalise, Action successHandler, Action<bool, bool> failureHandler)
    {
        MovesRecorder.record(lastStep, grid, force, finalise, () => handleRecordMovesSuccess(finalise, successHandler), failureHandler);
        yield return null;
    }

    void handleRecordMovesSuccess(bool finalise, Action successHandler)
    {
        gameActionMgr?.refreshResources();
        resourceDisplayMgr?.update(isOnlineGame());
        if (!gameDestroyed()) updateTotalLevelAndActionButtons();
        updateLiveScore();
        Debug.Log("[ZRK] GridManager.recordMoves " + (finalise ? "finalise" : "save"));
        AnalyticsManager.gameAction(finalise ? "finalise" : "save");
        successHandler?.Invoke();
    }

    bool gameDestroyed() => gameObject == null || gameObject.Destroyed;

    /// <summary>The opponent's score and live marker from the challenge the upload answer brought.</summary>
    void updateLiveScore()
    {
        var data = gameData();
        if (data?.challenges == null || data.currentGame == null || data.user == null) return;
        if (!data.challenges.TryGetValue(data.currentGame.challangeID ?? "", out var challenge)) return;
        scoreUIMgr?.updateLiveScore(challenge, data.user.userID == challenge.attackerID);
    }

    public void saveGame(Action successHandler, Action<bool, bool> failureHandler)
    {
        if (!onlineBoard)
        {
            SaveGameManager.saveLocalSaveGame(lastStep, highestTotalLevel, highestUnlockLevel);
            successHandler?.Invoke();
            return;
        }
        // Once the final upload has closed the game, the backend holds the board: nothing is left to save,
        // and the offline save belongs to another board.
        if (!isOnlineGame())
        {
            successHandler?.Invoke();
            return;
        }
        recordMoves(true, false, successHandler, failureHandler);
    }

    public void finaliseGame(Action successHandler, Action<bool, bool> failureHandler)
    {
        if (isOnlineGame()) recordMoves(true, true, successHandler, failureHandler);
    }

    public const string CHALLENGE_ENDED_MESSAGE = "Challenge has ended. Result will be available soon.";
    public const string UNABLE_TO_SAVE_MESSAGE = "Unable to save game.";

    /// <summary>A failed upload during play: the backend's view of the game wins.</summary>
    public void handleSaveGameFailure(bool failedVerification, bool challengeCompleted)
    {
        if (failedVerification)
        {
            restartGameOnBackend();
        }
        else if (challengeCompleted)
        {
            DialogPanelManager.show(CHALLENGE_ENDED_MESSAGE, restartGameOnBackend);
        }
        else
        {
            Debug.Log("[ZRK] GridManager.handleRecordMoveFailed 2");
            AnalyticsManager.logError("GridManager.handleSaveGameFailure", "save game failed", "");
        }
    }

    /// <summary>Asks the backend for the user's game again and opens what it reports.</summary>
    public static void restartGameOnBackend()
    {
        Lambda.StartGameClient.startGame(startGameForegroundSuccessCallback, startGameForegroundFailedCallback);
    }

    static void startGameForegroundSuccessCallback(Lambda.StartGameClient.StartGameResponse response)
    {
        GameDataManager.updateGameData(response);
        var data = gameData();
        if (data != null && data.defaultStartScene == GameController.gameSceneString && data.currentGame != null)
            GameController.loadGameScene();
        else
            GameController.loadMapScene();
    }

    static void startGameForegroundFailedCallback(string message)
    {
        Debug.LogError("[ZRK] GridManager.startGameForegroundFailedCallback " + message);
        AnalyticsManager.logError("GridManager.startGameForegroundFailedCallback", "start game failed", message);
        GameController.loadStartScene();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (gridSize == 0) return;
        if (!paused) lastStep = new Floppy(lastStep, true);
        saveGame(() => { }, handleSaveGameFailure);
    }

    bool quitSaving;
    bool quitSaved;

    /// <summary>
    /// Saves the board before the app quits. A local save completes at once and lets the quit go on;
    /// an upload cancels the quit and quits again when it has answered, or asks when it failed.
    /// </summary>
    public bool handleWantsToQuit()
    {
        if (quitSaved || gridSize == 0 || isDemo()) return true;
        if (quitSaving) return false;
        quitSaving = true;
        bool synchronous = true;
        void quit()
        {
            quitSaved = true;
            quitSaving = false;
            LoadingManager.showLoading(false);
            if (!synchronous) Application.Quit();
        }
        void failed(bool failedVerification, bool challengeCompleted)
        {
            quitSaving = false;
            LoadingManager.showLoading(false);
            if (failedVerification)
            {
                DialogPanelManager.dialogPanelManager?.showDialog(UNABLE_TO_SAVE_MESSAGE, "Retry", "Leave",
                    () => Application.Quit(), () => { quitSaved = true; Application.Quit(); });
            }
            else if (challengeCompleted)
            {
                DialogPanelManager.dialogPanelManager?.showDialog(CHALLENGE_ENDED_MESSAGE, () => { quitSaved = true; Application.Quit(); });
            }
            else
            {
                AnalyticsManager.logError("GridManager.handleSaveGameFailureForApplicationQuit", "save game failed", "");
                quit();
            }
        }
        if (isOnlineGame()) LoadingManager.showLoading(true);
        saveGame(quit, failed);
        synchronous = false;
        return quitSaved;
    }

    protected override void OnEnable()
    {
        Application.wantsToQuit += handleWantsToQuit;
    }

    protected override void OnDisable()
    {
        Application.wantsToQuit -= handleWantsToQuit;
    }
}
