/*
 * Assembles the replay scene in code: one camera, light and sea shared by two boards, plus a HUD
 * canvas. build creates the world under an inactive root, and hud returns a ReplayManager on a
 * canvas that is inactive too. build then gives that manager the camera, both board roots and a
 * ReplayBoardPlayer for each grid before activating first the world and then the HUD. label, plot
 * and scrub make parts of the HUD and connect the child objects that their components move or
 * fill.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Replay;
using static Quorvane.Content.PanelKit;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>
/// The "Replay" scene: the board's scene content with two boards under its camera, each on its own island, the
/// players' names and scores, and the playback controls with the scrub bar and the score plot.
/// </summary>
public static class ReplaySceneBuilder
{
    public const int HUD_ORDER = 10;
    public const float ISLAND_SCALE = 0.78f;

    public static void build(Scene scene)
    {
        CommonPanels.controller(false);
        var root = new GameObject("ReplayRoot");
        // Inactive until the end of build, so the managers, boards and links between them are
        // complete before the world is switched on.
        root.SetActive(false);
        BoardSceneContent.createManagers(root, out var audio, out var bgm);
        var camera = BoardSceneContent.createCamera(root.Transform);
        BoardSceneContent.createLight(root.Transform);
        // One sea under both islands: a window's worth of water drawn once.
        BoardSceneContent.createWater(root.Transform);
        var attackerBoard = board(root, "AttackerBoard", camera);
        var defenderBoard = board(root, "DefenderBoard", camera);
        // The music manager takes a single grid, so it is tied to the first board; the second
        // board's grid is not linked to it.
        bgm.gridMgr = attackerBoard.gridMgr;

        CommonPanels.dialog();
        CommonPanels.loading(true);
        // Comes back inactive, which leaves time to assign the camera, boards and players below
        // before the manager is activated.
        var mgr = hud(audio);
        mgr.boardCamera = camera;
        mgr.attackerBoard = attackerBoard.root;
        mgr.defenderBoard = defenderBoard.root;
        mgr.attacker = new ReplayBoardPlayer(attackerBoard.gridMgr);
        mgr.defender = new ReplayBoardPlayer(defenderBoard.gridMgr);
        CommonPanels.backButton(() =>
        {
            // While a dialog is shown, the back button stops here, so the same press does not also
            // reach the replay's own back handling.
            if (DialogPanelManager.dialogPanelManager != null && DialogPanelManager.dialogPanelManager.isShown()) return;
            mgr.handleBackButtonClick();
        });
        // The world goes first, so both boards are already active when the manager's canvas is
        // switched on.
        root.SetActive(true);
        mgr.gameObject.SetActive(true);
    }

    /// <summary>
    /// Pairs a board's transform with its grid, because build passes the first to the manager and
    /// wraps the second in a player.
    /// </summary>
    sealed class Board
    {
        public Transform root;
        public GridManager gridMgr;
    }

    static Board board(GameObject root, string name, Camera camera)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(root.Transform, false);
        // A smaller island than the board scene's: just round its board, so that both fit with the sea between.
        var island = BoardSceneContent.createIsland(obj.Transform);
        // Shrinks the island's footprint only; y stays at 1, so its height is unchanged.
        island.Transform.localScale = new Vector3(ISLAND_SCALE, 1f, ISLAND_SCALE);
        // The replay sizes the one camera for both boards itself.
        var grid = BoardSceneContent.createGrid(obj.Transform, null);
        return new Board { root = obj.Transform, gridMgr = grid };
    }

    static ReplayManager hud(AudioManager audio)
    {
        var root = canvas("ReplayCanvas", HUD_ORDER);
        root.SetActive(false);
        // Added before the buttons, since their click handlers are bound to this instance.
        var mgr = root.AddComponent<ReplayManager>();

        var back = node(root, "BackAnchor", new Vector2(0, 1), new Vector2(0, 1), new Vector2(55, -32), Vector2.Zero);
        button(back, "BackButton", "BACK", Vector2.Zero, new Vector2(90, 48), quietColour, mgr.handleBackButtonClick, 20);

        var a = label(root, "AttackerLabel", ScorePlot.attackerColour, "ATTACKER", out mgr.attackerNameText, out mgr.attackerScoreText, out mgr.attackerWinImage);
        // Replaces the centred position that label gave. In this layout the two labels sit near
        // the middle, at y -32 and -408; the landscape calls instead put them side by side, at a
        // quarter and three quarters of the width.
        RectTransform.Of(a).Place(new Vector2(0.5f, 1), new Vector2(45, -32), new Vector2(340, 52));
        landscape(a, new Vector2(0.25f, 1), new Vector2(0.25f, 1), new Vector2(40, -36), new Vector2(400, 52));
        var d = label(root, "DefenderLabel", ScorePlot.defenderColour, "DEFENDER", out mgr.defenderNameText, out mgr.defenderScoreText, out mgr.defenderWinImage);
        RectTransform.Of(d).Place(new Vector2(0.5f, 1), new Vector2(0, -408), new Vector2(340, 52));
        landscape(d, new Vector2(0.75f, 1), new Vector2(0.75f, 1), new Vector2(0, -36), new Vector2(400, 52));

        var bar = node(root, "Controls", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(520, 200));
        panel(bar, panelColour, true);
        mgr.moveText = text(bar, "Move", "Move 0 / 0", 20, new Vector2(-150, 82), new Vector2(200, 28), TextAnchor.MiddleLeft);
        mgr.statusText = text(bar, "Status", "", 16, new Vector2(90, 82), new Vector2(320, 28), TextAnchor.MiddleRight, dimTextColour);
        mgr.plot = plot(bar);
        mgr.scrubBar = scrub(bar);

        button(bar, "PlayButton", "PLAY", new Vector2(-190, -70), new Vector2(120, 48), buttonColour, mgr.handlePlayPauseClick, out mgr.playButtonText, 20);
        button(bar, "StepButton", "STEP", new Vector2(-70, -70), new Vector2(100, 48), quietColour, mgr.handleStepClick, 20);
        // Runs parallel to SPEEDS: button i stands for SPEEDS[i], so keep the two in the same
        // order.
        mgr.speedButtons = new Button[ReplayManager.SPEEDS.Length];
        for (int i = 0; i < ReplayManager.SPEEDS.Length; i++)
        {
            // The lambda below needs its own copy. The loop variable i is shared by the lambdas
            // and equals SPEEDS.Length once the loop ends, so indexing with it on a click would
            // run out of range.
            int speed = ReplayManager.SPEEDS[i];
            // Buttons are 70 wide and 78 apart, starting at x = 40. The third spans 161 to 231 and
            // still fits the bar's half width of 260; a fourth would reach 309.
            mgr.speedButtons[i] = button(bar, "Speed" + speed + "Button", speed + "x", new Vector2(40 + i * 78, -70), new Vector2(70, 48),
                quietColour, () => mgr.handleSpeedClick(speed), 20);
        }
        root.SetActive(false);
        return mgr;
    }

    /// <summary>A side's name (in its line's colour) above its score, and a mark for the winner.</summary>
    static GameObject label(GameObject root, string name, Color colour, string role, out Text nameText, out Text scoreText, out GameObject winImage)
    {
        var obj = centred(root, name, Vector2.Zero, new Vector2(340, 52));
        panel(obj, panelColour, false);
        text(obj, "Role", role, 12, new Vector2(-100, 14), new Vector2(120, 18), TextAnchor.MiddleLeft, dimTextColour);
        nameText = text(obj, "Name", "", 20, new Vector2(-40, -8), new Vector2(240, 28), TextAnchor.MiddleLeft, colour);
        scoreText = text(obj, "Score", "", 18, new Vector2(105, -8), new Vector2(120, 28), TextAnchor.MiddleRight);
        // A holder as large as the label with just the caption inside, so switching this one
        // object shows or hides the winner mark. It starts hidden.
        winImage = fill(obj, "WinImage");
        text(winImage, "Caption", "WINNER", 13, new Vector2(128, 14), new Vector2(80, 18), TextAnchor.MiddleRight, new Color(1f, 0.86f, 0.35f, 1f));
        winImage.SetActive(false);
        return obj;
    }

    static ScorePlot plot(GameObject bar)
    {
        var obj = centred(bar, "ScorePlot", new Vector2(0, 30), new Vector2(480, 70));
        panel(obj, new Color(0.05f, 0.08f, 0.12f, 0.9f), false);
        // Anchored to the bottom left corner; the offset (240, 35) is half of the 480 x 70 frame,
        // which centres the area and leaves margins of 10 and 7.
        var area = node(obj, "Area", Vector2.Zero, Vector2.Zero, new Vector2(240, 35), new Vector2(460, 56));
        var p = obj.AddComponent<ScorePlot>();
        p.image = area.AddComponent<Image>();
        p.image.color = Color.white;
        p.image.raycastTarget = false;
        // Must match the size of Area above, as the plot is told its size here rather than
        // measuring it in this method.
        p.plotSize = new Vector2(460, 56);
        // Anchored to the area's bottom left, so its x counts from the plot's left edge. At y 28,
        // half of 56, the 60-high line sticks out 2 units above and below.
        var cursor = node(area, "Cursor", Vector2.Zero, Vector2.Zero, new Vector2(0, 28), new Vector2(2, 60));
        panel(cursor, new Color(1f, 1f, 1f, 0.6f), false);
        p.cursor = RectTransform.Of(cursor);
        return p;
    }

    static ScrubBar scrub(GameObject bar)
    {
        var obj = centred(bar, "ScrubBar", new Vector2(0, -22), new Vector2(480, 26));
        panel(obj, quietColour, true);
        var s = obj.AddComponent<ScrubBar>();
        // Repeats the width of the ScrubBar object; change both together.
        s.width = 480;
        var fill = node(obj, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 26));
        // With the pivot on the left edge, the fill grows to the right from zero width as its size
        // is raised.
        RectTransform.Of(fill).pivot = new Vector2(0, 0.5f);
        panel(fill, buttonColour, false);
        s.fill = RectTransform.Of(fill);
        // Shares the fill's left-middle anchor, so the handle's x and the fill's width are
        // measured from the same edge. At 34 high it stands 4 units out of the 26-high bar on both
        // sides.
        var handle = node(obj, "Handle", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 34));
        panel(handle, textColour, false);
        s.handle = RectTransform.Of(handle);
        return s;
    }
}
