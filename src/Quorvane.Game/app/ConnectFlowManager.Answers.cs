/*
 * Carries a login from the backend's first answer to the loaded game. A login request's answer
 * leaves a token and either asks for the code or, for a local id that came with one, logs in at
 * once. The code's answer saves the user and starts the game; an existing account then goes on to
 * its scene, while a new one confirms its display name first. Failure callbacks turn a null
 * message into an empty one, clear the panel's error and loading state, and pick the reaction from
 * texts found in the message.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using static Quorvane.Lambda.StartGameClient;

namespace Quorvane;

/// <summary>The connect flow's handling of the backend's answers and failures.</summary>
public partial class ConnectFlowManager
{
    // ---- answers ----

    public void localLoginRequestSuccessCallback(string token, string redirectCaptchaURL, string loginCode)
    {
        // Kept for handleNextButtonClick, which sends it back together with the code the user
        // types.
        loginRequestToken = token;
        hideError();
        // With the address hidden, handleNextButtonClick skips its email case and logs in with the
        // local id.
        show(emailInputField, false, false);
        emailCheckPanel.SetActive(false);
        termsCheckPanel.SetActive(false);
        localLoginIDInputField.gameObject.SetActive(false);
        localLoginWarningPanel.SetActive(false);
        localLoginPanel.SetActive(true);
        // Without a code the user has to fetch one, so the code field opens and the flow waits for
        // Next. With a code the step is skipped and the login goes out at once, leaving the
        // loading panel up.
        if (string.IsNullOrEmpty(loginCode))
        {
            instructionText.text = LOCAL_CODE_INSTRUCTION;
            show(loginCodeInputField, true, true);
            string page = LambdaClient.followEndpoint(redirectCaptchaURL);
            showLoginCodePage(page);
            LoadingManager.showLoading(false);
            if (!string.IsNullOrEmpty(page)) DialogPanelManager.openURL(page);
            return;
        }
        loginCodeInputField.gameObject.SetActive(false);
        loginCodeInputField.text = loginCode;
        LoginClient.loginWithLoginCode("local", localLoginIDText.text, loginCode, token, GameController.controller.notificationRegistrationID,
            loginWithLoginCodeSuccessCallback, loginWithLoginCodeFailedCallback);
    }

    public void emailLoginRequestSuccessCallback(string token, string redirectCaptchaURL, string loginCode)
    {
        loginRequestToken = token;
        instructionText.text = EMAIL_CODE_INSTRUCTION;
        hideError();
        // The address stays in view but locked, and that pair is what handleNextButtonClick takes
        // as an email login waiting for its code. Left editable, Next would send a new login
        // request instead of the code.
        show(emailInputField, true, false);
        emailCheckPanel.SetActive(false);
        termsCheckPanel.SetActive(false);
        localLoginIDInputField.gameObject.SetActive(false);
        localLoginPanel.SetActive(false);
        displayNameField.gameObject.SetActive(false);
        show(loginCodeInputField, true, true);
        // Null hides the page field, which an earlier local login may have left showing.
        showLoginCodePage(null);
        // A server on this machine hands the code back: it is filled in rather than mailed only.
        if (!string.IsNullOrEmpty(loginCode))
        {
            loginCodeInputField.text = loginCode;
            instructionText.text = LOCAL_SERVER_CODE_INSTRUCTION;
        }
        LoadingManager.showLoading(false);
    }

    public const string LOCAL_SERVER_CODE_INSTRUCTION = "The local server made your login code: press Next.";

    /// <summary>
    /// A null or empty address blanks the field and hides it; a scene without the field is
    /// accepted.
    /// </summary>
    void showLoginCodePage(string address)
    {
        if (loginCodePageField == null) return;
        loginCodePageField.text = address ?? "";
        loginCodePageField.gameObject.SetActive(!string.IsNullOrEmpty(address));
    }

    /// <summary>
    /// The steps run in order: save to disk, create the game data with the session token, then
    /// start the game, whose answer updates that data. A failed write is logged and does not stop
    /// the login.
    /// </summary>
    public void loginWithLoginCodeSuccessCallback(string userID, string localLoginID, string email, string deviceToken,
        string sessionToken, bool notificationEnabled, int tutorialLevel)
    {
        hideError();
        show(loginCodeInputField, false, false);
        try
        {
            SaveGameManager.saveUserData(userID, localLoginID, email, deviceToken);
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            // The session works without it; only the next launch has to log in again.
            Debug.LogError("[ZRK] ConnectFlowManager.loginWithLoginCodeSuccessCallback cannot write the user save: " + e.Message);
            AnalyticsManager.logError("ConnectionFlowManager.loginWithLoginCodeSuccessCallback", "save user data failed", e.Message);
        }
        GameDataManager.createGameDataWithUser(userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel, "");
        StartGameClient.startGame(startGameForegroundSuccessCallback, startGameForegroundFailedCallback);
        if (registrationFlow) AnalyticsManager.registrationComplete(userID, email, localLoginID);
        else AnalyticsManager.loginComplete(userID, email, localLoginID);
    }

    /// <summary>
    /// A login goes straight to its scene. A registration stays on the panel and turns it into the
    /// display name step.
    /// </summary>
    public void startGameForegroundSuccessCallback(StartGameResponse response)
    {
        GameDataManager.updateGameData(response);
        if (!registrationFlow)
        {
            handleLoadScene();
            return;
        }
        instructionText.text = DISPLAY_NAME_INSTRUCTION;
        hideError();
        // The address and code fields must be out of the way here: handleNextButtonClick tests
        // them before the name field, so either one left open would catch the press.
        show(emailInputField, false, false);
        loginCodeInputField.gameObject.SetActive(false);
        termsCheckPanel.SetActive(false);
        emailCheckPanel.SetActive(false);
        localLoginIDInputField.gameObject.SetActive(false);
        // The new account's login id stays in view, to read and copy, until the name is confirmed.
        string loginID = GameDataManager.getGameData()?.user?.localLoginID ?? "";
        localLoginIDText.text = loginID;
        // An account without a local login id, for which the text is empty, gets no panel.
        localLoginPanel.SetActive(loginID.Length > 0);
        localLoginWarningPanel.SetActive(false);
        show(displayNameField, true, true);
        displayNameField.text = GameDataManager.getGameData()?.user?.displayName ?? "";
        LoadingManager.showLoading(false);
    }

    /// <summary>
    /// The answer carries no name, so the game data takes it from the field, which must still hold
    /// what was sent.
    /// </summary>
    public void updateDisplayNameSuccessCallback()
    {
        var user = GameDataManager.getGameData()?.user;
        if (user != null) user.displayName = displayNameField.text;
        hideError();
        show(displayNameField, true, false);
        handleLoadScene();
    }

    // ---- failures ----

    void failed()
    {
        // Hides the previous error, so callers run this before showError; the other way round the
        // new message would vanish.
        hideError();
        LoadingManager.showLoading(false);
    }

    /// <summary>
    /// For failures with no reaction of their own. The user sees the access key text if
    /// accessKeyProblem returns one, else the general message, while the raw message goes to the
    /// log and analytics.
    /// </summary>
    void systemError(string callback, string description, string message)
    {
        showDialogMessage(LambdaClient.accessKeyProblem(message) ?? SYSTEM_ERROR_MESSAGE);
        Debug.LogError("[ZRK] ConnectFlowManager." + callback + " message:" + message);
        AnalyticsManager.loginError(flowName, message);
        AnalyticsManager.logError("ConnectionFlowManager." + callback, description, message);
    }

    /// <summary>
    /// True when the message contains at least one of the texts, matched by exact case, which is
    /// why two spellings of an invalid login code are listed below. The message must not be null.
    /// </summary>
    static bool has(string message, params string[] texts)
    {
        foreach (var t in texts)
        {
            if (message.Contains(t, System.StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void localLoginRequestFailedCallback(string message)
    {
        message ??= "";
        failed();
        // A missing account is something the user can correct, so it shows inline and the entry
        // form stays as it was.
        if (has(message, "not an existing loginID")) showError(ACCOUNT_MISSING);
        else systemError("localLoginRequestFailedCallback", "login request failed", message);
    }

    public void emailLoginRequestFailedCallback(string message)
    {
        message ??= "";
        failed();
        if (has(message, "Email not valid")) showError(EMAIL_INVALID);
        else if (has(message, "not an existing loginID")) showError(ACCOUNT_MISSING);
        else systemError("emailLoginRequestFailedCallback", "login request failed", message);
    }

    public void loginWithLoginCodeFailedCallback(string message)
    {
        message ??= "";
        failed();
        // Here "Unauthorized" is answered as a wrong code, unlike in the start game callbacks,
        // where it leads back to the main scene.
        if (has(message, "Unauthorized", "Login code cannot be empty", "Invalid Login code", "Invalid login code")) showError(INVALID_CODE);
        else if (has(message, CLIENT_UPGRADE_REQUIRED)) showDialogMessage(UPGRADE_MESSAGE);
        else systemError("loginWithLoginCodeFailedCallback", "login code failed", message);
    }

    public void startGameForegroundFailedCallback(string message)
    {
        message ??= "";
        failed();
        // The session is no longer accepted, so trying again from this panel would not help and
        // the main scene is loaded anew.
        if (has(message, "Session expired", "Unauthorized")) GameController.loadMainScene();
        else systemError("startGameForegroundFailedCallback", "start game failed", message);
    }

    public void updateDisplayNameFailedCallback(string message)
    {
        message ??= "";
        failed();
        // Worked out first but used second: an expired session wins over a refused name.
        string error = displayNameError(message, DISPLAY_NAME_NOT_ALPHANUMERIC);
        if (has(message, "Session expired", "Unauthorized")) GameController.loadMainScene();
        else if (error != null) showError(error);
        else systemError("updateDisplayNameFailedCallback", "update display name failed", message);
    }

    /// <summary>The inline text for a refused display name, or null when the message is no such refusal.</summary>
    public static string displayNameError(string message, string notAlphanumeric)
    {
        // The first match decides. A message containing "displayName is too long", for example,
        // gives the 26 character text, and one that matches nothing gives null, which tells the
        // caller to treat it as another failure. The caller supplies the wording for invalid
        // characters.
        if (has(message, "displayName not valid")) return "Display name cannot be blank";
        if (has(message, "displayName contains invalid character")) return notAlphanumeric;
        if (has(message, "displayName failed profanity check")) return "Display name failed profanity check.";
        if (has(message, "displayName is too long")) return "Display name cannot be longer than 26 characters";
        if (has(message, "displayName is already taken")) return "Someone already using the entered name";
        return null;
    }

    public void startGameBackgroundFailedCallback(string message)
    {
        message ??= "";
        // This start followed a successful detection, with the canvas on but the entry panel still
        // hidden, so the canvas goes before a dialog or scene takes over.
        canvas.enabled = false;
        failed();
        if (has(message, "Session expired", "Unauthorized")) GameController.loadMainScene();
        else if (has(message, CLIENT_UPGRADE_REQUIRED)) showDialogMessage(UPGRADE_MESSAGE);
        else systemError("startGameBackgroundFailedCallback", "start game failed", message);
    }
}
