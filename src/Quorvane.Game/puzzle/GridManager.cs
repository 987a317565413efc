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
public partial class GridManager : Component
{
    public const string NO_SPACE_MESSAGE = "Boom! cant add another random tile because we dont have available space";

    public static Vector2[] directionVectorMap => MoveRules.directionVectorMap;

    public int gridSize;
    public Cell[,] grid = new Cell[0, 0];
    public Floppy lastStep;
    // Its own sequence, seeded from the engine's generator.
    public System.Random rand = new System.Random(EngineRandom.Current.Next());
    /// <summary>The online game's seed for new buildings; none on an offline board.</summary>
    public long newBuildingSeed = Rules.NewBuildingDraw.NoSeed;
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
    /// <summary>
    /// Set while the board shows a verified chain on the replay screen: the records bring the new buildings, the
    /// chain gives the zone and the level cap, and nothing is recorded, uploaded, saved, taught or ended.
    /// </summary>
    public bool replaying;
    public BuildingType replayBuildingType = BuildingType.MILITARY;
    public long replayLevelCap = Constants.MAX_SUPPORTED_TILE_VALUE;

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

    /// <summary>
    /// Read from the live game data on each call, so it turns false when currentGame goes, while
    /// onlineBoard stays set.
    /// </summary>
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
        if (replaying) return replayLevelCap;
        var data = gameData();
        return data != null ? data.maxLevel : Constants.MAX_SUPPORTED_TILE_VALUE;
    }

    /// <summary>
    /// The game-over test uses the move's cap, so a board is over exactly when no move would change it.
    /// </summary>
    long gameOverLevelCap() => moveLevelCap();

    public BuildingType getGameDefaultBuildingType()
    {
        if (replaying) return replayBuildingType;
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
            if (isPuzzleMode() && !replaying) handleGameOver();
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
        // A replayed board keeps no snapshots: its records are the verified chain, and its new building the next one.
        if (!replaying)
        {
            lastStep = new Floppy(lastStep, grid, new SecureInt(direction));
            addRandomTile(true);
        }
        recordMoves(false, false, null, handleSaveGameFailure);
        updateTotalLevelAndActionButtons();
        return true;
    }

    void handleGameOver()
    {
        recordMoves(true, false, null, handleSaveGameFailure);
        audioMgr?.playGameoverSFX();
        gameOverMenu?.show();
        Quorvane.Analytics.AnalyticsManager.gameAction("gameover");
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
        // Polling is what ends a move: the flag drops at the first call that finds no building
        // animating.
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
                // Cells are listed row by row, x running fastest, and a seeded draw picks by index
                // into this list. With (2,0) and (0,1) free, index 0 is (2,0) and index 1 is
                // (0,1); another loop order would put seeded buildings on other cells.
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

    /// <summary>An online game's new building for the record at <paramref name="position"/>, drawn from its seed so the backend can check it.</summary>
    public Cell drawNewBuilding(int position, out SecureInt level)
    {
        var free = getAvailableCells();
        var (index, drawn) = Rules.NewBuildingDraw.Draw(newBuildingSeed, position, free.Count);
        level = new SecureInt(drawn);
        return free.Count == 0 ? null : free[index];
    }

    public Tile addRandomTile(bool delay)
    {
        Cell cell;
        SecureInt level;
        if (onlineBoard && newBuildingSeed != Rules.NewBuildingDraw.NoSeed)
            cell = drawNewBuilding(Floppy.recordPosition(lastStep), out level);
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
        return placeNewTile(cell, level, delay);
    }

    /// <summary>A new building of the session's zone on the cell, appearing as drawn ones do, recorded as an "N" snapshot.</summary>
    public Tile placeNewTile(Cell cell, SecureInt level, bool delay)
    {
        var tile = createBuildingTile(getGameDefaultBuildingType(), cell, level, true);
        tile.tileManager?.showNewTile(delay);
        if (!replaying) lastStep = new Floppy(lastStep, grid, cell.position, tile.value);
        return tile;
    }

    /// <summary>Places a building of the zone and level on the cell, its model hidden when asked.</summary>
    public Tile createBuildingTile(BuildingType buildingType, Cell cell, SecureInt value, bool hide)
    {
        var tile = new Tile(cell, buildingType, value);
        cell.setTile(tile);
        // attachPresentation reads tile.localPosition, so the tile is set on the cell and
        // positioned before that call.
        cell.updateTilePosition();
        attachPresentation(tile, cell, hide);
        updateLand(cell, buildingType);
        return tile;
    }

    void attachPresentation(Tile tile, Cell cell, bool hide)
    {
        // Without a manager or a model the building exists in grid alone, which is why callers
        // check tileManager for null.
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
        deleteCost = Rules.Prices.PuzzleDelete(lowCount, 1);

        // Tutorial steps follow the signed-in user's level; an offline board has none.
        int step = replaying ? -1 : tutorialStepFor(gameData()?.user, totalLevel.getValue());
        if (step >= 0) UI.TutorialManager.tutorialManager?.triggerTutorialUI(step, updateTotalLevelAndActionButtons);
        scoreUIMgr?.update(totalLevel.getValue().ToString(), highestTotalLevel.getValue().ToString());
        gameActionMgr?.update(isOnlineGame(), deleteCost, lastStep);
    }

    /// <summary>The tutorial step the board's total reaches at the user's level, or -1 for none.</summary>
    public static int tutorialStepFor(Model.GameData.User user, long total)
    {
        if (user == null) return -1;
        if (user.tutorialLevel == 0) return total == 0 ? 0 : total >= UI.TutorialGoal.FIRST_POPULATION ? 1 : -1;
        if (user.tutorialLevel == 1 && total >= UI.TutorialGoal.SECOND_POPULATION) return 2;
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
        var pick = tiles[EngineRandom.Current.Next(tiles.Count)];
        buildingType = pick.buildingType;
        level = pick.value.getValue();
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
        if (!replaying)
        {
            string noise = rand.Next(0, 12345).ToString(System.Globalization.CultureInfo.InvariantCulture);
            lastStep = new Floppy(lastStep, grid, true, noise, null);
        }
        recordMoves(false, false, null, handleSaveGameFailure);
        updateTotalLevelAndActionButtons();
    }

    /// <summary>Rebuilds the board from the undo target's copy; the undone snapshots stay in the chain.</summary>
    public void undoLastMove()
    {
        var target = Floppy.getLastPlayerMove(lastStep, true);
        // The target is null when only pauses and new buildings lie behind, and has no grid when
        // it is a pause; the board is then left alone.
        if (target == null || target.grid == null) return;
        audioMgr?.playUndoMoveSFX();
        setupGridsWithExisting(target.grid);
        string noise = rand.Next(0, 6789).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The target is stored so that the next undo goes on from there. With the chain N1, M1,
        // N2, M2, N3, the first undo restores N2 and appends an undo pointing to it; the second
        // jumps to N2, skips it, reaches M1 and restores N1.
        lastStep = new Floppy(lastStep, grid, false, noise, target);
        recordMoves(false, false, null, handleSaveGameFailure);
        // setupGridsWithExisting has already refreshed the display, but against the old lastStep;
        // this call sets the undo button by the new one.
        updateTotalLevelAndActionButtons();
    }
}
