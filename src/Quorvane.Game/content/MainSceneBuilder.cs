/*
 * Assembles the menu scene in one pass: the board and the shared dialog first, then the menu
 * canvas, whose root stays inactive while it is filled. Clicks go two ways: the play button calls
 * the MainMenuController on the root, the account buttons call the connect panel, which is built
 * around the dialog. The back handler looks at the dialog and the connect flow at each press. The
 * board is activated last, when menu and handlers exist.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The "Main" scene: the main menu over the self-playing demonstration board.</summary>
public static class MainSceneBuilder
{
    public const int MENU_ORDER = 20;

    public static void build(Scene scene)
    {
        CommonPanels.controller(true);
        var board = BoardSceneContent.build();
        var dialog = CommonPanels.dialog();
        CommonPanels.loading(true);

        var root = canvas("MainMenuCanvas", MENU_ORDER);
        root.SetActive(false);
        var title = node(root, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(520, 150));
        panel(title, new Color(0.1f, 0.14f, 0.2f, 0.75f));
        text(title, "Name", "QUORVANE", 58, new Vector2(0, 22), new Vector2(500, 80));
        text(title, "Tagline", "Build your city, one merge at a time", 22, new Vector2(0, -40), new Vector2(500, 36), colour: dimTextColour);

        var menu = node(root, "Menu", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 225), new Vector2(440, 130));
        var mgr = root.AddComponent<MainMenuController>();
        var connect = ConnectPanelBuilder.build(dialog);
        // Below the board: casual play first, the account buttons under it.
        var online = node(root, "Online", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 85), new Vector2(440, 80));
        // Buttons 205 wide centred at -108 and 108 leave a gap of 11 between them and reach 210.5
        // to either side, inside the row's half width of 220.
        button(online, "NewAccountButton", "New Account", new Vector2(-108, 0), new Vector2(205, 70), quietColour, connect.handleNewAccountButtonClick, 24);
        button(online, "ExistingAccountButton", "Sign In", new Vector2(108, 0), new Vector2(205, 70), quietColour, connect.handleExistingAccountButtonClick, 24);
        button(menu, "CasualButton", "Play", new Vector2(0, 15), new Vector2(380, 80), buttonColour, mgr.handleCasualButtonClick, 34);
        var hint = centred(menu, "CasualHint", new Vector2(0, -47), new Vector2(380, 32));
        panel(hint, new Color(0.1f, 0.14f, 0.2f, 0.7f), false);
        mgr.casualHintText = textOn(hint, MainMenuController.FRESH_BOARD_HINT, 19);

        var network = node(root, "NetworkCheckPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(460, 50));
        panel(network, dangerColour);
        text(network, "Message", "Offline: the world map needs a connection.", 20, Vector2.Zero, new Vector2(440, 60));
        mgr.networkCheckPanel = network;

        // A small corner marker that turns green when the app talks to the development backend.
        var marker = node(root, "EnvironmentMarker", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(12, 12));
        panel(marker, new Color(1f, 1f, 1f, 0.25f), false);
        marker.AddComponent<DevChecker>();
        root.AddComponent<NetworkCheckUtil>();
        // The controller's hint text and network panel are assigned by now; activating the root
        // earlier could let its components run with those fields still null.
        root.SetActive(true);

        CommonPanels.backButton(() =>
        {
            // The dialog is asked first, so with both showing a press goes to it alone and the
            // connect flow waits for the next one. With neither showing, the press does nothing
            // here.
            if (dialog.isShown()) dialog.handleBackButtonClick();
            else if (connect.connectFlowPanel.ActiveSelf) connect.handleCancelButtonClick();
        });
        board.activate();
    }
}
