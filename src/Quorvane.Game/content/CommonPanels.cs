/*
 * Builds the objects that scenes share: the game controller, the message dialog, the loading
 * screen with its network warning, and the back-key handler. The methods are independent and each
 * returns the manager it created. The first three assemble their object while it is inactive and
 * activate it last, so the component starts with its fields filled. The dialog and loading screens
 * also leave their canvas disabled, which keeps them invisible while their managers are live.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The panels every scene has: the app controller object, the dialog, the loading panel and the back key.</summary>
public static class CommonPanels
{
    /// <summary>
    /// The higher of the two orders, so a message can still be read and answered while the loading
    /// screen is up.
    /// </summary>
    public const int DIALOG_ORDER = 100;
    public const int LOADING_ORDER = 90;

    public static GameController controller(bool demoMode)
    {
        var obj = new GameObject("GameController");
        obj.SetActive(false);
        var c = obj.AddComponent<GameController>();
        // Must be set before the object is activated, so that the controller's startup code can
        // already see the mode.
        c.demoMode = demoMode;
        obj.SetActive(true);
        return c;
    }

    public static DialogPanelManager dialog()
    {
        var root = canvas("DialogCanvas", DIALOG_ORDER);
        root.SetActive(false);
        var c = root.GetComponent<Canvas>();
        panel(fill(root, "Shade"), shadeColour);
        var box = centred(root, "Dialog", new Vector2(0, 0), new Vector2(460, 300));
        panel(box, panelColour);
        var mgr = root.AddComponent<DialogPanelManager>();
        mgr.canvas = c;
        mgr.messageText = text(box, "Message", "", 24, new Vector2(0, 45), new Vector2(420, 170));
        // No click action is given here; the button and its caption are both handed to the
        // manager, so each message can supply its own. The same holds for the cancel button.
        mgr.okeyButton = button(box, "OkButton", "OK", new Vector2(95, -100), new Vector2(180, 64), buttonColour, null, out mgr.okeyButtonText);
        mgr.cancelButton = button(box, "CancelButton", "Cancel", new Vector2(-95, -100), new Vector2(180, 64), quietColour, null, out mgr.cancelButtonText);
        mgr.cancelButton.gameObject.SetActive(false);
        mgr.addressField = inputField(box, "AddressField", "", new Vector2(0, -30), new Vector2(420, 50), fontSize: 18);
        mgr.addressField.gameObject.SetActive(false);
        // Hides the dialog by its canvas alone: the root is activated next, so the manager runs
        // without anything being drawn.
        c.enabled = false;
        root.SetActive(true);
        return mgr;
    }

    public static LoadingManager loading(bool showHints)
    {
        var root = canvas("LoadingCanvas", LOADING_ORDER);
        root.SetActive(false);
        var c = root.GetComponent<Canvas>();
        panel(fill(root, "Shade"), new Color(0.08f, 0.1f, 0.14f, 0.85f));
        var spinner = text(root, "Spinner", "Loading...", 34, new Vector2(0, 40), new Vector2(400, 60));
        spinner.gameObject.AddComponent<Animator>();
        var hint = text(root, "Hint", "", 22, new Vector2(0, -80), new Vector2(460, 160), colour: dimTextColour);

        var network = centred(root, "NetworkCheckPanel", new Vector2(0, -260), new Vector2(460, 170));
        panel(network, dangerColour);
        text(network, "Message", "Cannot reach the Quorvane servers.  Check your connection.", 22, new Vector2(0, 30), new Vector2(420, 90));

        var mgr = root.AddComponent<LoadingManager>();
        mgr.canvas = c;
        mgr.gameHintText = hint;
        mgr.showgameHint = showHints;
        mgr.networkCheckPanel = network;
        mgr.animator = spinner.gameObject.GetComponent<Animator>();
        // The handler is bound to this manager instance, so the button can only be made once the
        // manager exists, although its panel was built earlier.
        button(network, "BackButton", "Main Menu", new Vector2(0, -45), new Vector2(220, 56), quietColour, mgr.handleNetworkFailedClick, 22);
        network.SetActive(false);
        root.AddComponent<NetworkCheckUtil>();
        c.enabled = false;
        root.SetActive(true);
        return mgr;
    }

    public static BackButtonManager backButton(params Action[] actions)
    {
        var obj = new GameObject("BackButton");
        var mgr = obj.AddComponent<BackButtonManager>();
        // Actions keep the order of the arguments, and calling with none leaves the list as it
        // was. The object is already active here, so the actions arrive after the component has
        // been added.
        mgr.backKeyActions.AddRange(actions);
        return mgr;
    }
}
