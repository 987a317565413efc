/*
 * Runs an edit session over the selected area of the map. openManageScreen hides the area's cells
 * and puts copies in their place; taps pick copies, and the rotate, flip, delete and rezone
 * handlers change them while adding to counters, costs and manageSteps. Confirm sends original
 * cells, changed copies and counters to the backend; success swaps in the returned cells, failure
 * prompts and reloads the map. Reset and cancel drop the copies and go back to the originals. The
 * button handlers do nothing unless the screen is open and no commit is pending.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using static Quorvane.Lambda.ManageMapCellsClient;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using ManageStep = Quorvane.Lambda.Model.ManageStep;
using Physics = Quorvane.Engine.Rendering.Physics;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// The manage screen over the selected area: rotate and flip the whole area, delete and rezone buildings, on
    /// copies of the area's cells, priced as the backend prices them; nothing changes until the backend accepts the
    /// edit, and cancel puts the map back.
    /// </summary>
    public partial class ManageManager : Component
    {
        /// <summary>
        /// Coefficients of a quarter turn for an offset that rotate() has negated first. An offset
        /// (dx, dy) from the centre becomes (dy, -dx) with this pair and (-dy, dx) with the pair
        /// below; without the negation each pair would turn the other way.
        /// </summary>
        public static readonly Vector2 xClockwiseMultiper = new Vector2(0, -1), yClockwiseMultiper = new Vector2(1, 0);
        public static readonly Vector2 xAntiClockwiseMultiper = new Vector2(0, 1), yAntiClockwiseMultiper = new Vector2(-1, 0);

        public const string MSG_NOT_OWNED = "You do not own the selected land.";
        public const string MSG_ROTATE = "Rotate is only available if you own all the land";
        public const string MSG_FLIP = "Flip is only available if you own all the land";
        public const string MSG_DELETE = "Please select building to delete";
        public const string MSG_REZONE = "Please select building to rezone";
        public const string MSG_OUT_OF_SYNC = "Map data out of sync, please try again";
        public const float WARNING_SECONDS = 3f, WARNING_CHECK_SECONDS = 3.5f;

        public int rayCastLandTileLayerMask, rayCastUILayerMask;
        public Canvas manageCanvas, mainGameCanvas, gameDetailsCanvas;
        public GameObject dialogPanel;
        public GameObject manageResourcePanel;
        public ResourceDisplayManager manageResourceDisplay;
        public GameObject warningInfoPanel;
        public Text warningInfoText;
        public Button rotateClockriseButton, rotateAntiClockriseButton, flipNorthSouthButton, flipEastWestButton;
        public Text rotateClockriseCostText, rotateAntiClockriseCostText, flipNorthSouthCostText, flipEastWestCostText;
        public Button deleteCellButton;
        public Text deleteCellGoldCostText, deleteCellGemCostText;
        public GameObject deleteGemPanel;
        public Button residentUpgradeButton, farmUpgradeButton, factoryUpgradeButton, militaryUpgradeButton;
        public Text residentUpgradeCostText, farmUpgradeCostText, factoryUpgradeCostText, militaryUpgradeCostText;
        public Button confirmButton;
        public Text confirmGoldCostText, confirmGemCostText;
        public GameObject gemTotalPanel;

        GridSelectionManager gridSelectionMgr;
        MapManager mapMgr;
        MapCameraController mapCameraController;

        /// <summary>
        /// Anchor of the area, one cell in from its lowest corner: with gridSize n the area runs
        /// from position - 1 to position + n - 2 on both axes. At (10, 10) with n = 4 that is 9 to
        /// 12.
        /// </summary>
        public MapCellManager originalTargettedCellMgr;
        /// <summary>
        /// The real map cells, switched off while the copies stand in for them. Edits leave them
        /// alone, which is what lets reset and cancel go back.
        /// </summary>
        public List<MapCellManager> originalTargettedCells = new List<MapCellManager>();
        /// <summary>
        /// One copy per original, added in the same order. Turns and flips change a copy's
        /// position, not its place in the list.
        /// </summary>
        public List<MapCellManager> newTargettedCells = new List<MapCellManager>();
        /// <summary>
        /// Copies picked for the next delete or rezone. While a copy is in here its level is taken
        /// out of userResource.
        /// </summary>
        public List<MapCellManager> selectedCells = new List<MapCellManager>();
        /// <summary>
        /// Starts true in resetState and turns false in createCopies as soon as one cell is unowned
        /// or belongs to another player.
        /// </summary>
        public bool allOwnerTiles = true;
        /// <summary>
        /// Clicks since the last reset, not the net effect. The two flip counters also trade values
        /// on each turn, see handleRotate.
        /// </summary>
        public int numberOfClockriseRotation, numberOfAntiClockriseRotation, numberOfNorthSouthFlip, numberOfEastWestFlip;
        /// <summary>
        /// Running sums: each delete or rezone adds the price of the selection it was applied to.
        /// </summary>
        public int deleteGoldCost, deleteGemCost, buildingUpgradeCost;
        /// <summary>
        /// Working copy of the player's resources, so that picks and rezonings can be tried out
        /// without touching the game data. It is null once the screen has closed.
        /// </summary>
        public UserResources userResource;
        /// <summary>The deletes and rezonings made, one entry per chosen cell, in order, as the backend replays and charges them.</summary>
        public List<ManageStep> manageSteps = new List<ManageStep>();
        /// <summary>
        /// Read through a lambda by the running hide routine, so a newer message moves the deadline
        /// of a routine that has already started.
        /// </summary>
        public float warningDisplayTimeout;
        /// <summary>
        /// Shown when the matching rezone button is tapped while disabled; an empty text makes the
        /// handler fall back to MSG_REZONE.
        /// </summary>
        public string residentBuildingUpgradeWarningMessage = "", farmBuildingUpgradeWarningMessage = "",
            factoryBuildingUpgradeWarningMessage = "", militaryBuildingUpgradeWarningMessage = "";

        /// <summary>Set while the edit is with the backend: every control waits for the answer.</summary>
        public bool committing;

        readonly LandScreenView view = new LandScreenView();
        Coroutine warningRoutine;

        /// <summary>
        /// This lookup and the two below run on first use and keep their result. The two managers
        /// are sought on this object, the camera controller among its children.
        /// </summary>
        public GridSelectionManager getGridSelectionManager() => gridSelectionMgr ??= GetComponent<GridSelectionManager>();

        public MapManager getMapManager() => mapMgr ??= GetComponent<MapManager>();

        public MapCameraController getMapCameraController() => mapCameraController ??= GetComponentInChildren<MapCameraController>(true);

        /// <summary>
        /// The details canvas is looked up until one is found; with none, the details count as not
        /// shown.
        /// </summary>
        bool detailsShown => (gameDetailsCanvas ??= GameDetailsManager.getInstance()?.canvas) != null && gameDetailsCanvas.enabled;

        /// <summary>
        /// The canvas itself is the open flag; there is no second one to keep in step. Enabling it
        /// lets taps and buttons through, disabling it stops them.
        /// </summary>
        public bool isOpen => manageCanvas != null && manageCanvas.enabled;

        protected override void Start()
        {
            if (manageCanvas != null)
                manageCanvas.enabled = false;
        }

        static string user => GameDataManager.getGameData().user.userID;

        // ---- opening ----

        public void openManageScreen()
        {
            // Opening again while an answer is awaited would wipe the lists and counters that the
            // pending commit and its success handler work with.
            if (committing)
                return;
            resetState();
            originalTargettedCellMgr = getGridSelectionManager().targetedCellMgr;
            if (originalTargettedCellMgr == null)
                return;
            GameData gameData = GameDataManager.getGameData();
            gameData.currentLoc = originalTargettedCellMgr.cell.position;
            manageResourceDisplay?.setup(true);
            updateResourcePanel();
            // A new list, so that later changes to the selection manager's own list do not alter
            // which cells this session hides, restores or removes.
            originalTargettedCells = new List<MapCellManager>(getGridSelectionManager().targettedCellMgrList);
            // The view is kept before the camera moves; close() hands it on to closeScreen.
            view.keep(getMapCameraController());
            // Must come before createCopies: the move measures its offset from what lies under the
            // screen centre, and the originals are still switched on here. Its animation goes on
            // after manage mode is set, because manage mode stops the camera's Update, not its
            // coroutines.
            getMapCameraController()?.moveCameraToCell(originalTargettedCellMgr, true, true, gameData.gridSize);
            if (mainGameCanvas != null)
                mainGameCanvas.enabled = false;
            createCopies(false);
            getMapCameraController()?.toggleManageMode(true);
            configureControls();
            if (manageCanvas != null)
                manageCanvas.enabled = true;
        }

        /// <summary>
        /// Clears the record of the edit but not the copies. Callers deal with those themselves:
        /// reset destroys and rebuilds them after this call.
        /// </summary>
        void resetState()
        {
            numberOfClockriseRotation = numberOfAntiClockriseRotation = numberOfNorthSouthFlip = numberOfEastWestFlip = 0;
            deleteGoldCost = deleteGemCost = buildingUpgradeCost = 0;
            manageSteps = new List<ManageStep>();
            allOwnerTiles = true;
            gemTotalPanel?.SetActive(false);
            deleteGemPanel?.SetActive(false);
            userResource = new UserResources(GameDataManager.getGameData().userResources);
            selectedCells.Clear();
        }

        /// <summary>
        /// Adds to newTargettedCells without emptying it, so earlier copies have to be destroyed
        /// first. Each copy gets its own record built from the source cell, which keeps moves and
        /// rezonings away from the original.
        /// </summary>
        void createCopies(bool animateCreate)
        {
            foreach (MapCellManager source in originalTargettedCells)
            {
                source.gameObject.SetActive(false);
                GameDataMapCell record = new GameDataMapCell(source.cell.getMapCell());
                MapCellManager copy = getMapManager().createCell(record, getMapManager().rootCellMgr, false, animateCreate, true);
                copy.highlightCell(true, false);
                // The source's border state is taken over before the outline is drawn, since
                // outlineArea(copy, false) keeps the statuses it finds.
                source.highlightCellMgr.copyHighlightStatus(copy.highlightCellMgr);
                outlineArea(copy, false);
                newTargettedCells.Add(copy);
                // An empty owner id means unowned land and is marked for expansion; another
                // player's id is marked for attack. Either one is enough to clear allOwnerTiles
                // for the whole area.
                if (string.IsNullOrEmpty(record.userID))
                {
                    allOwnerTiles = false;
                    copy.highlightCellMgr.highlightCellArea(true, LandStatus.AreaExpand);
                }
                else if (record.userID != user)
                {
                    allOwnerTiles = false;
                    copy.highlightCellMgr.highlightCellArea(true, LandStatus.AreaAttack);
                }
            }
        }

        void destroyCopies()
        {
            LandScreens.destroyCopies(newTargettedCells);
            selectedCells.Clear();
        }

        void configureControls()
        {
            configureRotateFlipButtons();
            configureDeleteUpgradeButtons();
            updateTotal();
        }

        // ---- picking ----

        protected override void Update()
        {
            if (!isOpen || committing)
                return;
            // The tap is tested against the copies, with the UI mask passed along as well.
            // Camera.main stands in when there is no camera controller.
            MapCellManager m = LandScreens.tappedCopy(getMapCameraController()?.mainCamera ?? Camera.main, rayCastUILayerMask,
                rayCastLandTileLayerMask, newTargettedCells);
            if (m != null)
                handleCellTap(m);
        }

        /// <summary>Picks or drops a copy as a tap on it does.</summary>
        public void handleCellTap(MapCellManager m)
        {
            // The test for an empty user matters because unowned land has an empty id too: without
            // it, a missing player id would equal that of unowned land and pass as owned.
            if (m.cell.getUserID() != user || string.IsNullOrEmpty(user))
            {
                displayWarningMessage(MSG_NOT_OWNED);
                return;
            }
            // A cell of level 0 has no building to delete or rezone, so the tap is ignored without
            // a message.
            if (m.cell.value.getValue() <= 0)
                return;
            // Remove reports whether the copy was in the selection, so one call both tests and
            // drops it. The same tap therefore toggles: first picked, then dropped.
            if (selectedCells.Remove(m))
            {
                m.selectCell(false, true);
                updateResources(m, false);
            }
            else
            {
                selectedCells.Add(m);
                m.selectCell(true, true);
                updateResources(m, true);
            }
            configureDeleteUpgradeButtons();
        }

        /// <summary>A picked building's level leaves its zone in the working copy; dropping it puts it back.</summary>
        public void updateResources(MapCellManager m, bool selectedCell)
        {
            // With 40 farm in the working copy, picking a farm building of level 8 leaves 32, and
            // dropping it gives 40 again. The level and zone must be the same at both moments,
            // which holds because the handlers that change a copy also empty the selection.
            long level = m.cell.value.getValue();
            ManagePrices.addToZone(userResource, m.cell.buildingType, selectedCell ? -level : level);
            updateResourcePanel();
        }

        // ---- rotating and flipping ----

        public void handleRotateClockwiseButtonClick() => handleRotate(true);

        public void handleRotateAntiClockwiseButtonClick() => handleRotate(false);

        void handleRotate(bool clockwise)
        {
            if (committing || !isOpen)
                return;
            Button control = clockwise ? rotateClockriseButton : rotateAntiClockriseButton;
            // A disabled button's click is still handled here, to say why it is refused. A button
            // that is not assigned does not block the action.
            if (control != null && !control.interactable)
            {
                displayWarningMessage(MSG_ROTATE);
                return;
            }
            if (clockwise)
                numberOfClockriseRotation++;
            else
                numberOfAntiClockriseRotation++;
            rotate(clockwise);
            // Keeps the counters readable as all turns first, then the flips. A north-south flip
            // followed by a clockwise turn sends (dx, dy) to (-dy, -dx); the turn followed by an
            // east-west flip gives the same result, so the earlier flip changes counter.
            ManagePrices.flipTheFlip(ref numberOfNorthSouthFlip, ref numberOfEastWestFlip);
            updateTotal();
        }

        public void handleFlipNorthSouthButtonClick() => handleFlip(true);

        public void handleFlipEastWestButtonClick() => handleFlip(false);

        void handleFlip(bool northSouth)
        {
            if (committing || !isOpen)
                return;
            Button control = northSouth ? flipNorthSouthButton : flipEastWestButton;
            if (control != null && !control.interactable)
            {
                displayWarningMessage(MSG_FLIP);
                return;
            }
            if (northSouth)
                numberOfNorthSouthFlip++;
            else
                numberOfEastWestFlip++;
            flip(northSouth);
            updateTotal();
        }

        /// <summary>
        /// Middle of the area, n / 2 - 1.5 from the anchor on both axes. For n = 4 and anchor (10,
        /// 10) the cells run from 9 to 12 and the centre is 10.5; for n = 5 they run from 9 to 13
        /// and the centre is 11, a cell.
        /// </summary>
        Vector2 areaCentre()
        {
            int n = GameDataManager.getGameData().gridSize;
            float a = n * 0.5f - 2 + 0.5f;
            return originalTargettedCellMgr.cell.position + new Vector2(a, a);
        }

        /// <summary>
        /// Turns each copy's position a quarter about the area's centre, so the area maps onto
        /// itself. With centre (10.5, 10.5), clockwise takes the corner (9, 9) with offset (-1.5,
        /// -1.5) to offset (-1.5, 1.5), which is (9, 12). Whole and half numbers stay exact in
        /// float, which the equality tests in outlineArea depend on.
        /// </summary>
        public void rotate(bool clockwise)
        {
            Vector2 centre = areaCentre();
            Vector2 xm = clockwise ? xClockwiseMultiper : xAntiClockwiseMultiper;
            Vector2 ym = clockwise ? yClockwiseMultiper : yAntiClockwiseMultiper;
            foreach (MapCellManager m in newTargettedCells)
            {
                Vector2 d = m.cell.position - centre;
                var bc = new Vector2(-d.X, -d.Y);
                moveCopy(m, new Vector2(centre.X + Vector2.Dot(bc, xm), centre.Y + Vector2.Dot(bc, ym)));
            }
        }

        /// <summary>
        /// Mirrors one axis about the centre: north-south negates the Y offset, east-west the X
        /// offset. With centre 10.5, a copy at Y 9 goes to 12 and one at 10 goes to 11.
        /// </summary>
        public void flip(bool northSouth)
        {
            Vector2 centre = areaCentre();
            foreach (MapCellManager m in newTargettedCells)
            {
                Vector2 d = m.cell.position - centre;
                moveCopy(m, centre + (northSouth ? new Vector2(d.X, -d.Y) : new Vector2(-d.X, d.Y)));
            }
        }

        /// <summary>
        /// Outlines the area's edge on the copies standing on it. A copy that moved takes other edges, and the city
        /// borders it had are no longer where it stands.
        /// </summary>
        void outlineArea(MapCellManager copy, bool moved)
        {
            HighlightCellManager h = copy.highlightCellMgr;
            if (moved)
                h.northCellStatus = h.eastCellStatus = h.southCellStatus = h.westCellStatus = HighlightCellManager.UNDETERMINED;
            int n = GameDataManager.getGameData().gridSize;
            Vector2 p = copy.cell.position, a = originalTargettedCellMgr.cell.position;
            // Sides in the order north, east, south, west. For anchor (10, 10) and n = 4 these are
            // Y = 12, X = 12, Y = 9 and X = 9; a corner copy such as (9, 12) matches two of them
            // and an inner copy none.
            h.setupHighlight(p.Y == a.Y + n - 2, p.X == a.X + n - 2, p.Y == a.Y - 1, p.X == a.X - 1);
            h.highlightCell(true);
        }

        void moveCopy(MapCellManager m, Vector2 to)
        {
            // The position is changed first because outlineArea reads it to find the new edges.
            // The highlight is then set again at the new place, and the selection mark too if the
            // copy was picked, so a selection survives turns and flips.
            m.cell.updatePosition(to);
            outlineArea(m, true);
            getMapManager().moveCell(m, true);
            m.highlightCell(true, true);
            if (selectedCells.Contains(m))
                m.selectCell(true, true);
        }

        // ---- deleting and rezoning ----

        public void handleDeleteButtonClick()
        {
            if (committing || !isOpen)
                return;
            if (deleteCellButton != null && !deleteCellButton.interactable)
            {
                displayWarningMessage(MSG_DELETE);
                return;
            }
            // Price and steps are taken before the loop below changes the copies, so that both
            // refer to the buildings as they stood when chosen.
            calculateDeleteCost(out int gold, out int gem);
            deleteGoldCost += gold;
            deleteGemCost += gem;
            recordStep(ManageRules.Delete, "");
            // The levels left userResource when the copies were picked. They are not put back
            // here, so a deleted building stops counting towards its zone.
            foreach (MapCellManager m in selectedCells)
            {
                m.update(m.cell.buildingType, true);
                m.selectCell(false, true);
            }
            selectedCells.Clear();
            updateTotal();
            configureDeleteUpgradeButtons();
        }

        public void handleResidentialButtonClick() =>
            handleBuildingUpgradeButtonClick(BuildingType.RESIDENTIAL, residentUpgradeButton, residentBuildingUpgradeWarningMessage);

        public void handleFarmButtonClick() => handleBuildingUpgradeButtonClick(BuildingType.FARM, farmUpgradeButton, farmBuildingUpgradeWarningMessage);

        public void handleFactoryButtonClick() =>
            handleBuildingUpgradeButtonClick(BuildingType.FACTORY, factoryUpgradeButton, factoryBuildingUpgradeWarningMessage);

        public void handleMilitaryButtonClick() =>
            handleBuildingUpgradeButtonClick(BuildingType.MILITARY, militaryUpgradeButton, militaryBuildingUpgradeWarningMessage);

        /// <summary>
        /// Shared by the four zone buttons. A refused click shows the zone's own warning if there
        /// is one; otherwise it asks for a selection.
        /// </summary>
        public void handleBuildingUpgradeButtonClick(BuildingType buildingType, Button button, string warningMessage)
        {
            if (committing || !isOpen)
                return;
            if (button != null && !button.interactable)
            {
                displayWarningMessage(string.IsNullOrEmpty(warningMessage) ? MSG_REZONE : warningMessage);
                return;
            }
            buildingUpgradeCost += calculateBuildingUpgradeCost(buildingType);
            recordStep(ManageRules.Rezone, buildingType.name);
            foreach (MapCellManager m in selectedCells)
            {
                // The level went out of the old zone when the copy was picked and now enters the
                // new one. A farm building of level 8 rezoned to factory takes farm from 40 to 32
                // at the pick and factory from 10 to 18 here. This runs before update() changes
                // the copy.
                ManagePrices.addToZone(userResource, buildingType, m.cell.value.getValue());
                m.update(buildingType, false);
                m.selectCell(false, true);
            }
            selectedCells.Clear();
            updateTotal();
            configureDeleteUpgradeButtons();
        }

        /// <summary>Notes a delete or rezone of the selection as the next step.</summary>
        void recordStep(string action, string buildingType)
        {
            // Cells handled by one click share a number, one above that of the last entry.
            // Deleting two cells and then rezoning three gives 0, 0, 1, 1, 1. An empty selection
            // adds nothing and uses up no number.
            int step = manageSteps.Count == 0 ? 0 : manageSteps[manageSteps.Count - 1].step + 1;
            foreach (MapCellManager m in selectedCells)
                manageSteps.Add(new ManageStep(step, action, buildingType, new LiteMapCell(m.cell)));
        }

        // ---- warning line ----

        public void displayWarningMessage(string message)
        {
            warningDisplayTimeout = LandScreens.showWarning(warningInfoPanel, warningInfoText, message, WARNING_SECONDS);
            // One hide routine at a time: a second message while it runs replaces the text and the
            // deadline, and the routine already waiting serves both.
            warningRoutine ??= StartCoroutine(warningTimeoutRoutine());
        }

        IEnumerator warningTimeoutRoutine()
        {
            yield return LandScreens.hideWarningWhenDue(warningInfoPanel, () => warningDisplayTimeout, WARNING_CHECK_SECONDS);
            // Cleared so that the next message starts a routine of its own; left set, that message
            // would stay without one to hide it.
            warningRoutine = null;
        }

        // ---- leaving ----

        public void handleResetButtonClick()
        {
            if (committing || !isOpen)
                return;
            resetState();
            if (originalTargettedCellMgr == null)
                return;
            // The old copies must go before new ones are made, as createCopies appends. The new
            // ones come from the unchanged originals, so moves, deletes and rezonings vanish
            // together.
            destroyCopies();
            createCopies(true);
            configureControls();
        }

        public void handleCancelButtonClick()
        {
            if (committing || !isOpen)
                return;
            destroyCopies();
            LandScreens.showOriginals(originalTargettedCells);
            close();
        }

        void close()
        {
            userResource = null;
            GameDetailsManager.getInstance()?.updateResources(null);
            getMapManager().getResourceDisplayManager()?.update(true);
            LandScreens.closeScreen(getMapCameraController(), view, manageCanvas, mainGameCanvas);
        }

        /// <summary>
        /// While the details canvas is up, back is not taken as leaving this screen.
        /// </summary>
        public void handleBackButtonClick()
        {
            if (!detailsShown && isOpen)
                handleCancelButtonClick();
        }

        public void handleConfirmButtonClick()
        {
            if (committing || !isOpen || confirmButton == null)
                return;
            if (!confirmButton.interactable)
            {
                // Nothing to commit says nothing; a total over budget says what is short.
                UserResources r = GameDataManager.getGameData().userResources;
                // Gold is checked first, so if both fall short the gold message is the one shown.
                // With a total of 500 gold and 300 in hand the player is told about gold; with
                // both totals at 0 nothing is said.
                if (totalGold > 0 && r.gold < totalGold)
                    displayWarningMessage(LandScreens.withGoldSources(AttackManager.MSG_NO_GOLD));
                else if (totalGems > 0 && r.gem < totalGems)
                    displayWarningMessage(AttackManager.MSG_NO_GEM);
                return;
            }
            // Set before the lists are built and sent, so no tap or button can change the edit
            // while it is on its way.
            committing = true;
            LoadingManager.showLoading(true);
            var originalMapCells = new List<LiteMapCell>(originalTargettedCells.Count);
            foreach (MapCellManager m in originalTargettedCells)
                originalMapCells.Add(new LiteMapCell(m.cell));
            // The copies as they stand now, with moved positions and changed buildings, in the
            // same order as the originals above.
            var latestMapCells = new List<LiteMapCell>(newTargettedCells.Count);
            foreach (MapCellManager m in newTargettedCells)
                latestMapCells.Add(new LiteMapCell(m.cell));
            // The area is sent by its lowest corner, one below the anchor on both axes: anchor
            // (10, 10) gives 9 and 9.
            Vector2 p = originalTargettedCellMgr.cell.position;
            ManageMapCellsClient.manageMapCells(GameDataManager.getGameData().gridSize, p.X - 1, p.Y - 1,
                numberOfClockriseRotation, numberOfAntiClockriseRotation, numberOfNorthSouthFlip, numberOfEastWestFlip,
                originalMapCells, latestMapCells, manageSteps, handleManageMapCellsSuccess, handleManageMapCellsFailure);
            AnalyticsManager.mapManageAction(deleteGoldCost, deleteGemCost, buildingUpgradeCost,
                numberOfClockriseRotation + numberOfAntiClockriseRotation, numberOfNorthSouthFlip + numberOfEastWestFlip);
        }

        public void handleManageMapCellsSuccess(ManageMapCellsResponse response)
        {
            // The answer may arrive after this component has been destroyed, when there is no
            // screen left to update.
            if (IsDestroyed)
                return;
            // The game data takes in the answer first and yields the cells to build. Copies and
            // originals are both removed before those cells are created, so that no two stand on
            // the same land.
            List<GameDataMapCell> updated = GameDataManager.updateGameData(response);
            destroyCopies();
            getMapManager().removeCells(originalTargettedCells);
            originalTargettedCells = new List<MapCellManager>();
            close();
            LoadingManager.showLoading(false);
            committing = false;
            foreach (GameDataMapCell cell in updated)
            {
                MapCellManager m = getMapManager().createCell(cell, getMapManager().rootCellMgr, true, true, false);
                getMapManager().setupHighlightCellMgr(m, false, false);
            }
            // The cells selected before are gone, so the one under the screen centre is selected
            // afresh. This has to follow close(), because the camera does not select while in
            // manage mode.
            getMapCameraController()?.rayCastAndHighlightCells(true);
            getMapManager().checkTutorialNeeded();
        }

        /// <summary>
        /// The edit is given up here rather than retried. committing stays set, so the controls
        /// remain blocked behind the prompt until its confirmation loads the map scene.
        /// </summary>
        public void handleManageMapCellsFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.LogError("[ZRK] ManageManager.handleManageMapCellsFailure message=" + message);
            DialogPanelManager.show(MSG_OUT_OF_SYNC, handleErrorPromptConfirm);
            AnalyticsManager.logError("ManageManager.handleManageMapCellsFailure", "mpa out of sync", message);
        }

        /// <summary>The map is fetched again: the land shows as the backend has it, never half-changed.</summary>
        public void handleErrorPromptConfirm() => GameController.loadMapScene();
    }
}
