using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Lambda;
using static Quorvane.Lambda.StartGameClient;

namespace Quorvane;

/// <summary>
/// Decides at start-up what state the user is in: backend reachable, maintenance, client version
/// accepted, and whether the saved device token signs the user in. Each outcome calls one handler.
/// </summary>
public abstract class LoginDetectionManager : Component
{
    public const float FIRST_TIMEOUT = 2f;
    public const float RETRY_TIMEOUT = 5f;
    public const string CLIENT_UPGRADE_REQUIRED = "Client upgrade required";

    /// <summary>The version file's address; the environment setting unless the scene gives one.</summary>
    public string url;

    string versionUrl() => string.IsNullOrEmpty(url) ? EnvironmentManager.getEnvStr("version-url") : url;

    public abstract void handleLoginSuccess();
    public abstract void handleLoginFailed(string localLoginID, string email);
    public abstract void handleUpgradeRequire();
    public abstract void handleServerMaintenanceMessage(string message);
    public abstract void handleNetworkConnectionMessage();
    public abstract void handleLoginRequestFlow(string localLoginID, string email);

    /// <summary>The version file: 2 s, then one retry with 5 s after a timeout (by frame time; the request's own limit only stops a stuck transfer).</summary>
    public IEnumerator detectLoginState(bool allowRetry)
    {
        float timeout = allowRetry ? FIRST_TIMEOUT : RETRY_TIMEOUT;
        var request = new HttpGet(versionUrl(), timeout + 30f);
        float elapsed = 0f;
        bool timedOut = false;
        bool success = true;
        string version = "";
        string message = null;
        while (!request.isDone)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > timeout)
            {
                timedOut = true;
                success = false;
                Debug.LogError("[ZRK] fetch version-url has timed out");
                break;
            }
            yield return null;
        }
        if (!timedOut)
        {
            if (request.error != null)
            {
                success = false;
                Debug.LogError("[ZRK] fetch version-url has failed: " + request.error);
            }
            else
            {
                // A file saved with a final line break reads the same as one without.
                string text = (request.text ?? "").TrimEnd('\r', '\n');
                string[] parts = text.Split('|');
                if (parts.Length == 2 || parts.Length == 3)
                {
                    version = parts[1];
                    if (parts.Length == 3) message = parts[2];
                }
                else
                {
                    success = false;
                    Debug.LogError("[ZRK] fetch version-url has failed:: " + text);
                }
            }
        }
        request.Dispose();

        if (!success)
        {
            if (timedOut && allowRetry)
            {
                Debug.Log("[ZRK] LoginDetectionManager.detectLoginState fetch version failed, retry once");
                StartCoroutine(detectLoginState(false));
            }
            else
            {
                Debug.Log("[ZRK] LoginDetectionManager.detectLoginState fetch version failed, show dialog");
                handleNetworkConnectionMessage();
            }
            yield break;
        }
        if (message != null)
        {
            Debug.Log("[ZRK] LoginDetectionManager.detectLoginState show maintenance message");
            handleServerMaintenanceMessage(message);
            yield break;
        }

        long? minimum = wholeNumber(version);
        long? own = wholeNumber((Application.version ?? "").Replace(".", ""));
        if (minimum == null || own == null)
        {
            // A version that is not a whole number cannot be compared: treated as an unreadable file.
            Debug.LogError("[ZRK] LoginDetectionManager.detectLoginState version not numeric: " + version + " / " + Application.version);
            handleNetworkConnectionMessage();
            yield break;
        }
        if (own < minimum)
        {
            Debug.Log("[ZRK] LoginDetectionManager.detectLoginState upgrade reqired");
            handleUpgradeRequire();
            yield break;
        }

        var save = SaveGameManager.loadUserData();
        if (save != null && save.userID != null && save.deviceToken != null)
        {
            LoginClient.loginWithDeviceToken(save.userID, save.deviceToken, GameController.controller.notificationRegistrationID,
                (sessionToken, notificationEnabled, tutorialLevel) =>
                {
                    GameDataManager.createGameDataWithUser(save.userID, save.localLoginID, save.email, save.deviceToken,
                        sessionToken, notificationEnabled, tutorialLevel, save.cityID);
                    handleLoginSuccess();
                },
                failure =>
                {
                    Debug.Log("[ZRK] LoginDetectionManager.detectLoginState auto login failed");
                    if (failure != null && failure.Contains(CLIENT_UPGRADE_REQUIRED)) handleUpgradeRequire();
                    else if (LambdaClient.accessKeyProblem(failure) is string keyProblem) handleServerMaintenanceMessage(keyProblem); // says why, keeps the device token
                    else handleLoginFailed(save.localLoginID ?? "", save.email ?? "");
                });
            yield break;
        }
        Debug.Log("[ZRK] LoginDetectionManager.detectLoginState cannot auto login");
        handleLoginRequestFlow(save?.localLoginID ?? "", save?.email ?? "");
    }

    /// <summary>Decimal digits only (at most 18) as a number; null for anything else.</summary>
    public static long? wholeNumber(string text)
    {
        string digits = text ?? "";
        if (digits.Length == 0 || digits.Length > 18) return null;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9') return null;
        }
        return long.Parse(digits, CultureInfo.InvariantCulture);
    }

    public void startGameBackgroundSuccessCallback(StartGameResponse response)
    {
        GameDataManager.updateGameData(response);
        handleLoadScene();
    }

    /// <summary>Resumes the running puzzle game when the backend reports one, else opens the map.</summary>
    public static void handleLoadScene()
    {
        var data = GameDataManager.getGameData();
        if (data != null && data.defaultStartScene == GameController.gameSceneString && data.currentGame != null)
        {
            data.currentLoc = new Vector2(data.currentGame.start_loc_x + 1, data.currentGame.start_loc_y + 1);
            GameController.loadGameScene();
        }
        else
        {
            GameController.loadMapScene();
        }
    }
}
