/*
 * Builds the map's settings menu and the account panel, and wires their controls to
 * SettingMenuManager and LinkAccountManager. mapSettings creates the account panel first, then the
 * menu whose buttons open it, then the button on the map's interface that shows the menu. It also
 * registers a back-key handler that passes each press to backOut, which picks one open layer to
 * close. The dialog manager is read once during the build, so it has to exist by then to be wired
 * in.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The map's settings menu with the account actions, and the link-account / display-name panel it opens.</summary>
public static class AccountPanelBuilder
{
    /// <summary>
    /// The account panel's order is higher than the menu's, in line with backOut, which closes the
    /// account panel before it turns to the menu.
    /// </summary>
    public const int SETTINGS_ORDER = 50;
    public const int LINK_ORDER = 60;

    /// <summary>Adds the settings button to the map's interface canvas and builds the menu and the account panel.</summary>
    public static SettingMenuManager mapSettings(GameObject hud)
    {
        var dialog = DialogPanelManager.dialogPanelManager;
        // Built before the menu because the click handlers and the back-key handler below capture
        // it.
        var link = linkPanel(dialog);

        var root = canvas("SettingsCanvas", SETTINGS_ORDER);
        // The canvas stays inactive until the controls are built and the manager's fields are set,
        // so the manager does not become active on a half-wired menu.
        root.SetActive(false);
        var menu = fill(root, "Menu");
        panel(fill(menu, "Shade"), shadeColour);
        var box = centred(menu, "Panel", Vector2.Zero, new Vector2(480, 700));
        panel(box, panelColour);
        var mgr = root.AddComponent<SettingMenuManager>();
        mgr.dialogPanel = dialog?.gameObject;
        // The menu's manager receives the Menu node, which holds the shade and the box, whereas
        // the account panel's manager receives a Canvas component.
        mgr.canvas = menu;

        text(box, "Title", "SETTINGS", 34, new Vector2(0, 300), new Vector2(440, 60));
        // The menu's buttons, one under the other; Link Email hides once the account has an address.
        var items = column(box, "Items", 257, 360, 12);
        // Entries pass a zero position because the column places them; their order on screen
        // follows the order of these calls, with the game settings button added last.
        Button add(string name, string caption, Color colour, Action onClick) =>
            button(items, name, caption, Vector2.Zero, new Vector2(360, 64), colour, onClick);
        add("ResumeButton", "Resume", buttonColour, mgr.close);
        // The menu closes before the account panel opens, so the two are not left stacked. The
        // button is also kept on the manager, which needs it to hide the entry.
        mgr.linkAccountButton = add("LinkAccountButton", "Link Email", buttonColour, () => { mgr.close(); link.handleLinkAccountButtonClick(); });
        add("DisplayNameButton", "Change Name", buttonColour, () => { mgr.close(); link.handleUpdateDisplayNameButtonClick(); });
        add("LeaveButton", "Main Menu", quietColour, mgr.navigateToMain);
        add("SignOutButton", "Sign Out", quietColour, mgr.handleSignOutButtonClick);
        var gameSettings = SettingsPanelBuilder.menuButton(items, mgr, Vector2.Zero);

        // Shared height of the three link buttons, measured from the box's centre. At 140 wide and
        // 150 apart they leave gaps of 10 and span -220 to 220, inside the box's half width of
        // 240; the version line sits 68 lower, at -303, above the bottom edge at -350.
        const float links = -235;
        button(box, "LicencesButton", "Licences", new Vector2(-150, links), new Vector2(140, 56), quietColour, mgr.handleSourceCreditLink, 20);
        button(box, "PrivacyButton", "Privacy", new Vector2(0, links), new Vector2(140, 56), quietColour, mgr.handlePrivacyPolicyLink, 20);
        button(box, "TermsButton", "Terms", new Vector2(150, links), new Vector2(140, 56), quietColour, mgr.handleTermsLink, 20);
        text(box, "Version", "Version " + Application.version, 16, new Vector2(0, links - 68), new Vector2(440, 30), colour: dimTextColour);
        root.SetActive(true);

        // Parented to the map's interface, not the settings canvas, so it does not depend on the
        // menu being shown. The zero-sized anchor hangs from the top right corner: a 110 by 70
        // button centred at (-70, -50) leaves a margin of 15 on both sides.
        button(node(hud, "SettingsAnchor", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-70, -50), Vector2.Zero),
            "SettingsButton", "MENU", Vector2.Zero, new Vector2(110, 70), quietColour, mgr.show, 22);
        CommonPanels.backButton(() => backOut(dialog, link, gameSettings, mgr));
        return mgr;
    }

    /// <summary>
    /// The back key on the map closes the topmost of a dialog, the help pages, the account panel, the
    /// game settings and the menu, one per press; a call in progress keeps them open.
    /// </summary>
    static void backOut(DialogPanelManager dialog, LinkAccountManager link, SettingsPanelManager gameSettings, SettingMenuManager menu)
    {
        // The press is swallowed here, so nothing beneath the loading display closes during a
        // call.
        if (LoadingManager.loadingManager != null && LoadingManager.loadingManager.isShown()) return;
        if (dialog != null && dialog.isShown())
        {
            dialog.handleBackButtonClick();
            return;
        }
        // Looked up on each press, since the help pages are not handed to this builder and may be
        // absent. The final else has no isShown check: with nothing else open the press reaches
        // the menu's manager even if the menu is hidden, and that manager decides what happens.
        var tutorial = GameObject.FindObjectOfType<TutorialUIManager>();
        if (tutorial != null && tutorial.isShown()) tutorial.handleClostButton();
        else if (link.isShown()) link.handleCancelButtonClick();
        else if (gameSettings.isShown()) gameSettings.close();
        else menu.handleBackButtonClick();
    }

    public static LinkAccountManager linkPanel(DialogPanelManager dialog)
    {
        var root = canvas("LinkAccountCanvas", LINK_ORDER);
        root.SetActive(false);
        var mgr = root.AddComponent<LinkAccountManager>();
        mgr.canvas = root.GetComponent<Canvas>();
        mgr.dialogPanelCanvas = dialog?.gameObject;
        panel(fill(root, "Shade"), shadeColour);
        var box = centred(root, "Panel", Vector2.Zero, new Vector2(500, 460));
        panel(box, panelColour);

        text(box, "Title", "ACCOUNT", 32, new Vector2(0, 190), new Vector2(460, 50));
        mgr.instructionText = text(box, "Instruction", "", 20, new Vector2(0, 120), new Vector2(460, 90));
        // The email field and the display-name field below share the same centre, (0, 40), so
        // showing both would overlap them. The builder does not choose between them; the manager
        // gets a reference to each.
        mgr.emailInputField = inputField(box, "EmailInput", "name@example.com", new Vector2(0, 40), new Vector2(460, 56), ContentType.EmailAddress);
        mgr.loginCodeInputField = inputField(box, "LoginCodeInput", "Login code", new Vector2(0, -30), new Vector2(300, 56), fontSize: 26);
        // Typed as is: the backend's checks name what is wrong with a name (no filter, no cut).
        mgr.displayNameField = inputField(box, "DisplayNameInput", "Display name", new Vector2(0, 40), new Vector2(460, 60), ContentType.Standard, 26);
        mgr.errorText = text(box, "Error", "", 20, new Vector2(0, -90), new Vector2(460, 44), colour: new Color(1f, 0.55f, 0.5f, 1f));
        mgr.errorText.gameObject.SetActive(false);
        // Next and Cancel are created without a click action; the manager holds the references
        // through which they can be given one. The back key does not depend on that, as backOut
        // calls handleCancelButtonClick directly.
        mgr.nextButton = button(box, "NextButton", "Next", new Vector2(110, -170), new Vector2(200, 70), buttonColour, null);
        mgr.cancelButton = button(box, "CancelButton", "Cancel", new Vector2(-110, -170), new Vector2(200, 70), quietColour, null);
        root.SetActive(true);
        return mgr;
    }
}
