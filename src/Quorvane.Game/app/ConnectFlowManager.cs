/*
 * Runs the connect panel as a chain of steps. A connect button sets registrationFlow and starts
 * the detection, whose outcome arrives in one of the handle overrides: start the game, close with
 * a dialog, or open the entry form. From there Next drives everything, and the current step is not
 * stored but read from which fields are shown and interactable. The callbacks that move the flow
 * on therefore do so by changing those fields, and loginRequestToken links a login request to the
 * code that follows it.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using static Quorvane.Lambda.StartGameClient;

namespace Quorvane;

/// <summary>
/// The main menu's connect panel: runs the start-up detection on either connect button, then walks
/// the user through a login request, a login code and, for a new account, the display name.
/// </summary>
public partial class ConnectFlowManager : LoginDetectionManager
{
    public const string LOGIN_ENTRY_INSTRUCTION = "Enter either a login ID or \nan email address to login";
    public const string REGISTRATION_INSTRUCTION = "Registration";
    public const string LOCAL_CODE_INSTRUCTION = "Please enter a login code below.";
    public const string EMAIL_CODE_INSTRUCTION = "Please check your email and follow the instruction to obtain a login code.";
    public const string DISPLAY_NAME_INSTRUCTION = "Please confirm your in game name.";
    public const string EMAIL_LABEL = "Email Address";
    public const string RECOVERY_EMAIL_LABEL = "Recovery Email";
    public const string UPGRADE_MESSAGE = "There is a new version available.  Please update your app now.";
    public const string NETWORK_MESSAGE = "Network connection error!  Please try again later.";
    public const string SYSTEM_ERROR_MESSAGE = "System error!  Please try again later.";
    public const string EMAIL_BLANK = EmailSyntax.BLANK;
    public const string EMAIL_INVALID = EmailSyntax.INVALID;
    public const string ACCOUNT_MISSING = "Account does not exist.";
    public const string INVALID_CODE = "Invalid code";
    public const string CODE_EMPTY = "Login code cannot be empty.";
    public const string NO_LOGIN_GIVEN = "Please provide either a login ID or email address.";

    public GameObject connectFlowPanel;
    public GameObject dialogPanelCanvas;
    public Text instructionText;
    public Text errorText;
    public GameObject localLoginPanel;
    public GameObject localLoginWarningPanel;
    public InputField localLoginIDText;
    public InputField localLoginIDInputField;
    public GameObject emailCheckPanel;
    public Toggle emailCheckToggle;
    public InputField emailInputField;
    public Text emailInputLabel;
    public InputField loginCodeInputField;
    /// <summary>The login-code page's address, shown with the code field (read only).</summary>
    public InputField loginCodePageField;
    public InputField displayNameField;
    public GameObject termsCheckPanel;
    public Toggle termsCheckToggle;
    public Button nextButton;
    public Button cancelButton;
    public Canvas canvas;
    /// <summary>
    /// Set by the entry buttons before detection starts. It decides the form's layout, the kind of
    /// login request, the analytics name and whether a display name is asked for at the end.
    /// </summary>
    public bool registrationFlow;
    /// <summary>
    /// The login id made for the latest registration without an email address.
    /// </summary>
    public string generatedGUID;
    /// <summary>
    /// Filled by a successful login request and sent along with the code; emptied on connect and on
    /// cancel so that no attempt starts with an earlier token.
    /// </summary>
    public string loginRequestToken;

    string flowName => registrationFlow ? "registration" : "login";

    /// <summary>
    /// The canvas starts disabled and handleConnectButtonClick enables it.
    /// </summary>
    protected override void Awake()
    {
        canvas ??= gameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.enabled = false;
    }

    protected override void Start()
    {
        if (nextButton != null) nextButton.onClick += handleNextButtonClick;
        if (cancelButton != null) cancelButton.onClick += handleCancelButtonClick;
        if (emailCheckToggle != null) emailCheckToggle.onValueChanged += _ => handleEmailToggle();
        // A character the font cannot draw is no letter of a name: the field says so as the backend would.
        displayNameField?.onCharacterRefused.AddListener(_ => showError(DISPLAY_NAME_NOT_ALPHANUMERIC));
    }

    // ---- buttons ----

    public const string DISPLAY_NAME_NOT_ALPHANUMERIC = "Display name must be alphanumeric.";

    public const string NEW_ACCOUNT_SIGNED_IN = "This device is signed in.  A new account signs it out: keep this login to come back to it.";

    /// <summary>While the device is signed in, a new account first asks, showing the login that would be left.</summary>
    public void handleNewAccountButtonClick()
    {
        // Signed in takes both a user id and a device token. A save made by rememberEmail for a
        // new user has an address but empty ids, so it does not count and registration starts
        // without asking.
        var save = SaveGameManager.loadUserData();
        bool signedIn = save != null && !string.IsNullOrEmpty(save.userID) && !string.IsNullOrEmpty(save.deviceToken);
        var dialog = dialogPanelCanvas?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;
        // With no dialog to ask through, registration goes ahead directly.
        if (!signedIn || dialog == null)
        {
            startRegistration();
            return;
        }
        // The local login id is preferred, and the email address stands in when there is none.
        string login = !string.IsNullOrEmpty(save.localLoginID) ? save.localLoginID : save.email;
        // The device token is cleared only once the user confirms, and before detection starts.
        // Cancel does nothing, so the device stays signed in.
        dialog.showAddress(NEW_ACCOUNT_SIGNED_IN, login, "New Account", "Cancel", () =>
        {
            SaveGameManager.clearUserDeviceToken();
            startRegistration();
        }, () => { });
    }

    void startRegistration()
    {
        // Must be set before the connect call, because the detection's outcomes branch on it.
        registrationFlow = true;
        AnalyticsManager.registrationStart();
        handleConnectButtonClick();
    }

    public void handleExistingAccountButtonClick()
    {
        registrationFlow = false;
        AnalyticsManager.loginStart();
        handleConnectButtonClick();
    }

    /// <summary>
    /// The canvas comes on with its entry panel hidden, so only the loading panel shows over it
    /// until the detection reports. handleLoginRequestFlow brings the entry panel back if the user
    /// has to log in.
    /// </summary>
    public void handleConnectButtonClick()
    {
        loginRequestToken = "";
        connectFlowPanel.SetActive(false);
        canvas.enabled = true;
        LoadingManager.showLoading(true);
        StartCoroutine(detectLoginState(true));
    }

    public void handleCancelButtonClick()
    {
        loginRequestToken = "";
        connectFlowPanel.SetActive(false);
        canvas.enabled = false;
    }

    /// <summary>
    /// Unticking also empties the field, so a later tick starts blank and no hidden address
    /// lingers.
    /// </summary>
    public void handleEmailToggle()
    {
        if (emailCheckToggle.isOn)
        {
            emailInputField.gameObject.SetActive(true);
        }
        else
        {
            emailInputField.gameObject.SetActive(false);
            emailInputField.text = "";
        }
    }

    public void handlePrivacyPolicyLink() => DialogPanelManager.openURL(EnvironmentManager.getEnvStr("privacy-policy-url"));

    public void handleTermsLink() => DialogPanelManager.openURL(EnvironmentManager.getEnvStr("terms-url"));

    // ---- detection outcomes ----

    public override void handleLoginSuccess()
    {
        // Uses the background callbacks: no form is open yet, so a failure has to close the canvas
        // rather than return to a step.
        StartGameClient.startGame(startGameBackgroundSuccessCallback, startGameBackgroundFailedCallback);
    }

    /// <summary>
    /// The stored token was not accepted, so it is dropped and the user logs in by hand, with the
    /// known id and address prefilled.
    /// </summary>
    public override void handleLoginFailed(string localLoginID, string email)
    {
        SaveGameManager.clearUserDeviceToken();
        handleLoginRequestFlow(localLoginID, email);
    }

    public override void handleUpgradeRequire() => closeWithDialog(UPGRADE_MESSAGE);

    public override void handleServerMaintenanceMessage(string message) => closeWithDialog(message);

    public override void handleNetworkConnectionMessage()
    {
        closeWithDialog(NETWORK_MESSAGE);
        AnalyticsManager.logError("ConnectionFlowManager.handleNetworkConnectionMessage", "network error", "");
    }

    /// <summary>
    /// Takes the loading panel and the canvas away first, so the dialog is left alone on the menu.
    /// </summary>
    void closeWithDialog(string message)
    {
        LoadingManager.showLoading(false);
        canvas.enabled = false;
        showDialogMessage(message);
    }

    /// <summary>Opens the panel in login or registration entry, prefilled from the arguments or the local save.</summary>
    public override void handleLoginRequestFlow(string localLoginID, string email)
    {
        // Read once for both prefills below; it may be null.
        var save = SaveGameManager.loadUserData();
        hideError();
        show(emailInputField, true, true);
        termsCheckPanel.SetActive(true);
        termsCheckToggle.isOn = false;
        emailCheckPanel.SetActive(false);
        localLoginPanel.SetActive(false);
        if (registrationFlow)
        {
            instructionText.text = REGISTRATION_INSTRUCTION;
            emailInputLabel.text = RECOVERY_EMAIL_LABEL;
            // A toggle raises its event only when its value changes, so one that is already off
            // would not hide the field; the next statement does that directly. When it was on, its
            // handler also empties the address, so the prefill has to come later.
            emailCheckToggle.isOn = false;
            emailInputField.gameObject.SetActive(false);
            // The hidden id field is what later makes Next generate a login id instead of reading
            // a typed one.
            localLoginIDInputField.gameObject.SetActive(false);
        }
        else
        {
            instructionText.text = LOGIN_ENTRY_INSTRUCTION;
            emailInputLabel.text = EMAIL_LABEL;
            show(localLoginIDInputField, true, true);
        }

        // The argument wins, then the save, then empty text. With an empty argument and no save
        // the field ends up empty, and the validation below is skipped.
        string prefillEmail = !string.IsNullOrEmpty(email) ? email : save?.email ?? "";
        emailInputField.text = prefillEmail;
        // Shows at once what is wrong with a prefilled address; it has to follow hideError, which
        // would remove the message.
        if (!string.IsNullOrEmpty(prefillEmail)) validateEmailInputField();
        localLoginIDInputField.text = !string.IsNullOrEmpty(localLoginID) ? localLoginID : save?.localLoginID ?? "";

        localLoginPanel.SetActive(false);
        loginCodeInputField.gameObject.SetActive(false);
        // A code from an earlier attempt must not be sent with the next token.
        loginCodeInputField.text = "";
        displayNameField.gameObject.SetActive(false);
        LoadingManager.showLoading(false);
        // Shown last, when the fields already hold their state for this flow.
        connectFlowPanel.SetActive(true);
    }

    // ---- next ----

    static bool shownAndInteractable(Selectable field) => field.gameObject.ActiveSelf && field.interactable;

    /// <summary>
    /// Sets both properties that handleNextButtonClick reads to find the step. Shown but not
    /// interactable means a value already submitted.
    /// </summary>
    static void show(Selectable field, bool shown, bool interactable)
    {
        field.gameObject.SetActive(shown);
        field.interactable = interactable;
    }

    /// <summary>
    /// The order of the cases matters: a filled in address, the code, the display name, a generated
    /// id, then a typed id. In login entry with both an address and a login id filled in, the
    /// address is used. Each case ends the press, so one press sends at most one request.
    /// </summary>
    public void handleNextButtonClick()
    {
        // An empty address is not an error here; the press falls through to the login id.
        if (shownAndInteractable(emailInputField) && emailInputField.text.Length > 0)
        {
            if (!validateEmailInputField()) return;
            LoadingManager.showLoading(true);
            string address = emailInputField.text;
            rememberEmail(address);
            LoginClient.loginRequest(registrationFlow, "email", address, emailLoginRequestSuccessCallback, emailLoginRequestFailedCallback);
            AnalyticsManager.loginRequest(flowName, "email");
            return;
        }
        if (shownAndInteractable(loginCodeInputField))
        {
            LoadingManager.showLoading(true);
            string code = loginCodeInputField.text;
            if (string.IsNullOrEmpty(code))
            {
                // showError also takes the loading panel down, so returning straight away leaves
                // nothing hanging.
                showError(CODE_EMPTY);
                return;
            }
            string registration = GameController.controller.notificationRegistrationID;
            // A visible but locked address marks an email login. Otherwise the local id is used,
            // provided its text is on screen and not empty.
            if (emailInputField.gameObject.ActiveSelf && !emailInputField.interactable && validateEmailInputField())
            {
                LoginClient.loginWithLoginCode("email", emailInputField.text, code, loginRequestToken, registration,
                    loginWithLoginCodeSuccessCallback, loginWithLoginCodeFailedCallback);
            }
            else if (localLoginIDText.gameObject.ActiveInHierarchy && !string.IsNullOrEmpty(localLoginIDText.text))
            {
                LoginClient.loginWithLoginCode("local", localLoginIDText.text, code, loginRequestToken, registration,
                    loginWithLoginCodeSuccessCallback, loginWithLoginCodeFailedCallback);
            }
            else
            {
                // Neither an address nor a local id to log in with: nothing is pending, so the loading panel goes.
                Debug.Log("[ZRK] ConnectFlowManager.handleNextButtonClick 4");
                LoadingManager.showLoading(false);
            }
            return;
        }
        if (shownAndInteractable(displayNameField))
        {
            LoadingManager.showLoading(true);
            UserClient.updateDisplayName(displayNameField.text, updateDisplayNameSuccessCallback, updateDisplayNameFailedCallback);
            return;
        }
        // Reached in registration without an address, where the id field is hidden. The new id, 36
        // characters with hyphens, goes into localLoginIDText because the code step reads it from
        // there.
        if (!shownAndInteractable(localLoginIDInputField))
        {
            LoadingManager.showLoading(true);
            generatedGUID = System.Guid.NewGuid().ToString("D");
            localLoginIDText.text = generatedGUID;
            LoginClient.loginRequest(registrationFlow, "local", generatedGUID, localLoginRequestSuccessCallback, localLoginRequestFailedCallback);
            AnalyticsManager.loginRequest(flowName, "local");
            return;
        }
        string typed = localLoginIDInputField.text;
        if (string.IsNullOrEmpty(typed))
        {
            showError(NO_LOGIN_GIVEN);
            return;
        }
        // Copied to the display field, from which the code step takes the id it logs in with.
        localLoginIDText.text = typed;
        LoadingManager.showLoading(true);
        LoginClient.loginRequest(registrationFlow, "local", typed, localLoginRequestSuccessCallback, localLoginRequestFailedCallback);
        AnalyticsManager.loginRequest(flowName, "local");
    }

    /// <summary>
    /// Keeps the address being logged in with, so a restart while the code is on its way prefills it.
    /// A save that already names a user keeps its ids: the local login id may be the account's only key.
    /// </summary>
    static void rememberEmail(string address)
    {
        // A stored address is never replaced. A save with a user id but no address is rewritten
        // with the address added and its ids, device token and city carried over. A failed write
        // is only logged, since the login does not depend on it.
        var save = SaveGameManager.loadUserData();
        if (save != null && !string.IsNullOrEmpty(save.email)) return;
        try
        {
            if (save == null) SaveGameManager.saveUserData("", "", address, "");
            else SaveGameManager.saveUserData(save.userID, save.localLoginID, address, save.deviceToken, save.cityID);
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            Debug.LogError("[ZRK] ConnectFlowManager.rememberEmail cannot write the user save: " + e.Message);
        }
    }

    /// <summary>
    /// True when EmailSyntax finds no problem; otherwise the problem is already on screen when this
    /// returns false, so callers just stop.
    /// </summary>
    public bool validateEmailInputField()
    {
        string problem = EmailSyntax.problem(emailInputField.text);
        if (problem == null) return true;
        showError(problem);
        return false;
    }

    /// <summary>
    /// Also ends the loading state, so it can close any step that had begun waiting.
    /// </summary>
    public void showError(string message)
    {
        errorText.text = message;
        errorText.gameObject.SetActive(true);
        LoadingManager.showLoading(false);
    }

    void hideError() => errorText.gameObject.SetActive(false);

    /// <summary>
    /// Prefers the dialog on this scene's own canvas, then the shared one; with neither, the
    /// message is not shown.
    /// </summary>
    public void showDialogMessage(string message)
    {
        var dialog = dialogPanelCanvas?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;
        dialog?.showDialog(message);
    }
}
