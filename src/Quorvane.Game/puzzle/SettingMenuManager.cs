/*
 * Runs the in-game and map settings menu and decides what must be saved before the player may
 * leave. Opening it clears the board's playing flag, and closing or restarting sets it again.
 * Leaving or restarting a game goes through the grid's saveGame or finaliseGame first. The scene
 * change waits in the success callback, while a failure callback picks between a retry dialog, a
 * challenge-ended message and a log entry. Whether the grid is an online game decides what the
 * restart button says and does.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>
/// The settings menu: stops the board while shown, and offers leaving, restarting (or returning
/// to the map), the legal links and the rate-app button.
/// </summary>
public class SettingMenuManager : Component
{
    public const string RESTART_LABEL = "Restart";
    public const string RETURN_TO_MAP_LABEL = "Return to Map";

    public GameObject playfield;
    public GameObject dialogPanel;
    public Button restartButton;
    public Text restartButtonText;
    public Button linkAccountButton;
    public GameObject canvas;
    public GridManager gridMgr;

    protected override void Start()
    {
        // Without an assigned canvas the component's own object is shown and hidden. It starts
        // hidden, so isShown() is false until show() runs.
        canvas ??= gameObject;
        canvas.SetActive(false);
    }

    /// <summary>
    /// Looks the grid up under the playfield once and keeps it. The result is null when neither
    /// field leads to a grid, for example on the map, so show() and close() test it.
    /// </summary>
    protected GridManager getGridManager()
    {
        if (gridMgr == null && playfield != null) gridMgr = playfield.GetComponentInChildren<GridManager>(true);
        return gridMgr;
    }

    public bool isShown() => canvas != null && canvas.ActiveSelf;

    public void show()
    {
        var mode = GameController.getControllerMode();
        if (mode == ControllerMode.Game)
        {
            var grid = getGridManager();
            if (grid != null) grid.playing = false;
            restartButton?.gameObject.SetActive(determineRestartButtonState());
            // The label must agree with the branch in restartGame(): an online game is finalised
            // and left for the map, an offline one starts over on the spot.
            if (restartButtonText != null)
                restartButtonText.text = grid != null && grid.isOnlineGame() ? RETURN_TO_MAP_LABEL : RESTART_LABEL;
        }
        else if (mode == ControllerMode.Map)
        {
            // The map has no board to restart. Linking an account is offered only to a signed-in
            // user whose email is still empty.
            restartButton?.gameObject.SetActive(false);
            var user = GameController.controller?.gameData?.user;
            linkAccountButton?.gameObject.SetActive(user != null && string.IsNullOrEmpty(user.email));
        }
        canvas.SetActive(true);
    }

    /// <summary>
    /// Shown once the signed-in user is past the first tutorial steps. A board without a signed-in
    /// user has no tutorial, so its player can always start over.
    /// </summary>
    public virtual bool determineRestartButtonState()
    {
        // A missing controller, game data or user makes this null and shows the button. With a
        // user, tutorial level 1 hides it and level 2 shows it.
        var user = GameController.controller?.gameData?.user;
        return user == null || user.tutorialLevel > 1;
    }

    /// <summary>
    /// Undoes show(): the board resumes only in game mode, so closing the menu on the map touches
    /// no grid.
    /// </summary>
    public void close()
    {
        if (GameController.getControllerMode() == ControllerMode.Game)
        {
            var grid = getGridManager();
            if (grid != null) grid.playing = true;
        }
        canvas.SetActive(false);
    }

    public void handleBackButtonClick()
    {
        if (isShown()) close();
    }

    public void navigateToMain()
    {
        // Outside a game there is nothing to save, so the main scene loads at once.
        if (GameController.getControllerMode() != ControllerMode.Game)
        {
            GameController.loadMainScene();
            return;
        }
        var grid = getGridManager();
        bool online = grid.isOnlineGame();
        if (online) LoadingManager.showLoading(true);
        // The scene loads only from the success callback, so a failed save leaves the board in
        // place for a retry.
        grid.saveGame(() => GameController.loadMainScene(), handleSaveGameFailureForMain);
    }

    /// <summary>
    /// Failed verification is tested first and wins if both flags are set. With neither flag the
    /// failure is only logged and no scene is loaded.
    /// </summary>
    void handleSaveGameFailureForMain(bool failedVerification, bool challengeCompleted)
    {
        LoadingManager.showLoading(false);
        if (failedVerification)
        {
            // Retry runs navigateToMain from the top, saving again; Leave loads the main scene
            // without another save.
            dialogPanelManager()?.showDialog("Unable to save game.", "Retry", "Leave", navigateToMain, GameController.loadMainScene);
        }
        else if (challengeCompleted)
        {
            DialogPanelManager.show("Challenge has ended. Result will be available soon.", GameController.loadMapScene);
        }
        else
        {
            AnalyticsManager.logError("SettingMenuManager.handleSaveGameFailureForMain", "save game failed", "");
        }
    }

    /// <summary>
    /// Falls back to the shared dialog manager both when no panel is assigned and when the panel
    /// lacks the component.
    /// </summary>
    DialogPanelManager dialogPanelManager() =>
        dialogPanel?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;

    public void restartGame()
    {
        var grid = getGridManager();
        if (grid.isOnlineGame())
        {
            LoadingManager.showLoading(true);
            // The map loads only after finalising succeeds; the failure handler hides the loading
            // display again.
            grid.finaliseGame(() => GameController.loadMapScene(), handleFinaliseGameFailureForMap);
            AnalyticsManager.genericButtonAction("returnToMap");
            return;
        }
        // Offline, a failed save does not block the restart: both callbacks restart the board, and
        // the failure is logged first.
        grid.saveGame(() => restartOfflineBoard(grid), (v, c) =>
        {
            AnalyticsManager.logError("SettingMenuManager.handleSaveGameFailureForRestart", "save game failed", "");
            restartOfflineBoard(grid);
        });
    }

    /// <summary>
    /// Takes the grid as an argument so the callback restarts the very board that was saved. It
    /// must set playing again because show() cleared it.
    /// </summary>
    void restartOfflineBoard(GridManager grid)
    {
        grid.playing = true;
        grid.restart();
        canvas.SetActive(false);
    }

    /// <summary>
    /// Differs from the main-menu handler in that Leave goes to the start scene, and a failure with
    /// neither flag set also tells the player to try again later.
    /// </summary>
    void handleFinaliseGameFailureForMap(bool failedVerification, bool challengeCompleted)
    {
        LoadingManager.showLoading(false);
        if (failedVerification)
        {
            dialogPanelManager()?.showDialog("Unable to save game.", "Retry", "Leave", restartGame, GameController.loadStartScene);
        }
        else if (challengeCompleted)
        {
            DialogPanelManager.show("Challenge has ended. Result will be available soon.", GameController.loadMapScene);
        }
        else
        {
            AnalyticsManager.logError("SettingMenuManager.handleFinaliseGameFailureForMap", "finalise game failed", "");
            DialogPanelManager.show(MSG_RETURN_WAITS);
        }
    }

    /// <summary>Why Return to Map stays on the board when the final upload got no answer.</summary>
    public const string MSG_RETURN_WAITS =
        "The server cannot be reached right now.  Your moves are kept and sent once it answers: press Return to Map again then.";

    public const string SIGN_OUT_QUESTION = "Sign out of this device?  Keep your login to sign in again:";

    /// <summary>Asks first, showing the login the player needs to come back, then signs out through the map.</summary>
    public void handleSignOutButtonClick()
    {
        // Closed before asking, so a board is already playing again if the player cancels.
        close();
        var user = GameController.controller?.gameData?.user;
        // The local login id comes first, then the email, then an empty text when there is no user
        // or neither is set.
        string login = !string.IsNullOrEmpty(user?.localLoginID) ? user.localLoginID : user?.email ?? "";
        var dialog = dialogPanel?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;
        dialog?.showAddress(SIGN_OUT_QUESTION, login, "Sign Out", "Cancel",
            () => GameObject.FindObjectOfType<Map.MapManager>()?.signout(), () => { });
    }

    /// <summary>
    /// The label is a key, not an address: the environment setting is read at each click.
    /// </summary>
    static void openSetting(string label)
    {
        DialogPanelManager.openURL(Lambda.EnvironmentManager.getEnvStr(label));
    }

    public void handleSourceCreditLink() => openSetting("source-license-url");

    public void handlePrivacyPolicyLink() => openSetting("privacy-policy-url");

    public void handleTermsLink() => openSetting("terms-url");

    public void handleRateAppButton() => DialogPanelManager.openURL(Constants.androidStoreURL);
}
