using System.Collections;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>The board's uploads: snapshots sent as the game goes, the final upload, and saving before a quit.</summary>
public partial class GridManager
{
    // ---- saving ----

    /// <summary>
    /// Starts an upload of the snapshots. Boards without a signed-in user, and the demonstration,
    /// keep their history locally instead, so nothing is sent and neither handler runs.
    /// </summary>
    public void recordMoves(bool force, bool finalise, Action successHandler, Action<bool, bool> failureHandler)
    {
        if (isDemo() || replaying || !isOnlineGame()) return;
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
        Quorvane.Analytics.AnalyticsManager.gameAction(finalise ? "finalise" : "save");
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
        if (gridSize == 0 || replaying) return;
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
        if (quitSaved || gridSize == 0 || isDemo() || replaying) return true;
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
