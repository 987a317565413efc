using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Playfield;

/// <summary>
/// Turns arrow keys and diagonal swipes into board moves, queues moves made while the board
/// animates, and lets the demonstration board play itself.
/// </summary>
public class PlayfieldManager : Component
{
    public static int swipeIgnoreThreshold = 20;
    public const int MAX_CACHED_MOVES = 5;
    public const float AUTO_PLAY_INTERVAL = 1.3f;

    public int gridSize = Constants.DEFAULT_GRID_SIZE;
    public GridManager gridMgr;
    public int rayCastUILayerMask;
    public bool touchStart;
    public Vector2 touchStartPosition;
    public readonly List<int> cachedMove = new List<int>();
    public float lastAutoPlayTime;

    protected override void Awake()
    {
        rayCastUILayerMask = 1 << Layers.NameToLayer("UI");
    }

    protected override void Start()
    {
        gridMgr ??= gameObject.GetComponentInChildren<GridManager>(true);
        setupBoard();
    }

    void setupBoard()
    {
        var data = GameController.controller?.gameData;
        if (data == null || data.user == null)
        {
            var save = GameController.isDemoMode() ? null : SaveGameManager.loadLocalSaveGame();
            if (save != null) gridMgr.setup(gridSize, save);
            else gridMgr.setup(gridSize);
        }
        else if (data.currentGame != null)
        {
            gridMgr.setup(data);
        }
        else
        {
            Debug.LogError("[ZRK] PlayfieldManager.Start no current game");
            AnalyticsManager.logError("PlayfieldManager.Start", "no current game", "");
            GameController.loadMainScene();
            return;
        }
        // The board always allows shadows; the map turns them off as it zooms out.
        GameObject.FindObjectOfType<UI.QualitySettingManager>()?.adjustShadowSetting(true);
        gridMgr.playing = true;
        lastAutoPlayTime = Time.time;
        AnalyticsManager.trackScene(GameController.isDemoMode() ? "main" : "game");
        if (GameController.isDemoMode()) return;
        AnalyticsManager.gameAction("start");
        if (data?.user != null && data.challenges != null && data.challenges.TryGetValue(data.currentGame?.challangeID ?? "", out var challenge))
            AnalyticsManager.gameAction(challenge.attackerID == data.user.userID ? "attack" : "defend");
    }

    protected override void Update()
    {
        if (GameController.isDemoMode())
        {
            autoPlay();
            return;
        }
        if (handleKeys()) return;
        if (Input.touchCount > 0)
        {
            handleTouch(Input.GetTouch(0));
            return;
        }
        if (cachedMove.Count > 0 && !gridMgr.isMoving())
        {
            int direction = cachedMove[0];
            cachedMove.RemoveAt(0);
            gridMgr.moveTiles(direction);
        }
    }

    void autoPlay()
    {
        if (Time.time - lastAutoPlayTime <= AUTO_PLAY_INTERVAL) return;
        int direction = EngineRandom.Current.Next(0, 4);
        if (moveTiles(direction))
        {
            lastAutoPlayTime = Time.time;
        }
        else if (gridMgr.isGameOver())
        {
            lastAutoPlayTime = Time.time;
            gridMgr.restart();
        }
    }

    bool handleKeys()
    {
        if (Input.GetKeyUp(KeyCode.Space))
        {
            // An extra building is an offline aid only: the backend would refuse it in an online chain.
            // The new building counts at once, so the population shown matches the board.
            if (gridMgr.playing && !tutorialShown() && !gridMgr.isOnlineGame() && gridMgr.addRandomTile(true) != null) gridMgr.updateTotalLevelAndActionButtons();
            return true;
        }
        if (Input.GetKeyUp(KeyCode.UpArrow)) { moveTiles(2); return true; }
        if (Input.GetKeyUp(KeyCode.RightArrow)) { moveTiles(1); return true; }
        if (Input.GetKeyUp(KeyCode.DownArrow)) { moveTiles(0); return true; }
        if (Input.GetKeyUp(KeyCode.LeftArrow)) { moveTiles(3); return true; }
        return false;
    }

    void handleTouch(Touch touch)
    {
        if (isOverUI(touch.position)) return;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                touchStart = true;
                touchStartPosition = touch.position;
                return;
            case TouchPhase.Ended:
                if (!touchStart) return;
                touchStart = false;
                int direction = swipeDirection(touch.position - touchStartPosition);
                if (direction >= 0) moveTiles(direction);
                return;
            case TouchPhase.Canceled:
                touchStart = false;
                return;
        }
    }

    /// <summary>Direction code of a swipe in screen pixels (y up), or -1 when it is too short on an axis.</summary>
    public static int swipeDirection(Vector2 delta)
    {
        if (delta.Y > swipeIgnoreThreshold)
        {
            if (delta.X > swipeIgnoreThreshold) return 1;
            if (-delta.X > swipeIgnoreThreshold) return 2;
        }
        else if (-delta.Y > swipeIgnoreThreshold)
        {
            if (delta.X > swipeIgnoreThreshold) return 0;
            if (-delta.X > swipeIgnoreThreshold) return 3;
        }
        return -1;
    }

    bool isOverUI(Vector2 screenPoint)
    {
        var events = EventSystem.current;
        if (events != null && events.IsPointerOverUI(screenPoint, rayCastUILayerMask)) return true;
        var camera = Camera.main;
        if (camera != null)
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
            if (Physics.Raycast(ray, out _, float.PositiveInfinity, rayCastUILayerMask)) return true;
        }
        return false;
    }

    /// <summary>The tutorial's pages are modal: the board keeps still under them.</summary>
    static bool tutorialShown() => UI.TutorialManager.tutorialManager?.tutorialUIMgr?.isShown() == true;

    /// <summary>The only way moves reach the board: queued while the board animates.</summary>
    public bool moveTiles(int direction)
    {
        if (!gridMgr.playing || tutorialShown()) return false;
        if (gridMgr.isMoving())
        {
            if (cachedMove.Count <= MAX_CACHED_MOVES - 1) cachedMove.Add(direction);
            return false;
        }
        if (cachedMove.Count == 0) return gridMgr.moveTiles(direction);
        int oldest = cachedMove[0];
        cachedMove.RemoveAt(0);
        cachedMove.Add(direction);
        return gridMgr.moveTiles(oldest);
    }

    /// <summary>Clears the level 2 and 4 buildings; pending swipes are dropped first.</summary>
    public void deleteTwosAndFours()
    {
        cachedMove.Clear();
        gridMgr.deleteTwosAndFours();
    }

    /// <summary>Takes back the last move; pending swipes are dropped first.</summary>
    public void undoLastMove()
    {
        cachedMove.Clear();
        gridMgr.undoLastMove();
    }
}
