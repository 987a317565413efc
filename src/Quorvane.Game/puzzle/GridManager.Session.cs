/*
 * Lays out a board for a fresh game, a local save or an online game, one setup overload for each.
 * All of them go through setupGrids, which removes the old board, fixes size, scale and camera,
 * and fills the grid with empty cells on their land. Buildings come after that, because they need
 * the cells, and then the displays are refreshed. LateUpdate keeps the camera fitted to the window
 * as long as a board exists.
 */
using System.Collections;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>The board's session set-up: a new, saved or online game laid out on the board, its camera and score display.</summary>
public partial class GridManager
{
    // ---- session set-up ----

    public void setup(int size)
    {
        // Starts a new chain with a pause record that has no predecessor, so an undo cannot reach
        // back into an earlier game.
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
        // saveGame tests this flag first: once it is set, the board is not written to the local
        // save, even after the game has stopped being online.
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
            // Map coordinates become board coordinates by subtracting the area's start: loc_x 12
            // with start_loc_x 10 gives column 2. Cells that land outside the grid are skipped.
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
        // An area with no usable building would leave nothing to move, so it gets one random tile.
        if (!placed) addRandomTile(false);
        setupUI();
        updateTotalLevelAndActionButtons();
    }

    /// <summary>
    /// Restores both records first, because setupGrids shows highestTotalLevel as it runs. The size
    /// counts only when the save holds no usable board; otherwise the saved grid sets it.
    /// </summary>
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

    /// <summary>
    /// The size is passed by value, so it survives destroyBoardObjects setting gridSize to 0 on the
    /// way.
    /// </summary>
    public void restart()
    {
        setup(gridSize);
    }

    /// <summary>
    /// Expects a square grid, since the first dimension becomes the limit of both loops. Null cells
    /// and levels of 0 or less stay empty, and highestLevel rises to the largest level placed.
    /// </summary>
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

    /// <summary>
    /// Order matters here: the old objects are destroyed while grid still refers to them, and scale
    /// is set before cellWorldPosition reads it.
    /// </summary>
    public void setupGrids(int size)
    {
        destroyBoardObjects();
        if (!isDemo()) scoreUIMgr?.update("0", highestTotalLevel.getValue().ToString());

        gridSize = size;
        grid = new Cell[size, size];
        setupCamera(size);
        // The board spans 10 units whatever its size: 4 cells give a scale of 2.5, 5 give 2. Size
        // 0 gets 0 instead of an infinite scale.
        scale = size == 0 ? 0 : 10f / size;
        halfScale = scale / 2f;

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var world = cellWorldPosition(x, y);
                GameObject land = null;
                // Without a building manager the cells are still created, only with no land
                // object.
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

    /// <summary>
    /// On a 4 by 4 board, cell (0, 0) lies at (-3.75, 0, -3.75) and cell (3, 3) at (3.75, 0.6,
    /// 3.75).
    /// </summary>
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
        // A gridSize of 0 means "no board" to LateUpdate, OnApplicationPause and
        // handleWantsToQuit, which then leave camera and saves alone.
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
        // Very narrow screens need a larger view to fit the board's width: size 4 gives 16 at
        // aspect 0.45 but 13 at exactly 0.5.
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
        if (isDemo() || replaying) return;
        bool online = isOnlineGame();
        gameActionMgr?.setup(online);
        resourceDisplayMgr?.setup(online);
        resourceDisplayMgr?.update(online);
        // Stays null unless the challenge is found, and a null score makes the score display hide
        // its second panel on an online board.
        string opponentScore = null;
        bool live = false;
        if (isChallangeGame())
        {
            var data = gameData();
            if (data.challenges != null && data.challenges.TryGetValue(data.currentGame.challangeID, out var challenge))
            {
                // Each side sees the other's figures: the attacker gets the defender's score and
                // playing state, and anyone else gets the attacker's.
                bool attacker = data.user.userID == challenge.attackerID;
                opponentScore = (attacker ? challenge.defenderScore : challenge.attackerScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
                live = attacker ? challenge.defenderPlaying : challenge.attackerPlaying;
            }
        }
        scoreUIMgr?.setup(online, isChallangeGame(), opponentScore, live);
    }
}
