/*
 * Runs both jobs of the panel through one Next button, whose step follows from which input field
 * is shown and open for typing. Linking takes two rounds: the address goes out first, the answer's
 * token is kept while the address field locks and the code field opens, then address, token and
 * code go out together. A confirmed link is written to the local save and the loaded user before
 * the map scene loads. A display name change takes one round and closes the panel. Sending raises
 * the loading panel, and the failure callbacks lower it before they choose a message.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;

namespace Quorvane;

/// <summary>
/// The settings panel that links an e-mail address to the signed-in account (request, then the
/// login code sent to it) or changes the in-game display name.
/// </summary>
public class LinkAccountManager : Component
{
    public const string LINK_INSTRUCTION = "Enter the email address to link to your account.  Email address is for account recovery only.";
    public const string DISPLAY_NAME_INSTRUCTION = "Please confirm your in game name.";
    public const string CODE_INSTRUCTION = "Please check your email and follow the instruction to obtain a login code.";
    public const string EMAIL_USED = "Email already link to an existing account.";

    public GameObject dialogPanelCanvas;
    public Text instructionText;
    public Text errorText;
    public InputField emailInputField;
    public InputField loginCodeInputField;
    public InputField displayNameField;
    public Button nextButton;
    public Button cancelButton;
    public Canvas canvas;
    /// <summary>This panel's text has no full stop, unlike the connect flow's.</summary>
    public const string DISPLAY_NAME_NOT_ALPHANUMERIC = "Display name must be alphanumeric";

    /// <summary>
    /// Must be set before showMenu, which lays out the fields from it; after that Next goes by the
    /// state of the fields.
    /// </summary>
    public bool linkAccountFlow;
    /// <summary>
    /// Set when the address request succeeds and sent back with the login code, so the confirmation
    /// refers to that request.
    /// </summary>
    public string loginRequestToken;

    protected override void Awake()
    {
        canvas ??= gameObject.GetComponent<Canvas>();
        if (canvas != null) canvas.enabled = false;
    }

    protected override void Start()
    {
        if (nextButton != null) nextButton.onClick += handleNextButtonClick;
        if (cancelButton != null) cancelButton.onClick += handleCancelButtonClick;
        // Reports a refused character while the name is being typed, before anything is sent.
        displayNameField?.onCharacterRefused.AddListener(_ => showError(DISPLAY_NAME_NOT_ALPHANUMERIC));
    }

    public bool isShown() => canvas != null && canvas.enabled;

    public void handleLinkAccountButtonClick()
    {
        linkAccountFlow = true;
        showMenu();
        AnalyticsManager.genericButtonAction("linkAccount");
    }

    public void handleUpdateDisplayNameButtonClick()
    {
        linkAccountFlow = false;
        showMenu();
        AnalyticsManager.genericButtonAction("updateDisplayName");
    }

    /// <summary>
    /// Puts the panel in the first step of the chosen flow, whatever state the last use left it in.
    /// Fields of the other flow are hidden because a field left shown and open could catch the next
    /// press of Next.
    /// </summary>
    public void showMenu()
    {
        canvas.enabled = true;
        hideError();
        if (linkAccountFlow)
        {
            show(emailInputField, true, true);
            displayNameField.gameObject.SetActive(false);
            instructionText.text = LINK_INSTRUCTION;
        }
        else
        {
            instructionText.text = DISPLAY_NAME_INSTRUCTION;
            show(emailInputField, false, false);
            show(displayNameField, true, true);
            // Prefills the current name so that it can be confirmed or edited; without loaded game
            // data the field starts empty.
            displayNameField.text = GameDataManager.getGameData()?.user?.displayName ?? "";
        }
        // The code belongs to the second step, so it is hidden and emptied here and shown again
        // once an address request succeeds.
        loginCodeInputField.gameObject.SetActive(false);
        loginCodeInputField.text = "";
    }

    public void handleCancelButtonClick()
    {
        // The fields keep their state until showMenu lays them out again.
        canvas.enabled = false;
    }

    static void show(Selectable field, bool shown, bool interactable)
    {
        field.gameObject.SetActive(shown);
        field.interactable = interactable;
    }

    static bool shownAndInteractable(Selectable field) => field.gameObject.ActiveSelf && field.interactable;

    /// <summary>
    /// Tests the fields in the order address, code, display name and acts on the first that fits.
    /// After an accepted request, for example, the address field is shown but locked, so the first
    /// test fails and the open code field takes the press.
    /// </summary>
    public void handleNextButtonClick()
    {
        if (shownAndInteractable(emailInputField) && emailInputField.text.Length > 0)
        {
            if (!validateEmailInputField()) return;
            LoadingManager.showLoading(true);
            // This first round passes true with an empty token and code; the confirmation passes
            // false with both filled in.
            UserClient.linkAccount(true, "email", emailInputField.text, "", "", linkAccountRequestSuccessCallback, linkAccountRequestFailedCallback);
            return;
        }
        if (shownAndInteractable(loginCodeInputField))
        {
            LoadingManager.showLoading(true);
            string code = loginCodeInputField.text;
            if (string.IsNullOrEmpty(code))
            {
                // showError also lowers the loading panel raised above, so returning here leaves
                // the code field usable.
                showError(ConnectFlowManager.CODE_EMPTY);
                return;
            }
            // An address field that is shown but locked marks an accepted request, so the address
            // sent with the code is the one the request was made for.
            if (emailInputField.gameObject.ActiveSelf && !emailInputField.interactable && validateEmailInputField())
            {
                UserClient.linkAccount(false, "email", emailInputField.text, loginRequestToken, code,
                    linkAccountWithLoginCodeSuccessCallback, linkAccountWithLoginCodeFailedCallback);
            }
            else
            {
                // No valid address to confirm: nothing is pending, so the loading panel goes.
                Debug.Log("[ZRK] LinkAccountManager.handleNextButtonClick 4");
                LoadingManager.showLoading(false);
            }
            return;
        }
        if (shownAndInteractable(displayNameField))
        {
            LoadingManager.showLoading(true);
            UserClient.updateDisplayName(displayNameField.text, updateDisplayNameSuccessCallback, updateDisplayNameFailedCallback);
        }
    }

    public bool validateEmailInputField()
    {
        // For "player@host" the domain has no dot, so the check returns the invalid-address text;
        // null means the address may be sent.
        string problem = EmailSyntax.problem(emailInputField.text);
        if (problem == null) return true;
        showError(problem);
        return false;
    }

    /// <summary>
    /// Lowers the loading panel as well, so callers can report an error after raising it without a
    /// call of their own.
    /// </summary>
    public void showError(string message)
    {
        errorText.text = message;
        errorText.gameObject.SetActive(true);
        LoadingManager.showLoading(false);
    }

    void hideError() => errorText.gameObject.SetActive(false);

    public void showDialogMessage(string message)
    {
        // Prefers the dialog assigned to this panel, then the scene's current one; with neither,
        // the message is dropped.
        var dialog = dialogPanelCanvas?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;
        dialog?.showDialog(message);
    }

    // ---- answers ----

    public void linkAccountRequestSuccessCallback(string token)
    {
        loginRequestToken = token;
        instructionText.text = CODE_INSTRUCTION;
        hideError();
        // Locking the address while opening the code field is what moves Next on to the
        // confirmation step.
        show(emailInputField, true, false);
        show(loginCodeInputField, true, true);
        LoadingManager.showLoading(false);
    }

    public void linkAccountWithLoginCodeSuccessCallback(string ignored)
    {
        hideError();
        // With the code field locked too, another press of Next finds no open field and sends
        // nothing while the map scene loads.
        show(loginCodeInputField, true, false);
        string address = emailInputField.text;
        var save = SaveGameManager.loadUserData();
        try
        {
            // Only the address changes; the other saved values are passed back as they were read.
            // Without an existing save nothing is written.
            if (save != null) SaveGameManager.saveUserData(save.userID, save.localLoginID, address, save.deviceToken, save.cityID);
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            // The backend holds the link; the local copy only prefills a later login.
            Debug.LogError("[ZRK] LinkAccountManager.linkAccountWithLoginCodeSuccessCallback cannot write the user save: " + e.Message);
        }
        var user = GameDataManager.getGameData()?.user;
        // Keeps the user data in memory in step with the new link, even when the local save could
        // not be written.
        if (user != null) user.email = address;
        GameController.loadMapScene();
    }

    public void updateDisplayNameSuccessCallback()
    {
        var user = GameDataManager.getGameData()?.user;
        if (user != null) user.displayName = displayNameField.text;
        hideError();
        show(displayNameField, true, false);
        LoadingManager.showLoading(false);
        canvas.enabled = false;
    }

    // ---- failures ----

    void failed()
    {
        hideError();
        LoadingManager.showLoading(false);
    }

    /// <summary>
    /// The player sees a general message, while the backend's own text goes to the log and to
    /// analytics.
    /// </summary>
    void systemError(string logLine, string location, string description, string message)
    {
        showDialogMessage(ConnectFlowManager.SYSTEM_ERROR_MESSAGE);
        Debug.LogError(logLine + message);
        AnalyticsManager.logError(location, description, message);
    }

    /// <summary>
    /// Matching is case-sensitive, which is why callers list both "Invalid Login code" and "Invalid
    /// login code". The message must not be null, so callers turn null into an empty string first.
    /// </summary>
    static bool has(string message, params string[] texts)
    {
        foreach (var t in texts)
        {
            if (message.Contains(t, System.StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void linkAccountRequestFailedCallback(string message)
    {
        message ??= "";
        failed();
        if (has(message, "Email not valid")) showError(ConnectFlowManager.EMAIL_INVALID);
        else if (has(message, "not an existing loginID")) showError(ConnectFlowManager.ACCOUNT_MISSING);
        else if (has(message, "Email already used")) showError(EMAIL_USED);
        else systemError("[ZRK] LinkAccountManager.linkAccountRequestFailedCallback message:",
            "LinkAccountManager.linkAccountRequestFailedCallback", "link account request failed", message);
    }

    public void linkAccountWithLoginCodeFailedCallback(string message)
    {
        message ??= "";
        failed();
        if (has(message, "Unauthorized", "Login code cannot be empty", "Invalid Login code", "Invalid login code")) showError(ConnectFlowManager.INVALID_CODE);
        else if (has(message, LoginDetectionManager.CLIENT_UPGRADE_REQUIRED)) showDialogMessage(ConnectFlowManager.UPGRADE_MESSAGE);
        else systemError("[ZRK] LinkAccountManager.loginWithLoginCodeFailedCallback message:",
            "LinkAccountManager.loginWithLoginCodeFailedCallback", "login code failed", message);
    }

    public void updateDisplayNameFailedCallback(string message)
    {
        message ??= "";
        failed();
        string error = ConnectFlowManager.displayNameError(message, DISPLAY_NAME_NOT_ALPHANUMERIC);
        // An expired session is tested before the name error, since it sends the player back to
        // the main scene, where the game data is cleared.
        if (has(message, "Session expired", "Unauthorized")) GameController.loadMainScene();
        else if (error != null) showError(error);
        else systemError("[ZRK] LinkAccountManager.updateDisplayNameFailedCallback message:",
            "LinkAccountManager.updateDisplayNameFailedCallback", "update display name failed", message);
    }
}
