using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The main menu's connect panel: entry fields, code and display name, terms, next and cancel.</summary>
public static class ConnectPanelBuilder
{
    /// <summary>
    /// Below the shared dialog (100) and the loading screen (90), so both can cover the form.
    /// </summary>
    public const int CONNECT_ORDER = 40;

    public static ConnectFlowManager build(DialogPanelManager dialog)
    {
        var root = canvas("ConnectCanvas", CONNECT_ORDER);
        root.SetActive(false);
        var mgr = root.AddComponent<ConnectFlowManager>();
        mgr.canvas = root.GetComponent<Canvas>();
        mgr.dialogPanelCanvas = dialog.gameObject;

        var panelObj = fill(root, "ConnectFlowPanel");
        panel(fill(panelObj, "Shade"), shadeColour);
        var box = centred(panelObj, "Panel", Vector2.Zero, new Vector2(500, 720));
        // Opaque, so the menu's title and buttons do not show through the form.
        panel(box, new Color(panelColour.r, panelColour.g, panelColour.b, 1f));
        mgr.connectFlowPanel = panelObj;

        text(box, "Title", "CONNECT", 32, new Vector2(0, 318), new Vector2(460, 50));
        mgr.instructionText = text(box, "Instruction", "", 22, new Vector2(0, 250), new Vector2(460, 80));

        mgr.localLoginPanel = centred(box, "LocalLoginPanel", new Vector2(0, 176), new Vector2(460, 90));
        text(mgr.localLoginPanel, "Label", "Your login ID (keep it to sign in elsewhere)", 16, new Vector2(0, 28), new Vector2(460, 26), colour: dimTextColour);
        mgr.localLoginIDText = inputField(mgr.localLoginPanel, "LocalLoginID", "", new Vector2(0, -14), new Vector2(460, 50), fontSize: 15);
        mgr.localLoginIDText.readOnly = true;
        mgr.localLoginWarningPanel = centred(box, "LocalLoginWarningPanel", new Vector2(0, -280), new Vector2(460, 30));
        text(mgr.localLoginWarningPanel, "Message", "Without an email address, keep your login ID safe.", 16, Vector2.Zero, new Vector2(460, 30), colour: dimTextColour);

        mgr.localLoginIDInputField = inputField(box, "LocalLoginIDInput", "Login ID", new Vector2(0, 160), new Vector2(460, 56), fontSize: 18);
        label(mgr.localLoginIDInputField, "Login ID", 460);

        mgr.emailCheckPanel = centred(box, "EmailCheckPanel", new Vector2(0, 100), new Vector2(460, 50));
        mgr.emailCheckToggle = toggle(mgr.emailCheckPanel, "EmailCheckToggle", "Add a recovery email", Vector2.Zero, new Vector2(360, 46));
        mgr.emailInputField = inputField(box, "EmailInput", "name@example.com", new Vector2(0, 66), new Vector2(460, 56), ContentType.EmailAddress);
        mgr.emailInputLabel = label(mgr.emailInputField, "Email Address", 460);

        // Below the e-mail field, which stays on show while its code is entered.
        mgr.loginCodeInputField = inputField(box, "LoginCodeInput", "Login code", new Vector2(0, -120), new Vector2(300, 60), fontSize: 26);
        label(mgr.loginCodeInputField, "Login Code", 300);
        // Where the code is made, in the window for a player without a browser; shown with the code field.
        mgr.loginCodePageField = inputField(mgr.loginCodeInputField.gameObject, "LoginCodePage", "", new Vector2(0, 186), new Vector2(460, 56), fontSize: 14);
        mgr.loginCodePageField.readOnly = true;
        label(mgr.loginCodePageField, "Login code page", 460);
        mgr.loginCodePageField.gameObject.SetActive(false);
        // Clear of the login ID shown above it at the end of registration.
        // Typed as is: the backend's checks name what is wrong with a name (no filter, no cut).
        mgr.displayNameField = inputField(box, "DisplayNameInput", "Display name", new Vector2(0, 54), new Vector2(460, 58), ContentType.Standard, 26);
        label(mgr.displayNameField, "Display Name", 460);

        mgr.errorText = text(box, "Error", "", 20, new Vector2(0, -10), new Vector2(460, 50), colour: new Color(1f, 0.55f, 0.5f, 1f));
        mgr.errorText.gameObject.SetActive(false);

        mgr.termsCheckPanel = centred(box, "TermsCheckPanel", new Vector2(0, -90), new Vector2(460, 100));
        mgr.termsCheckToggle = toggle(mgr.termsCheckPanel, "TermsToggle", "I have read the terms of use", new Vector2(0, 22), new Vector2(400, 46));
        button(mgr.termsCheckPanel, "TermsLink", "Terms", new Vector2(-80, -30), new Vector2(140, 40), quietColour, mgr.handleTermsLink, 18);
        button(mgr.termsCheckPanel, "PrivacyLink", "Privacy", new Vector2(80, -30), new Vector2(140, 40), quietColour, mgr.handlePrivacyPolicyLink, 18);

        mgr.nextButton = button(box, "NextButton", "Next", new Vector2(110, -200), new Vector2(200, 70), buttonColour, null);
        mgr.cancelButton = button(box, "CancelButton", "Cancel", new Vector2(-110, -200), new Vector2(200, 70), quietColour, null);

        panelObj.SetActive(false);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>A caption above a field's left edge; a child of the field, so it is shown and hidden with it.</summary>
    static Text label(InputField field, string caption, float fieldWidth) =>
        text(field.gameObject, "Label", caption, 18, new Vector2(-fieldWidth / 2 + 100, 44), new Vector2(200, 28), TextAnchor.MiddleLeft, dimTextColour);
}
