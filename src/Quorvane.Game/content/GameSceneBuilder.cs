/*
 * Assembles the game scene's interface around the board and connects the pieces. build() creates
 * the board and dialog first because the later helpers take them as arguments, then the score
 * display, menus, tutorial, action bar and resource bar. It stores the managers on the board's
 * grid manager, installs the back key handling and activates the board last. The canvas helpers
 * here share a pattern: create the root inactive, add widgets and a manager, fill the manager's
 * fields, then activate the root.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The "Game" scene: the board, the score display, the settings and game-over menus, dialog and loading panels.</summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Base order for the play display; the action bar uses one more.
    /// </summary>
    public const int HUD_ORDER = 10;
    /// <summary>
    /// Base order for the menus, well above the play display. The game-over menu uses one more,
    /// which puts it over the settings.
    /// </summary>
    public const int MENU_ORDER = 50;

    public static void build(Scene scene)
    {
        CommonPanels.controller(false);
        var board = BoardSceneContent.build();
        var dialog = CommonPanels.dialog();
        CommonPanels.loading(true);

        // The button comes back without a click handler because the settings menu does not exist
        // yet; the handler is added once it does.
        var score = hud(board, out var settingsButton);
        var settings = settingsMenu(board, dialog);
        var gameOver = gameOverMenu(board, dialog);
        var tutorial = TutorialPanelBuilder.build();
        settingsButton.onClick += settings.show;

        // The grid manager gets its partners here, before board.activate() below, so keep new
        // links above that call.
        board.gridMgr.scoreUIMgr = score;
        board.gridMgr.gameOverMenu = gameOver;
        board.gridMgr.gameActionMgr = actionBar(board);
        board.gridMgr.resourceDisplayMgr = ResourceBarBuilder.boardBar();
        var grid = board.gridMgr;
        // Shares the resource bar's parent. The vertical offset is half of both heights plus 6,
        // which leaves a gap of 6 under the bar. The level is passed as a function, so it is read
        // when asked for, and gives null when the game is not online.
        GoalLineBuilder.build(board.gridMgr.resourceDisplayMgr.transform.parent.gameObject, new Vector2(0, 0.5f),
            new Vector2(210, -(ResourceBarBuilder.HEIGHT + GoalLineBuilder.HEIGHT) / 2 - 6), 400,
            () => grid.isOnlineGame() ? grid.totalLevel.getValue() : null);
        // The checks run from the most pressing panel down, and the first one shown takes the key
        // press. With none of them shown, the key opens the settings.
        CommonPanels.backButton(() =>
        {
            // An open dialog or game-over menu swallows the press, so the settings cannot open on
            // top of a pending question or a finished game.
            if (dialog.isShown()) return;
            if (gameOver.isShown()) return;
            // Help pages close with the back key; a step's pages are left only by paging to the end.
            if (tutorial.tutorialUIMgr.isShown())
            {
                // Returns even if the tutorial stays open after this call, so the press does not
                // reach the settings as well.
                tutorial.tutorialUIMgr.handleClostButton();
                return;
            }
            if (settings.isShown()) settings.handleBackButtonClick();
            else settings.show();
        });
        board.activate();
    }

    /// <summary>Under the help button, beside the goal line: shown only while uploads wait or fail.</summary>
    static ConnectionMarkManager connectionMark(GameObject root, GameObject top)
    {
        var mark = node(top, "ConnectionMark", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-64, -146), new Vector2(112, 40));
        // The manager sits on the canvas root, not on the mark, so it stays on an active object
        // while the mark is switched off.
        var mgr = root.AddComponent<ConnectionMarkManager>();
        mgr.mark = mark;
        mgr.markImage = panel(mark, ConnectionMarkManager.pendingColour, false);
        mgr.markText = textOn(fill(mark, "Text"), ConnectionMarkManager.PENDING_TEXT, 14);
        mark.SetActive(false);
        return mgr;
    }

    /// <summary>
    /// Builds the top bar and the help line, and hands the menu button out for build() to wire.
    /// Placements are given for portrait first; the landscape calls add the alternative.
    /// </summary>
    static GameScoreUIManager hud(BoardSceneContent board, out Button settingsButton)
    {
        var root = canvas("HudCanvas", HUD_ORDER);
        root.SetActive(false);
        // The bar keeps the reference width in portrait; in landscape it spans the top, scores left and menu
        // right, clear of the board that then fills the window's height.
        var top = node(root, "TopBar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(UiKit.REFERENCE.X, 120));
        // The anchors stretch across the full width, so a width of -20 means 20 less than the
        // canvas, 10 at either side.
        landscape(top, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(-20, 120));

        var population = node(top, "PopulationPanel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(115, 0), new Vector2(200, 96));
        panel(population, panelColour);
        text(population, "Label", "POPULATION", 18, new Vector2(0, 24), new Vector2(190, 30), colour: dimTextColour);
        var populationText = text(population, "Value", "0", 36, new Vector2(0, -14), new Vector2(190, 50));

        var second = node(top, "SecondPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(180, 96));
        // In landscape the panel moves from the middle to the left, starting at x 230, just after
        // the population panel that ends at 215.
        landscape(second, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(320, 0));
        panel(second, panelColour);
        // The caption goes to the manager along with the value, so the panel can show a score
        // other than the best one.
        var secondLabel = text(second, "Label", "BEST", 18, new Vector2(0, 24), new Vector2(170, 30), colour: dimTextColour);
        var secondText = text(second, "Value", "0", 36, new Vector2(0, -14), new Vector2(170, 50));
        var live = node(second, "LiveScore", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-14, -14), new Vector2(16, 16));
        panel(live, new Color(0.95f, 0.25f, 0.25f, 1f), false);

        // The button is placed from its parent's centre, so this anchor of zero size ties it to
        // the right edge of the bar whatever the bar's width.
        settingsButton = button(node(top, "SettingsAnchor", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(0, 0)),
            "SettingsButton", "MENU", Vector2.Zero, new Vector2(110, 80), quietColour, null, 22);

        var help = node(root, "Help", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(520, 60));
        // In landscape the line lies over the island, so a light backing keeps it readable.
        var backing = panel(help, new Color(1f, 1f, 1f, 0.55f), false);
        // Added by hand instead of through landscape(), because the backing has to be registered
        // as well as the position.
        var placement = help.AddComponent<LandscapePlacement>();
        placement.landscapeOnly = backing;
        // Bottom left corner in landscape: centred on x 280 and 520 wide, the line runs from 20 to
        // 540.
        placement.set(Vector2.Zero, Vector2.Zero, new Vector2(280, 40), new Vector2(520, 36));
        var helpText = textOn(help, GameScoreUIManager.OFFLINE_HELP, 18, colour: new Color(0.1f, 0.2f, 0.3f, 0.9f));
        TutorialPanelBuilder.helpButton(top, new Vector2(1, 0.5f), new Vector2(-70, -95));
        connectionMark(root, top);

        var mgr = root.AddComponent<GameScoreUIManager>();
        mgr.populationText = populationText;
        mgr.secondPanel = second;
        mgr.secondScoreLabel = secondLabel;
        mgr.secondScoreText = secondText;
        mgr.liveScoreImage = live;
        mgr.helpText = helpText;
        root.SetActive(true);
        return mgr;
    }

    /// <summary>Undo and delete with their gold prices, and the user's gold; shown on online boards.</summary>
    static GameActionManager actionBar(BoardSceneContent board)
    {
        var root = canvas("ActionCanvas", HUD_ORDER + 1);
        root.SetActive(false);
        var bar = node(root, "ActionBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(500, 96));
        // In landscape the bar moves to the bottom right corner, with its right edge 20 from the
        // side of the window.
        landscape(bar, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-270, 70));
        var mgr = root.AddComponent<GameActionManager>();
        mgr.playfield = board.playfield;

        var gold = node(bar, "GoldPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(140, 80));
        panel(gold, panelColour);
        text(gold, "Label", "GOLD", 16, new Vector2(0, 20), new Vector2(130, 26), colour: dimTextColour);
        mgr.goldText = text(gold, "Value", "0", 28, new Vector2(0, -10), new Vector2(130, 40));

        // The price text is written straight into the manager's field through the out argument, so
        // the manager can change the price without looking it up.
        mgr.undoButton = actionButton(bar, "UndoButton", "UNDO", new Vector2(-170, 0), mgr.undoLastMove, out mgr.undoButtonText);
        mgr.deleteButton = actionButton(bar, "DeleteButton", "CLEAR 2s & 4s", new Vector2(170, 0), mgr.deleteTwosAndFours, out mgr.deleteButtonText);
        // Comes after the buttons and texts are assigned and before the canvas goes active; keep
        // it in that place.
        mgr.setup(false);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Makes a button with two lines, a fixed caption above a price. The button brings one centred
    /// label of its own, which is switched off to make room for them.
    /// </summary>
    static Button actionButton(GameObject bar, string name, string caption, Vector2 position, Action onClick, out Text price)
    {
        var b = button(bar, name, "", position, new Vector2(170, 84), buttonColour, onClick, out var label, 18);
        label.gameObject.SetActive(false);
        text(b.gameObject, "Caption", caption, 18, new Vector2(0, 18), new Vector2(160, 30));
        price = text(b.gameObject, "Price", "0", 26, new Vector2(0, -14), new Vector2(160, 36), colour: new Color(1f, 0.86f, 0.35f, 1f));
        return b;
    }

    static SettingMenuManager settingsMenu(BoardSceneContent board, DialogPanelManager dialog)
    {
        var root = canvas("SettingsCanvas", MENU_ORDER);
        root.SetActive(false);
        var menu = fill(root, "Menu");
        panel(fill(menu, "Shade"), shadeColour);
        var box = centred(menu, "Panel", Vector2.Zero, new Vector2(480, 700));
        panel(box, panelColour);
        var mgr = root.AddComponent<SettingMenuManager>();
        mgr.playfield = board.playfield;
        mgr.dialogPanel = dialog.gameObject;
        // This is the menu child, not the canvas root that carries the manager. The menu can be
        // hidden while the manager's own object stays active.
        mgr.canvas = menu;
        mgr.gridMgr = board.gridMgr;

        text(box, "Title", "SETTINGS", 34, new Vector2(0, 300), new Vector2(440, 60));
        // Restart hides during the first tutorial steps; the column closes up over it.
        var items = column(box, "Items", 252, 360, 10);
        // Items in this column pass a zero position because the column arranges them; their order
        // on screen follows the order of creation here.
        var sound = toggle(items, "SoundToggle", "Sound", Vector2.Zero, new Vector2(360, 64));
        board.audioMgr.bindToggle(sound);
        button(items, "ResumeButton", "Resume", Vector2.Zero, new Vector2(360, 70), buttonColour, mgr.close);
        // The manager keeps both the button and its text, so it can hide Restart or change its
        // caption.
        mgr.restartButton = button(items, "RestartButton", "Restart", Vector2.Zero, new Vector2(360, 70), buttonColour, mgr.restartGame, out mgr.restartButtonText);
        button(items, "LeaveButton", "Main Menu", Vector2.Zero, new Vector2(360, 70), quietColour, mgr.navigateToMain);
        button(items, "RateButton", "Rate the App", Vector2.Zero, new Vector2(360, 64), quietColour, mgr.handleRateAppButton, 22);
        // These three sit directly in the box, outside the column, so they stay put when Restart
        // is hidden. At 140 wide and 150 apart they have gaps of 10.
        button(box, "LicencesButton", "Licences", new Vector2(-150, -200), new Vector2(140, 56), quietColour, mgr.handleSourceCreditLink, 20);
        button(box, "PrivacyButton", "Privacy", new Vector2(0, -200), new Vector2(140, 56), quietColour, mgr.handlePrivacyPolicyLink, 20);
        button(box, "TermsButton", "Terms", new Vector2(150, -200), new Vector2(140, 56), quietColour, mgr.handleTermsLink, 20);
        // Read once while the menu is built, and not kept by the manager.
        text(box, "Version", "Version " + Application.version, 16, new Vector2(0, -300), new Vector2(440, 30), colour: dimTextColour);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Follows the settings menu's structure, with the same playfield, dialog and grid manager, but
    /// its buttons have fixed positions instead of a column. Hiding one would therefore leave a
    /// gap.
    /// </summary>
    static GameOverMenuManager gameOverMenu(BoardSceneContent board, DialogPanelManager dialog)
    {
        var root = canvas("GameOverCanvas", MENU_ORDER + 1);
        root.SetActive(false);
        var menu = fill(root, "Menu");
        panel(fill(menu, "Shade"), shadeColour);
        var box = centred(menu, "Panel", Vector2.Zero, new Vector2(460, 460));
        panel(box, panelColour);
        var mgr = root.AddComponent<GameOverMenuManager>();
        mgr.playfield = board.playfield;
        mgr.dialogPanel = dialog.gameObject;
        mgr.canvas = menu;
        mgr.gridMgr = board.gridMgr;

        text(box, "Title", "NO MORE MOVES", 36, new Vector2(0, 170), new Vector2(440, 60));
        text(box, "Subtitle", "Your city has run out of room to grow.", 22, new Vector2(0, 110), new Vector2(420, 50), colour: dimTextColour);
        // Takes the same kind of restart handler and text reference as the settings menu, but on
        // this menu's own manager, so changes to restarting need checking in both.
        mgr.restartButton = button(box, "RestartButton", "Restart", new Vector2(0, 10), new Vector2(360, 74), buttonColour, mgr.restartGame, out mgr.restartButtonText);
        button(box, "LeaveButton", "Main Menu", new Vector2(0, -80), new Vector2(360, 70), quietColour, mgr.navigateToMain);
        button(box, "RateButton", "Rate the App", new Vector2(0, -165), new Vector2(360, 60), quietColour, mgr.handleRateAppButton, 22);
        root.SetActive(true);
        return mgr;
    }
}
