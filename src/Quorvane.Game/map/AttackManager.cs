/*
 * Runs the attack screen on top of the map. Opening it hides the real cells of the selected area
 * and puts copies in their place, preselects the first attackable enemy city found, and runs the
 * checks on connection, choice, 4 x 4 extent and price. If that choice needs no decision the
 * player can just confirm; otherwise taps on the copies change it and the checks run again.
 * Confirming sends the chosen cells to start the game, while cancelling destroys the copies and
 * shows the originals again. The activated flag gates taps, confirm, cancel and back, and it is
 * off while a game request is under way.
 */
using System.Collections.Generic;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using static Quorvane.Lambda.InitGameClient;
using Challenge = Quorvane.Lambda.Model.Challenge;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaUser = Quorvane.Lambda.Model.User;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using Physics = Quorvane.Engine.Rendering.Physics;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// The attack screen over the selected area: a working copy in which only attackable land shows as land, the
    /// choice of one enemy's cells, its checks and price, and the start of the "Attack" game. Cancel puts the map back.
    /// </summary>
    public class AttackManager : Component
    {
        public const string MSG_SELECT_ENEMY = "Please select enemy's land to attack.";
        public const string MSG_WITHIN_4X4 = "Enemy's land must be in 4 x 4 grid.";
        public const string MSG_NOT_CONNECTED = "You cannot attack enemy's land that is not connected to you.";
        public const string MSG_ONE_CITY = "You can only attack one enemy city at a time.";
        public const string MSG_NO_GOLD = "You do not have enough gold.";
        public const string MSG_NO_GEM = "You do not have enough gem.";
        public const string CONFIRM_CAPTION = "Attack";
        public const float WARNING_SECONDS = 3f;

        /// <summary>
        /// Passed to LandScreens.tappedCopy to tell taps on land from taps on the interface. This
        /// class reads both masks but does not set them.
        /// </summary>
        public int rayCastLandTileLayerMask, rayCastUILayerMask;
        public Canvas challengeCanvas;
        public Canvas mainGameCanvas;
        public Canvas gameDetailsCanvas;
        public GameObject dialogPanel;
        public GameObject attackResourcePanel;
        public ResourceDisplayManager attackResourceDisplay;
        public GameObject warningInfoPanel;
        public Text warningInfoText;
        public GameObject enemyInfoPanel;
        public Text enemyInfoText;
        public Button confirmButton;
        public Text confirmButtonText;
        public GameObject attackCostPanel, attackGoldCostPanel, attackGemCostPanel;
        public Text attackGoldCostText, attackGemCostText;

        GridSelectionManager gridSelectionMgr;
        MapManager mapMgr;
        MapCameraController mapCameraController;

        /// <summary>
        /// The cell the screen was opened on. Its position becomes the current location and gives
        /// the start coordinates sent with the game request.
        /// </summary>
        public MapCellManager originalTargettedCellMgr;
        /// <summary>
        /// The three lists hold different things: the real cells hidden while the screen is open,
        /// the copies standing in for them, and the chosen copies. Entries of selectedCells are the
        /// same objects as in newTargettedCells, so they must be dropped when the copies are
        /// destroyed.
        /// </summary>
        public List<MapCellManager> originalTargettedCells = new List<MapCellManager>();
        public List<MapCellManager> newTargettedCells = new List<MapCellManager>();
        public List<MapCellManager> selectedCells = new List<MapCellManager>();
        /// <summary>
        /// Empty while nothing is chosen. It is set and cleared together with targetCityID, and a
        /// missing city ID is stored as an empty string so that the two can be compared directly.
        /// </summary>
        public string targetUserID = "";
        // A challenge has one defender city: the choice keeps to the city of its first cell.
        public string targetCityID = "";
        /// <summary>
        /// False when the opening choice passed the checks and left no other attackable land in the
        /// area: Update then ignores taps and only confirm or cancel remain.
        /// </summary>
        public bool editableView;
        /// <summary>
        /// The last computed price. It is not recomputed when an earlier check fails, so it can
        /// belong to a previous choice.
        /// </summary>
        public int attackGoldCost, attackGemCost;
        public bool attackerHasMilitary;
        public float warningDisplayTimeout;
        public bool activated;

        /// <summary>
        /// Filled just before the camera moves and handed to closeScreen on cancel.
        /// </summary>
        readonly LandScreenView view = new LandScreenView();

        public GridSelectionManager getGridSelectionManager() => gridSelectionMgr ??= GetComponent<GridSelectionManager>();

        public MapManager getMapManager() => mapMgr ??= GetComponent<MapManager>();

        public MapCameraController getMapCameraController() => mapCameraController ??= GetComponentInChildren<MapCameraController>(true);

        /// <summary>
        /// The details canvas is looked up on first use and kept; without one the answer is false.
        /// </summary>
        bool detailsShown => (gameDetailsCanvas ??= GameDetailsManager.getInstance()?.canvas) != null && gameDetailsCanvas.enabled;

        protected override void Start()
        {
            if (challengeCanvas != null)
                challengeCanvas.enabled = false;
        }

        static string user => GameDataManager.getGameData().user.userID;

        /// <summary>
        /// Falls back to "enemy" for a null ID, an unknown neighbour or an empty name, so messages
        /// have a word to show.
        /// </summary>
        static string displayName(string userID) =>
            userID != null && GameDataManager.getGameData().neighbours.TryGetValue(userID, out LambdaUser u) && !string.IsNullOrEmpty(u?.displayName)
                ? u.displayName
                : "enemy";

        // ---- opening ----

        public void openAttackScreen()
        {
            // An exception during opening is logged and reported to analytics rather than reaching
            // the caller.
            try
            {
                open();
            }
            catch (System.Exception e)
            {
                LandScreens.logException(e);
                AnalyticsManager.logError("AttackManager.openAttackScreen", "exception", e.Message);
            }
        }

        /// <summary>
        /// Order matters here: the previous choice is reset, the camera view is kept before the
        /// camera moves, and the copies exist before the checks read them. The canvas is enabled
        /// last, and Update reacts to taps only from then on.
        /// </summary>
        void open()
        {
            GameData gameData = GameDataManager.getGameData();
            activated = true;
            selectedCells.Clear();
            targetUserID = "";
            targetCityID = "";
            attackerHasMilitary = false;
            warningInfoPanel?.SetActive(false);
            if (confirmButtonText != null)
                confirmButtonText.text = CONFIRM_CAPTION;
            attackCostPanel?.SetActive(true);

            originalTargettedCellMgr = getGridSelectionManager().targetedCellMgr;
            if (originalTargettedCellMgr == null)
                return;
            gameData.currentLoc = originalTargettedCellMgr.cell.position;
            updateResourceDisplay();
            // The checks below only ever turn the button off, so it has to start out on.
            enableAttackButton(true);
            // A list of its own, so later changes to the grid selection's list do not alter what
            // cancel has to show again.
            originalTargettedCells = new List<MapCellManager>(getGridSelectionManager().targettedCellMgrList);
            view.keep(getMapCameraController());
            getMapCameraController()?.moveCameraToCell(originalTargettedCellMgr, true, true, gameData.gridSize);
            if (mainGameCanvas != null)
                mainGameCanvas.enabled = false;

            // singleEnemy turns false as soon as one attackable cell falls outside the preselected
            // city; otherTargetCity records that such a cell belongs to the same enemy.
            bool singleEnemy = true, otherTargetCity = false;
            foreach (MapCellManager real in originalTargettedCells)
            {
                real.gameObject.SetActive(false);
                GameDataMapCell record = real.cell.getMapCell();
                MapCellManager copy;
                if (string.IsNullOrEmpty(record.userID))
                {
                    // A record with just a position makes the copy show as empty, and having no
                    // owner it is also ignored by handleCellTap.
                    copy = createCopy(new GameDataMapCell(real.cell.position));
                    copy.highlightCell(true, false);
                }
                else if (record.userID == user)
                {
                    // Own military land keeps its record and stays visible; other own land is
                    // shown as empty but still gets the own-area highlight.
                    bool military = real.cell.buildingType.Equals(BuildingType.MILITARY);
                    attackerHasMilitary |= military;
                    copy = createCopy(military ? new GameDataMapCell(record) : new GameDataMapCell(real.cell.position));
                    copy.highlightCellMgr.highlightCellArea(true, LandStatus.AreaOwn);
                    copy.highlightCell(true, false);
                }
                else if (record.cityID != null && gameData.neighbourCityMap.TryGetValue(record.cityID, out LambdaCity city)
                    && city != null && city.cityType != HighlightCellManager.WARZONE)
                {
                    // Land of sanctuaries and capitals cannot be attacked and shows as empty.
                    copy = createCopy(new GameDataMapCell(real.cell.position));
                    copy.highlightCell(true, false);
                }
                else
                {
                    // The first attackable cell in list order decides the target user and city.
                    if (string.IsNullOrEmpty(targetUserID))
                    {
                        targetUserID = record.userID;
                        targetCityID = record.cityID ?? "";
                    }
                    copy = createCopy(new GameDataMapCell(record));
                    copy.highlightCellMgr.highlightCellArea(true, LandStatus.AreaAttack);
                    // Example: with cells of A in city 1, B in city 2 and A in city 3, in that
                    // order, the target is A in city 1. The second cell clears singleEnemy; the
                    // third clears it too and sets otherTargetCity, so the player has to choose.
                    if (record.userID == targetUserID && (record.cityID ?? "") == targetCityID)
                    {
                        selectedCells.Add(copy);
                        copy.selectCell(true, false);
                    }
                    else
                    {
                        copy.highlightCell(true, false);
                        singleEnemy = false;
                        otherTargetCity |= record.userID == targetUserID;
                    }
                }
                real.highlightCellMgr.copyHighlightStatus(copy.highlightCellMgr);
                copy.highlightCellMgr.displayBorder();
                newTargettedCells.Add(copy);
            }

            // Every check runs so that the last failing one is the warning shown.
            bool connected = validateEnemyCellsConnected();
            bool chosen = validateEnemyCellSelected();
            bool within = validateEnemyWithin4x4();
            bool affordable = validateAndUpdateAttackCost();
            // Nothing is left to decide, so the choice is locked and the player is asked to
            // confirm. An empty choice cannot get here because chosen is false.
            if (connected && chosen && within && affordable && singleEnemy)
            {
                editableView = false;
                getMapCameraController()?.toggleManageMode(true);
                enableCanvas();
                displayWarningMessage(gameData.neighbours.TryGetValue(targetUserID, out LambdaUser enemy) && enemy != null
                    ? "Please confirm your challenge to <b>" + enemy.displayName + "</b>."
                    : "Please confirm your challenge.");
                return;
            }
            editableView = true;
            // Shown only if the checks passed, since it would otherwise replace the warning of the
            // one that failed.
            if (connected && chosen && within && affordable && otherTargetCity)
                displayWarningMessage(MSG_ONE_CITY);
            // A preselection that does not connect is dropped as a whole. Running the choice check
            // again on the empty list clears the target, disables the button and replaces the
            // warning with the request to select land.
            if (!connected)
            {
                foreach (MapCellManager m in selectedCells)
                    m.selectCell(false, true);
                selectedCells.Clear();
                validateEnemyCellSelected();
            }
            getMapCameraController()?.toggleManageMode(true);
            enableCanvas();
        }

        MapCellManager createCopy(GameDataMapCell record) =>
            getMapManager().createCell(record, getMapManager().rootCellMgr, false, false, true);

        void enableCanvas()
        {
            if (challengeCanvas != null)
                challengeCanvas.enabled = true;
        }

        void updateResourceDisplay()
        {
            attackResourceDisplay?.setup(true);
            attackResourceDisplay?.update(true);
        }

        // ---- choosing ----

        protected override void Update()
        {
            // Taps count only while the screen is open, no request is running and the choice is
            // not locked.
            if (challengeCanvas == null || !challengeCanvas.enabled || !activated || !editableView)
                return;
            // Uses the main camera when there is no map camera controller or it has no camera.
            MapCellManager m = LandScreens.tappedCopy(getMapCameraController()?.mainCamera ?? Camera.main, rayCastUILayerMask,
                rayCastLandTileLayerMask, newTargettedCells);
            if (m != null)
                handleCellTap(m);
        }

        /// <summary>Chooses or unchooses a copy as a tap on it does.</summary>
        public void handleCellTap(MapCellManager m)
        {
            bool chosen;
            // Unchoosing is not restricted to edge cells; if it splits or empties the choice, the
            // checks at the end report it.
            if (selectedCells.Contains(m))
            {
                selectedCells.Remove(m);
                chosen = false;
            }
            else
            {
                // Land without an owner and the player's own land are ignored silently. That
                // includes copies deliberately made empty, such as those of sanctuaries and
                // capitals.
                string owner = m.cell.getUserID();
                if (string.IsNullOrEmpty(owner) || owner == user)
                    return;
                string city = m.cell.getCityID() ?? "";
                // With nothing chosen, the tapped cell sets the target, so the two comparisons
                // below pass for it.
                if (string.IsNullOrEmpty(targetUserID) && selectedCells.Count == 0)
                {
                    targetUserID = owner;
                    targetCityID = city;
                }
                // A refused tap returns before anything changes: the choice, the button and the
                // price stay as they were.
                if (owner != targetUserID)
                {
                    displayWarningMessage("That land belongs to <b>" + displayName(owner) + "</b>.  You can only attack one enemy at a time.");
                    return;
                }
                if (city != targetCityID)
                {
                    displayWarningMessage(MSG_ONE_CITY);
                    return;
                }
                selectedCells.Add(m);
                chosen = true;
            }
            m.selectCell(chosen, true);
            // Starts from an enabled button and no warning, then lets the checks take that back.
            enableAttackButton(true);
            warningInfoPanel?.SetActive(false);
            // Unlike on opening, the first failing check stops the rest, so its warning is the one
            // shown and the price is worked out only for a choice that passed the others.
            if (!validateEnemyCellSelected() || !validateEnemyWithin4x4() || !validateEnemyCellsConnected() || !validateAndUpdateAttackCost())
                enableAttackButton(false);
        }

        // ---- checks ----

        List<Vector2> selectedPositions()
        {
            var list = new List<Vector2>(selectedCells.Count);
            foreach (MapCellManager m in selectedCells)
                list.Add(m.cell.position);
            return list;
        }

        /// <summary>
        /// Besides checking, this keeps the enemy line up to date and resets the target once the
        /// last cell is unchosen, which lets the next tap pick another enemy. On an empty choice
        /// only the displayed price becomes 0; the cost fields keep their values.
        /// </summary>
        public bool validateEnemyCellSelected()
        {
            if (selectedCells.Count == 0)
            {
                targetUserID = "";
                targetCityID = "";
                displayWarningMessage(MSG_SELECT_ENEMY);
                enableAttackButton(false);
                if (attackGoldCostText != null)
                    attackGoldCostText.text = "0";
                attackGoldCostPanel?.SetActive(true);
                attackGemCostPanel?.SetActive(false);
                enemyInfoPanel?.SetActive(false);
                return false;
            }
            if (enemyInfoText != null)
            {
                const string selected = "'s land selected";
                enemyInfoText.text = selectedCells.Count + " <b>" + displayName(targetUserID) + "</b>" + selected;
                // The suffix is 16 characters long, so that many are kept at the end when the line
                // is shortened.
                enemyInfoText.ellipsisKeepsLast = selected.Length; // a long name gives way
            }
            enemyInfoPanel?.SetActive(true);
            return true;
        }

        /// <summary>
        /// The geometry is decided by AttackRules from the positions of the chosen copies; a
        /// failure disables the button and shows the reason.
        /// </summary>
        public bool validateEnemyWithin4x4()
        {
            if (AttackRules.within4x4(selectedPositions()))
                return true;
            enableAttackButton(false);
            displayWarningMessage(MSG_WITHIN_4X4);
            return false;
        }

        public bool validateEnemyCellsConnected()
        {
            // Ownership comes from the real cells: the user's non-military land counts although its copy shows empty.
            var areaOwners = new Dictionary<Vector2, string>(originalTargettedCells.Count);
            // Assigning by index lets a repeated position overwrite the earlier entry instead of
            // throwing.
            foreach (MapCellManager m in originalTargettedCells)
                areaOwners[m.cell.position] = m.cell.getUserID();
            if (AttackRules.validateConnected(areaOwners, selectedPositions(), user))
                return true;
            enableAttackButton(false);
            displayWarningMessage(MSG_NOT_CONNECTED);
            return false;
        }

        /// <summary>
        /// Shows no warning when the price is too high: the button goes off and the gold price
        /// changes colour, and a press on confirm then names what is missing.
        /// </summary>
        public bool validateAndUpdateAttackCost()
        {
            // An empty choice passes here because validateEnemyCellSelected already reports it.
            if (selectedCells.Count == 0)
                return true;
            GameData gameData = GameDataManager.getGameData();
            // Counts the player's unfinished challenges against this same enemy: time must remain
            // and no completion be recorded. The count goes into the price along with the player's
            // total land and the number of chosen cells.
            int running = 0;
            foreach (Challenge c in gameData.challenges.Values)
            {
                if (c != null && c.attackerID == user && c.defenderID == targetUserID && c.challengeRemainTime > 0 && c.completedTimestamp == 0)
                    running++;
            }
            AttackRules.attackCost(gameData.userAllMapCells.Count, selectedCells.Count, running, out attackGoldCost, out attackGemCost);
            // One price panel is visible at a time: gems if the attack costs any, otherwise gold.
            attackGemCostPanel?.SetActive(attackGemCost > 0);
            attackGoldCostPanel?.SetActive(attackGemCost == 0);
            if (attackGoldCostText != null)
                attackGoldCostText.text = attackGoldCost.ToString();
            if (attackGemCostText != null)
                attackGemCostText.text = attackGemCost.ToString();
            // Both currencies must suffice, whichever panel is visible. The colours are set back
            // here because an earlier choice may have been too expensive.
            if (gameData.userResources.gold >= attackGoldCost && gameData.userResources.gem >= attackGemCost)
            {
                if (attackGoldCostText != null)
                    attackGoldCostText.color = Constants.normalTextColour;
                if (attackGemCostText != null)
                    attackGemCostText.color = Constants.gemTextColour;
                return true;
            }
            if (attackGoldCostText != null)
                attackGoldCostText.color = Constants.errorLightTextColour;
            enableAttackButton(false);
            return false;
        }

        public void enableAttackButton(bool enable)
        {
            if (confirmButton != null)
                confirmButton.interactable = enable;
        }

        /// <summary>
        /// Keeps the timeout that showWarning returns for the message just shown.
        /// </summary>
        public void displayWarningMessage(string message)
        {
            warningDisplayTimeout = LandScreens.showWarning(warningInfoPanel, warningInfoText, message, WARNING_SECONDS);
        }

        // ---- confirming, cancelling ----

        public void handleConfirmButtonClick()
        {
            if (!activated)
                return;
            // An enabled button means the checks passed, so the request goes out without running
            // them again. A press on a disabled one goes on to explain why.
            if (confirmButton != null && confirmButton.interactable)
            {
                callInitGame();
                return;
            }
            // The price is that of the last choice that passed the other checks: a choice that fails
            // one of them is explained by that check, not by an old price.
            if (selectedCells.Count == 0)
            {
                displayWarningMessage(MSG_SELECT_ENEMY);
                return;
            }
            // Run again for their warnings: the failing check displays its own message, the 4 x 4
            // one first.
            if (!validateEnemyWithin4x4() || !validateEnemyCellsConnected())
                return;
            // Gold is looked at before gems, so with both short the gold message appears. With 200
            // gold and a price of 300, 200 < 300 holds and the sources of gold are added to the
            // message.
            UserResources r = GameDataManager.getGameData().userResources;
            if (r.gold < attackGoldCost)
                displayWarningMessage(LandScreens.withGoldSources(MSG_NO_GOLD));
            else if (r.gem < attackGemCost)
                displayWarningMessage(MSG_NO_GEM);
        }

        public void handleCancelButtonClick()
        {
            if (!activated)
                return;
            try
            {
                // The copies go before the originals come back, so the two do not stand in the
                // same place.
                destroyCopies();
                LandScreens.showOriginals(originalTargettedCells);
                getMapManager().getResourceDisplayManager()?.update(true);
                LandScreens.closeScreen(getMapCameraController(), view, challengeCanvas, mainGameCanvas);
            }
            catch (System.Exception e)
            {
                LandScreens.logException(e);
            }
            // Outside the try block, so the screen counts as closed even if restoring the map
            // threw.
            activated = false;
        }

        /// <summary>
        /// The choice is cleared as well, because its entries refer to the copies being destroyed.
        /// </summary>
        void destroyCopies()
        {
            LandScreens.destroyCopies(newTargettedCells);
            selectedCells.Clear();
        }

        /// <summary>
        /// Acts as cancel, but does nothing while the details canvas is showing or a request is
        /// under way.
        /// </summary>
        public void handleBackButtonClick()
        {
            if (!detailsShown && challengeCanvas != null && challengeCanvas.enabled && activated)
                handleCancelButtonClick();
        }

        public void callInitGame()
        {
            GameData gameData = GameDataManager.getGameData();
            LoadingManager.showLoading(true);
            // Switched off before the request is sent, so a second confirm, a cancel or a back
            // press has no effect until a failure switches it on again.
            activated = false;
            gameData.currentLoc = originalTargettedCellMgr.cell.position;
            var targettedMapCells = new List<LiteMapCell>(selectedCells.Count);
            foreach (MapCellManager m in selectedCells)
                targettedMapCells.Add(new LiteMapCell(m.cell));
            // The request takes the coordinates one less than the target on both axes: a target at
            // (12, 7) sends 11 and 6.
            Vector2 p = originalTargettedCellMgr.cell.position;
            InitGameClient.initGame(GameModes.Attack, gameData.gridSize, (int)p.X - 1, (int)p.Y - 1, targetUserID, targettedMapCells, "",
                handleInitGameSuccess, handleInitGameFailure);
            // Recorded once the request has been handed over, without regard to whether it
            // succeeds.
            AnalyticsManager.mapChallengeAction("attack", attackGoldCost, attackGemCost, attackerHasMilitary, editableView);
        }

        public void handleInitGameSuccess(InitGameResponse response)
        {
            // The reply can arrive after this component is destroyed, for instance when the scene
            // has changed; it is then dropped.
            if (IsDestroyed)
                return;
            LandScreens.enterGame(response);
        }

        public void handleInitGameFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.Log("[ZRK] AttackManager.handleInitGameFailure message=" + message);
            // Undoes what callInitGame switched: the screen reacts again and the loading display
            // goes away before the dialog appears. Its OK handler then loads the map scene anew.
            activated = true;
            LoadingManager.showLoading(false);
            DialogPanelManager.show(GridSelectionManager.MSG_OUT_OF_SYNC, handleFailureDialogOk);
            AnalyticsManager.logError("AttackManager.handleInitGameFailure", "mpa out of sync", message);
        }

        /// <summary>The map is fetched again: whatever changed meanwhile is shown as it now stands.</summary>
        public void handleFailureDialogOk() => GameController.loadMapScene();
    }
}
