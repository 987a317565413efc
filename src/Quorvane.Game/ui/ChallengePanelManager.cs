/*
 * Builds the sentence that describes one challenge for the user, worded by side, by time left and
 * by whether the selection matched the challenge, and offers clicks to view it. setup stores the
 * challenge and map manager for the click handlers and tells the caller whether the panel may be
 * shown. Its clock is the challenge's remaining seconds at the last game data refresh, less the
 * seconds since then.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.Model.GameData;
using Quorvane.Utils;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.UI
{
    /// <summary>A sentence on one challenge that touches the selected area, with a link that shows the challenge.</summary>
    public class ChallengePanelManager : Component
    {
        public Text labelText;
        public GameObject launchImg;
        /// <summary>Opens the replay of the challenge.</summary>
        public GameObject watchImg;
        public MapManager mapMgr;
        public LambdaChallenge challenge;

        protected override void Awake()
        {
            // Clicks are attached only where the image already has a ClickTrigger; a missing image
            // or trigger is passed over.
            launchImg?.GetComponent<ClickTrigger>()?.onPointerClick.AddListener(() => handleJumpToMapClick(null));
            watchImg?.GetComponent<ClickTrigger>()?.onPointerClick.AddListener(handleWatchClick);
        }

        /// <summary>Fills the panel; false when the opponent is unknown and no panel is to be shown.</summary>
        public bool setup(MapManager mapMgr, string userID, LambdaChallenge challenge, bool userYetInitDefense, bool notFound)
        {
            this.mapMgr = mapMgr;
            this.challenge = challenge;
            GameData gameData = GameDataManager.getGameData();
            long elapsed = (Time.UtcNow.Ticks - gameData.gameDataRefreshTime) / 10_000_000;
            long remaining = challenge.challengeRemainTime - elapsed;
            string t = TimeUtils.formatTime(remaining);
            // Any userID other than the attacker's is taken as the defender, and the opponent is
            // the other side.
            bool isAttacker = userID == challenge.attackerID;
            string opponent = isAttacker ? challenge.defenderID : challenge.attackerID;
            // An expired challenge asks for a map refresh, and does so even if the opponent then
            // proves unknown. For example, 600 s left at a refresh 615 s ago gives -15.
            if (remaining <= 0)
                mapMgr?.refreshMap(false);
            // Returning here leaves the label and the panel's visibility as they were, though the
            // challenge and map manager have already been replaced.
            if (opponent == null || !gameData.neighbours.TryGetValue(opponent, out LambdaUser other) || other == null)
                return false;
            string n = other.displayName;
            string label;
            if (remaining > 0)
            {
                // notFound selects the wording that asks for all cells to be selected;
                // userYetInitDefense matters only in the defender's version of it.
                if (notFound)
                    label = isAttacker
                        ? "Your challenge to <b>" + n + "</b> has " + t + " remaining.  Select all cells to attack."
                        : "<b>" + n + "</b>'s challenge has " + t + " remaining." + (userYetInitDefense ? "  Select all challenged cells to defend." : "  Select all cells to defend.");
                else
                    label = isAttacker
                        ? "Your challenge to <b>" + n + "</b> is available for attack. " + t + " remaining."
                        : "<b>" + n + "</b>'s challenge is available for defence.  " + t + " remaining.";
            }
            else
            {
                label = isAttacker
                    ? "We are processing your challenge to <b>" + n + "</b>.  Result will be available soon."
                    : "We are processing <b>" + n + "</b>'s challenge.  Result will be availalbe soon.";
            }
            if (labelText != null)
                labelText.text = label;
            gameObject.SetActive(true);
            // The jump link is offered only with notFound, when the user still has to reach and
            // select the cells.
            launchImg?.SetActive(notFound);
            return true;
        }

        public void handleWatchClick()
        {
            if (challenge != null) Replay.ReplayManager.watch(challenge.challengeID, false);
        }

        /// <summary>
        /// The target's city is discarded: the camera moves on the map already loaded, with no
        /// switch of city.
        /// </summary>
        public void handleJumpToMapClick(object baseEvent)
        {
            if (challenge == null || mapMgr == null)
                return;
            challenge.calculateChallengeGrid(mapMgr, out int size, out Vector2 target, out _);
            mapMgr.MoveCameraToCellForChallenge(target, size);
        }
    }
}
