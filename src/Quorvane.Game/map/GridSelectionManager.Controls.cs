/*
 * Turns presses on the play, manage, attack and defend controls into a game start, a screen or a
 * warning. The press handlers share their gates: a press is ignored while a game start is pending,
 * and answered with a recorded reason when the control is off. Button states, reasons and the
 * expansion cost come from the last selection pass, so nothing about the land is decided here. A
 * game start ends in one of two callbacks: success enters the game, failure shows a dialog whose
 * OK reloads the map.
 */
using System.Collections;
using System.Collections.Generic;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using LiteMapCell = Quorvane.Lambda.Model.LiteMapCell;
using static Quorvane.Lambda.InitGameClient;
using Quorvane.Rules;

namespace Quorvane.Map
{
    /// <summary>The four land action controls: play and expand start a game here; manage, attack and defend open their screens.</summary>
    public partial class GridSelectionManager
    {
        /// <summary>True while the expand panel shows: the play control then starts an expansion.</summary>
        public bool expandShown => expandPanel != null ? expandPanel.ActiveSelf : canExpand;

        static bool interactable(Button button) => button != null && button.interactable;

        /// <summary>
        /// Shows just the first recorded reason, so the order in which the selection pass adds them
        /// matters. ordinaryBranch clears the play reasons before it adds MSG_NO_GOLD, which makes
        /// that the one shown here.
        /// </summary>
        public void displayWarningMessageForButton(string button)
        {
            List<string> messages = getErrorMessagesForButton(button);
            if (messages.Count > 0)
                displayWarningMessage(messages[0] == MSG_NO_GOLD ? LandScreens.withGoldSources(MSG_NO_GOLD) : messages[0]);
        }

        /// <summary>Shows the warning line; a newer message moves the shared time-out, so the line stays about 10 s after the last.</summary>
        public void displayWarningMessage(string message)
        {
            warningDisplayTimeout = LandScreens.showWarning(warningInfoPanel, warningInfoText, message, WARNING_SECONDS);
            // The deadline is handed over as a lambda, so a waiting routine reads its current
            // value and not the one from its own start.
            if (gameObject.ActiveInHierarchy)
                StartCoroutine(LandScreens.hideWarningWhenDue(warningInfoPanel, () => warningDisplayTimeout, WARNING_CHECK_SECONDS));
        }

        public void handlePlayButtonClick()
        {
            if (initGameInProgress)
                return;
            if (!interactable(playButton))
            {
                displayWarningMessageForButton(PLAY);
                return;
            }
            if (targetedCellMgr == null)
                return;
            // Set before the request goes out, so a second press during loading stops at the first
            // check. Neither callback clears it; a failure leads on to the map reload.
            initGameInProgress = true;
            LoadingManager.showLoading(true);
            GameData gameData = GameDataManager.getGameData();
            gameData.currentLoc = targetedCellMgr.cell.position;
            bool expand = expandShown;
            string mode = expand ? GameModes.Expand : GameModes.Play;
            // The backend gets the low corner of the area, not the anchor, because getGrid starts
            // one cell below the anchor on both axes. An anchor at (10, 7) sends 9 and 6.
            InitGameClient.initGame(mode, gameData.gridSize, (int)targetedCellMgr.cell.position.X - 1, (int)targetedCellMgr.cell.position.Y - 1,
                "", new List<LiteMapCell>(), "", handleInitGameSuccess, handleInitGameFailure);
            AnalyticsManager.genericButtonAction("play");
            AnalyticsManager.mapPlayAction(expand ? "expand" : "play", expand && expandLandCost > 0 ? expandLandCost : 0);
        }

        public void handleManageButtonClick()
        {
            if (initGameInProgress)
                return;
            if (!interactable(manageButton))
            {
                displayWarningMessageForButton(MANAGE);
                return;
            }
            AnalyticsManager.genericButtonAction("manage");
            GetComponent<ManageManager>()?.openManageScreen();
        }

        public void handleAttackButtonClick()
        {
            if (initGameInProgress)
                return;
            if (!interactable(attackButton))
            {
                displayWarningMessageForButton(ATTACK);
                return;
            }
            AnalyticsManager.genericButtonAction("challenge");
            GetComponent<AttackManager>()?.openAttackScreen();
        }

        public void handleDefendButtonClick()
        {
            if (initGameInProgress)
                return;
            // An enabled control is not enough: with no playable challenge the press ends in the
            // warning too.
            if (!interactable(defendButton) || playableChallanges.Count == 0)
            {
                displayWarningMessageForButton(DEFEND);
                return;
            }
            AnalyticsManager.genericButtonAction("defend");
            GetComponent<DefenceManager>()?.openDefenceScreen();
        }

        public void handleInitGameSuccess(InitGameResponse response)
        {
            // The answer may arrive after this component is gone; it is then dropped.
            if (IsDestroyed)
                return;
            LandScreens.enterGame(response);
        }

        public void handleInitGameFailure(string message)
        {
            if (IsDestroyed)
                return;
            Debug.Log("[ZRK] GridSelectionManager.handleInitGameFailure message=" + message);
            DialogPanelManager.dialogPanelManager?.showDialog(MSG_OUT_OF_SYNC, handleFailureDialogOk);
            AnalyticsManager.logError("GridSelectionManager.handleInitGameFailure", "init game failed", message);
        }

        /// <summary>The map is reloaded, so what the backend refused is shown as it now stands.</summary>
        public void handleFailureDialogOk() => GameController.loadMapScene();
    }
}
