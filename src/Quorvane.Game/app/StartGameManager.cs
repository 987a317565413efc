/*
 * Starts the inherited sign-in detection and supplies its outcome handlers. A successful sign-in
 * requests the game data, and the inherited success callback stores it before choosing the board
 * or the map. The remaining outcomes, including a failed data request, load the main scene.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Lambda;

namespace Quorvane;

/// <summary>The "Start" scene: silent sign-in straight to the board or map; every other outcome goes to the main menu.</summary>
public class StartGameManager : LoginDetectionManager
{
    protected override void Start()
    {
        StartCoroutine(detectLoginState(true));
        AnalyticsManager.trackScene("start");
        AnalyticsManager.trackAppVersion();
        AnalyticsManager.openApp();
    }

    /// <summary>
    /// Signing in is only the first half: the scene changes once this second request answers.
    /// </summary>
    public override void handleLoginSuccess()
    {
        StartGameClient.startGame(startGameBackgroundSuccessCallback, startGameBackgroundFailedCallback);
    }

    public void startGameBackgroundFailedCallback(string message)
    {
        Debug.LogError("[ZRK] StartGameManager.startGameBackgroundFailedCallback message:" + message);
        AnalyticsManager.logError("StartGameManager.startGameBackgroundFailedCallback", "exception", message);
        GameController.loadMainScene();
    }

    public override void handleLoginFailed(string localLoginID, string email)
    {
        Debug.Log("[ZRK] StartGameManager.handleLoginFailed");
        // Upgrade and access-key failures go to other handlers, which leave the token alone; only
        // the remaining sign-in failures clear it.
        SaveGameManager.clearUserDeviceToken();
        GameController.loadMainScene();
    }

    public override void handleUpgradeRequire() => GameController.loadMainScene();

    /// <summary>
    /// The maintenance text is not shown here; the argument is dropped.
    /// </summary>
    public override void handleServerMaintenanceMessage(string message) => GameController.loadMainScene();

    public override void handleNetworkConnectionMessage() => GameController.loadMainScene();

    public override void handleLoginRequestFlow(string localLoginID, string email) => GameController.loadMainScene();
}
