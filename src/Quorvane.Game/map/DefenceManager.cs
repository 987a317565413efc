/*
 * Runs the screen on which the user picks one challenge in the selected area and starts its game.
 * openDefenceScreen takes anchor and area from GridSelectionManager, and buildWorkingCopy hides
 * the area's cells and fills newTargettedCells with copies, choosing the first playable challenge
 * it meets. From then on handleCellTap changes selectedCells and targetChallengeID together, and
 * the three validate methods set the confirm button, caption and messages from them. Confirming
 * leads to callInitGame, which picks mode, opponent and cells; cancelling destroys the copies and
 * shows the originals again. The activated flag gates confirm, cancel and back.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Physics = Quorvane.Engine.Rendering.Physics;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using Quorvane.UI;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using static Quorvane.Lambda.InitGameClient;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>
    /// The defence screen over the selected area: a working copy of the area in which the user chooses one
    /// challenge (a tap chooses all its cells), and the game of that challenge: "Defend" for a defender who
    /// answers with the area's land, "Challenge" for the attacker and for a defender whose land is recorded.
    /// With a single challenge in view, validly chosen at once, the game starts without showing the screen.
    /// </summary>
    public class DefenceManager : Component
    {
        public const string CAPTION_DEFEND = "Defend", CAPTION_ATTACK = "Attack";
        public const string MSG_SELECT = "Please select enemy's land to attack.";
        public const string MSG_WITHIN = "Enemy's land must be in 4 x 4 grid.";
        public const string MSG_CONNECTED = "You cannot attack enemy's land that is not connected to you.";
        public const float WARNING_SECONDS = 3f;

        public int rayCastLandTileLayerMask;
        public int rayCastUILayerMask;
        public Canvas challengeCanvas;
        public Canvas mainGameCanvas;
        public Canvas gameDetailsCanvas;
        public GameObject dialogPanel;
        public GameObject attackResourcePanel;
        public GameObject warningInfoPanel;
        public Text warningInfoText;
        public GameObject enemyInfoPanel;
        public Text enemyInfoText;
        public Button confirmButton;
        public Text confirmButtonText;
        public GameObject confirmCostPanel;
        /// <summary>
        /// The area's anchor, taken from the grid selection at each opening. callInitGame reads its
        /// position for currentLoc and for the request, so it must be set before a game can start.
        /// </summary>
        public MapCellManager originalTargettedCellMgr;
        /// <summary>
        /// The map's own cells of the area, hidden while their copies stand in for them. They keep
        /// the full ownership records, which is why the connection check reads them and not the
        /// copies.
        /// </summary>
        public List<MapCellManager> originalTargettedCells = new List<MapCellManager>();
        public List<MapCellManager> newTargettedCells = new List<MapCellManager>();
        /// <summary>
        /// The chosen cells are copies from newTargettedCells, never originals, so this list has to
        /// be emptied whenever the copies are destroyed.
        /// </summary>
        public List<MapCellManager> selectedCells = new List<MapCellManager>();
        /// <summary>
        /// An empty string means that no challenge is chosen. It has to change together with
        /// selectedCells: handleCellTap ignores a tap on an unselected cell whose id equals this
        /// one, so a leftover id would make that challenge impossible to choose again.
        /// </summary>
        public string targetChallengeID = "";
        public float warningDisplayTimeout;
        /// <summary>
        /// True from opening until cancel or the start of a game; a failed start sets it back to
        /// true. While it is false, confirm, cancel and back do nothing.
        /// </summary>
        public bool activated;

        public GridSelectionManager gridSelectionMgr;
        public MapManager mapMgr;
        public MapCameraController mapCameraController;

        public GridSelectionManager getGridSelectionManager() => gridSelectionMgr ??= GetComponent<GridSelectionManager>();

        public MapManager getMapManager() => mapMgr ??= GetComponent<MapManager>();

        public MapCameraController getMapCameraController() => mapCameraController ??= gameObject.GetComponentInChildren<MapCameraController>(true);

        protected override void Start()
        {
            if (challengeCanvas != null)
                challengeCanvas.enabled = false;
        }

        static GameData gameData => GameDataManager.getGameData();

        static string user => gameData.user.userID;

        /// <summary>
        /// Falls back to an empty list when there is no grid selection manager, so callers can test
        /// Count or loop without a null check.
        /// </summary>
        List<LambdaChallenge> playable => getGridSelectionManager()?.playableChallanges ?? new List<LambdaChallenge>();

        // ---- opening ----

        public void openDefenceScreen()
        {
            try
            {
                activated = true;
                selectedCells.Clear();
                targetChallengeID = "";
                warningInfoPanel?.SetActive(false);
                setCaption(CAPTION_DEFEND);
                confirmCostPanel?.SetActive(false);

                MapCellManager anchor = getGridSelectionManager().targetedCellMgr;
                originalTargettedCellMgr = anchor;
                if (anchor == null)
                    return;
                gameData.currentLoc = anchor.cell.position;
                var display = attackResourcePanel?.GetComponent<ResourceDisplayManager>();
                display?.setup(true);
                display?.update(true);
                // Enabled before the checks run, because the validate methods only ever disable
                // the button; a failure below must have the last word.
                enableAttackButton(true);
                // A list of its own, so later changes to the selection manager's list don't alter
                // which cells are hidden, checked and shown again here.
                originalTargettedCells = new List<MapCellManager>(getGridSelectionManager().targettedCellMgrList);
                getMapCameraController()?.moveCameraToCell(anchor, true, true, gameData.gridSize);
                if (mainGameCanvas != null)
                    mainGameCanvas.enabled = false;

                bool singleChallenge = buildWorkingCopy();

                // All three checks run before the results are combined, unlike the short-circuit
                // in handleCellTap. validateEnemyCellSelected must run even when the land is not
                // connected, as it also sets the caption and the enemy text and resets an unknown
                // challenge id.
                bool connected = validateEnemyCellsConnected();
                bool chosen = validateEnemyCellSelected();
                bool within = validateEnemyWithin4x4();
                if (connected && chosen && within && singleChallenge)
                {
                    callInitGame(true);
                    return;
                }
                // An unconnected first choice is dropped, while one that is only too wide stays
                // visible with the button disabled. Repeating the selection check on the now empty
                // list clears targetChallengeID, hides the enemy text and asks for a choice, so
                // the user can tap any challenge afresh.
                if (!connected)
                {
                    foreach (MapCellManager m in selectedCells)
                        m.selectCell(false, true);
                    selectedCells.Clear();
                    validateEnemyCellSelected();
                }
                getMapCameraController()?.toggleManageMode(true);
                if (challengeCanvas != null)
                    challengeCanvas.enabled = true;
            }
            catch (System.Exception e)
            {
                LandScreens.logException(e);
                AnalyticsManager.logError("DefendManager.openAttackScreen", "exception", e.Message);
            }
        }

        /// <summary>Hides the area's cells behind copies; returns whether only one challenge's land is in view.</summary>
        bool buildWorkingCopy()
        {
            // Stays true until a cell of a second challenge turns up. With cells of challenges a,
            // a and b in list order, a becomes the target, the first two copies are chosen, and
            // the third sets this to false. The order of originalTargettedCells therefore decides
            // which challenge is chosen first.
            bool single = true;
            LandScreens.destroyCopies(newTargettedCells);
            foreach (MapCellManager m in originalTargettedCells)
            {
                m.gameObject.SetActive(false);
                MapCell record = m.cell.getMapCell();
                Vector2 p = m.cell.position;
                string owner = record.userID ?? "";
                MapCell copyRecord;
                int colour = LandStatus.AreaNeutral;
                bool coloured = false, chosen = false;
                if (owner.Length == 0)
                {
                    copyRecord = new MapCell(p);
                }
                else if (owner == user && string.IsNullOrEmpty(record.challengeID))
                {
                    // The user's unchallenged land is copied by position alone, except military
                    // buildings, whose full record is kept: callInitGame looks for the user's
                    // military cells among the copies.
                    copyRecord = record.buildingType == BuildingType.MILITARY.name ? new MapCell((LambdaMapCell)record) : new MapCell(p);
                    colour = LandStatus.AreaOwn;
                    coloured = true;
                }
                else if (belongsToPlayableChallenge(owner, p))
                {
                    string id = record.challengeID ?? "";
                    if (targetChallengeID.Length == 0)
                        targetChallengeID = id;
                    copyRecord = new MapCell((LambdaMapCell)record);
                    colour = LandStatus.AreaAttack;
                    coloured = true;
                    if (id == targetChallengeID)
                        chosen = true;
                    else
                        single = false;
                }
                else
                {
                    // Other owned land, such as a neighbour's cell outside the playable
                    // challenges, is copied by position alone and gets no colour, just like free
                    // land. It carries over no challenge id from the record, so a tap cannot
                    // choose it.
                    copyRecord = new MapCell(p);
                }
                MapCellManager copy = getMapManager().createCell(copyRecord, getMapManager().rootCellMgr, false, false, true);
                if (chosen)
                {
                    copy.selectCell(true, false);
                    selectedCells.Add(copy);
                }
                else
                {
                    copy.highlightCell(true, false);
                }
                // Only own and contested land is coloured; for the other cases the neutral value
                // in colour is never applied.
                if (coloured)
                    copy.highlightCellMgr.highlightCellArea(true, colour);
                m.highlightCellMgr.copyHighlightStatus(copy.highlightCellMgr);
                copy.highlightCellMgr.displayBorder();
                newTargettedCells.Add(copy);
            }
            return single;
        }

        /// <summary>
        /// Both conditions must hold for the same challenge: the owner is one of its two sides and
        /// the position lies in its contested land. A side's other land in the area does not count.
        /// </summary>
        bool belongsToPlayableChallenge(string owner, Vector2 p)
        {
            foreach (LambdaChallenge c in playable)
            {
                if ((c.attackerID == owner || c.defenderID == owner) && c.containsPositionInChallengedMapCells(p.X, p.Y))
                    return true;
            }
            return false;
        }

        // ---- choosing ----

        protected override void Update()
        {
            // The opening path can start a game without enabling the canvas, so taps are read only
            // once the screen is really showing.
            if (challengeCanvas == null || !challengeCanvas.enabled || playable.Count == 0)
                return;
            MapCellManager m = LandScreens.tappedCopy(getMapCameraController()?.mainCamera, rayCastUILayerMask, rayCastLandTileLayerMask, newTargettedCells);
            if (m != null)
                handleCellTap(m);
        }

        /// <summary>A tap on a copy: toggles the choice of that copy's whole challenge.</summary>
        public void handleCellTap(MapCellManager copy)
        {
            if (selectedCells.Contains(copy))
            {
                // Tapping a chosen cell drops the whole challenge. The selection check below then
                // finds an empty list, disables the button and asks for a choice.
                dropChoice();
            }
            else
            {
                string id = copy.cell.getChallangeID() ?? "";
                // Free land and the user's own buildings belong to no challenge: nothing to choose.
                if (string.IsNullOrEmpty(copy.cell.getUserID()) || id.Length == 0 || id == targetChallengeID)
                    return;
                // Only one challenge can be chosen at a time. With a chosen, a tap on a cell of b
                // deselects the cells of a, then selects each copy whose id is b.
                if (targetChallengeID.Length > 0 || selectedCells.Count > 0)
                    dropChoice();
                targetChallengeID = id;
                foreach (MapCellManager c in newTargettedCells)
                {
                    // The id is known to be non-empty here, so copies without a challenge, read as
                    // an empty string, can't match.
                    if ((c.cell.getChallangeID() ?? "") == id)
                    {
                        selectedCells.Add(c);
                        c.selectCell(true, true);
                    }
                }
            }
            enableAttackButton(true);
            warningInfoPanel?.SetActive(false);
            // Stops at the first failure, so the message shown is the most basic one: nothing
            // chosen, then too wide, then not connected.
            if (!validateEnemyCellSelected() || !validateEnemyWithin4x4() || !validateEnemyCellsConnected())
                enableAttackButton(false);
        }

        void dropChoice()
        {
            // The cells must be deselected before the list is cleared, since the list is the only
            // record of which copies show as chosen.
            foreach (MapCellManager m in selectedCells)
                m.selectCell(false, true);
            selectedCells.Clear();
            targetChallengeID = "";
        }

        // ---- checks ----

        public bool validateEnemyCellSelected()
        {
            // Fails on an empty choice and also when the id is missing from the game data. Both
            // cases reset the id, so the screen returns to the state of no choice.
            if (selectedCells.Count == 0 || !gameData.challenges.TryGetValue(targetChallengeID ?? "", out LambdaChallenge challenge) || challenge == null)
            {
                targetChallengeID = "";
                displayWarningMessage(MSG_SELECT);
                enableAttackButton(false);
                enemyInfoPanel?.SetActive(false);
                return false;
            }
            string text, end;
            if (challenge.attackerID == user)
            {
                setCaption(CAPTION_ATTACK);
                end = " is selected.";
                text = "Your challenge to " + displayName(challenge.defenderID) + end;
            }
            else
            {
                setCaption(CAPTION_DEFEND);
                end = "'s challenge is selected.";
                text = displayName(challenge.attackerID) + end;
            }
            if (enemyInfoText != null)
            {
                enemyInfoText.text = text;
                // The length of the fixed ending, 13 characters for the user's own challenge and
                // 25 for one made by an enemy, so the words after the name stay readable.
                enemyInfoText.ellipsisKeepsLast = end.Length; // a long name gives way
            }
            enemyInfoPanel?.SetActive(true);
            return true;
        }

        public bool validateEnemyWithin4x4()
        {
            if (AttackRules.within4x4(selectedCells.Select(m => m.cell.position).ToList()))
                return true;
            enableAttackButton(false);
            displayWarningMessage(MSG_WITHIN);
            return false;
        }

        /// <summary>As on the attack screen, except that a chosen cell the user owns (contested land) is connected by itself.</summary>
        public bool validateEnemyCellsConnected()
        {
            // Maps each area position to its owner, with null for unowned land. AttackRules reads
            // that null as unowned, whereas a position absent from the map is outside the area and
            // never connects anything.
            var owners = new Dictionary<Vector2, string>();
            foreach (MapCellManager m in originalTargettedCells)
                owners[m.cell.position] = m.cell.getUserID();
            // A chosen cell of the user's (the defender's contested land) is connected by itself.
            if (AttackRules.validateConnected(owners, selectedCells.Select(m => m.cell.position).ToList(), user, ownChosenConnect: true))
                return true;
            enableAttackButton(false);
            displayWarningMessage(MSG_CONNECTED);
            return false;
        }

        /// <summary>
        /// Gives an empty string for a null id or a user not among the neighbours, so the callers
        /// can join it into a sentence without a check.
        /// </summary>
        static string displayName(string userID) =>
            userID != null && gameData.neighbours.TryGetValue(userID, out var u) && u != null ? u.displayName : "";

        public void enableAttackButton(bool enable)
        {
            if (confirmButton != null)
                confirmButton.interactable = enable;
        }

        void setCaption(string caption)
        {
            if (confirmButtonText != null)
                confirmButtonText.text = caption;
        }

        /// <summary>The warning stays until the next accepted tap or the next opening hides it.</summary>
        public void displayWarningMessage(string message)
        {
            warningDisplayTimeout = LandScreens.showWarning(warningInfoPanel, warningInfoText, message, WARNING_SECONDS);
        }

        // ---- confirm, cancel, back ----

        public void handleConfirmButtonClick()
        {
            // callInitGame clears activated at once, so a second click while the request is
            // running does not send another.
            if (activated && confirmButton != null && confirmButton.interactable && playable.Count > 0)
                callInitGame(false);
        }

        public void handleCancelButtonClick()
        {
            if (!activated || playable.Count == 0)
                return;
            try
            {
                LandScreens.destroyCopies(newTargettedCells);
                selectedCells.Clear();
                LandScreens.showOriginals(originalTargettedCells);
                getMapManager()?.getResourceDisplayManager()?.update(true);
                LandScreens.closeScreen(getMapCameraController(), null, challengeCanvas, mainGameCanvas);
            }
            catch (System.Exception e)
            {
                LandScreens.logException(e);
            }
            // Outside the try block, so the screen counts as closed even when the clean-up above
            // throws.
            activated = false;
        }

        public void handleBackButtonClick()
        {
            // While the game details canvas is open, the back button is left to it and this screen
            // stays as it is.
            if ((gameDetailsCanvas == null || !gameDetailsCanvas.enabled) && challengeCanvas != null && challengeCanvas.enabled && activated)
                handleCancelButtonClick();
        }

        // ---- starting the game ----

        public void callInitGame(bool hasOnlyOneEnemy)
        {
            LoadingManager.showLoading(true);
            activated = false;
            gameData.currentLoc = originalTargettedCellMgr.cell.position;
            // The challenge is looked up again by id, and a missing one takes the same path as a
            // failed request: the dialog, then a reload of the map.
            if (!gameData.challenges.TryGetValue(targetChallengeID ?? "", out LambdaChallenge challenge) || challenge == null)
            {
                handleInitGameFailure("challenge " + targetChallengeID + " not found");
                return;
            }
            string mode, target;
            List<LiteMapCell> cells;
            // The attacker plays with the land recorded for the attacking side, or an empty list
            // when none is recorded. A defender with recorded land plays in the same mode with
            // that land. Only a defender without any sends the area's copies, in Defend mode.
            if (challenge.attackerID == user)
            {
                mode = GameModes.Challenge;
                target = challenge.defenderID;
                cells = (challenge.attackerMapCells ?? new List<LambdaMapCell>()).Select(c => new LiteMapCell(c)).ToList();
                AnalyticsManager.mapPlayAction("attack", 0);
            }
            else if (challenge.defenderMapCells?.Count > 0)
            {
                mode = GameModes.Challenge;
                target = challenge.attackerID;
                cells = challenge.defenderMapCells.Select(c => new LiteMapCell(c)).ToList();
                AnalyticsManager.mapPlayAction("defend", 0);
            }
            else
            {
                mode = GameModes.Defend;
                target = challenge.attackerID;
                cells = newTargettedCells.Select(m => new LiteMapCell(m.cell)).ToList();
                bool hasMilitary = newTargettedCells.Any(m => m.cell.getUserID() == user && m.cell.buildingType == BuildingType.MILITARY);
                AnalyticsManager.mapChallengeAction("defend", 0, 0, hasMilitary, !hasOnlyOneEnemy);
            }
            Vector2 anchor = originalTargettedCellMgr.cell.position;
            // The request takes the area's lowest corner, while the anchor lies one past it on
            // both axes, as in Challenge.calculateStartLocation. An anchor at (5, 7) is sent as 4
            // and 6.
            InitGameClient.initGame(mode, gameData.gridSize, (int)anchor.X - 1, (int)anchor.Y - 1, target, cells, challenge.challengeID,
                handleInitGameSuccess, handleInitGameFailure);
        }

        public void handleInitGameSuccess(InitGameResponse response)
        {
            // The reply can arrive after this component is gone, for instance when the scene has
            // changed; it is then dropped.
            if (IsDestroyed)
                return;
            LandScreens.enterGame(response);
        }

        public void handleInitGameFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.LogError("[ZRK] DefenceManager.handleInitGameFailure message=" + message);
            // Set again because callInitGame cleared it before the request.
            activated = true;
            DialogPanelManager.dialogPanelManager?.showDialog(GridSelectionManager.MSG_OUT_OF_SYNC, handleFailureDialogOk);
            AnalyticsManager.logError("DefendManager.handleInitGameFailure", "mpa out of sync", message);
        }

        /// <summary>
        /// Reloading the scene rebuilds the map from scratch, so the copies and hidden originals
        /// need no clean-up here.
        /// </summary>
        public void handleFailureDialogOk() => GameController.loadMapScene();
    }
}
