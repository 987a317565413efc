/*
 * Fills one entry of the challenge list from the signed-in user's point of view and lets a click
 * move the map to the challenged area. setup must run first: it stores the challenge and map
 * manager that the click handlers use, and until then those handlers do nothing. Times are worked
 * out from the moment the game data was last refreshed, since the challenge carries its remaining
 * seconds relative to that moment. A jump either moves the camera on the current map or, when the
 * target lies in another of the user's cities, switches city and reloads the map scene.
 */
using System.Globalization;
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
    /// <summary>One challenge in the list: both sides with names, cities and scores, the result or the time left, and a jump to it on the map.</summary>
    public class ChallengeItemManager : Component
    {
        public const string UNKNOWN = "Unknown";
        public const string CITY_DESTROYED = "<i>City Destroyed</i>";
        public const string PROCESSING = "processing...";

        public MapManager mapMgr;
        public LambdaChallenge challenge;
        public Text attackerNameText;
        public Text attackerCityText;
        public Text attackerScoreText;
        public Text defenderNameText;
        public Text defenderCityText;
        public Text defenderScoreText;
        public Text timeText;
        public GameObject attackerWinImage;
        public GameObject attackerLostImage;
        public GameObject defenderWinImage;
        public GameObject defenderLostImage;
        public GameObject linkPanel;
        public Button watchButton;

        protected override void Awake()
        {
            // An existing ClickTrigger on the link is reused and one is added only when missing,
            // so the prefab need not carry it.
            if (linkPanel != null)
                (linkPanel.GetComponent<ClickTrigger>() ?? linkPanel.AddComponent<ClickTrigger>()).onPointerClick.AddListener(() => handleJumpToMapClick(null));
        }

        /// <summary>
        /// City texts and result images are reset first, because the branches below set only some
        /// of them and an entry that is filled again would keep old values.
        /// </summary>
        public void setup(MapManager mapMgr, LambdaChallenge challenge, bool flagIt)
        {
            this.mapMgr = mapMgr;
            this.challenge = challenge;
            GameData gameData = GameDataManager.getGameData();
            attackerCityText.text = "";
            defenderCityText.text = "";
            attackerWinImage.SetActive(false);
            attackerLostImage.SetActive(false);
            defenderWinImage.SetActive(false);
            defenderLostImage.SetActive(false);

            // A user who is not the attacker is treated as the defender. Only the user's own city
            // name is filled in; the opponent's city text stays empty.
            bool isAttacker = challenge.attackerID == gameData.user.userID;
            if (isAttacker)
            {
                attackerNameText.text = gameData.user.displayName;
                if (challenge.attackerCityID != null && gameData.cityMap.TryGetValue(challenge.attackerCityID, out City city))
                    attackerCityText.text = city.cityName;
                defenderNameText.text = neighbourName(gameData, challenge.defenderID);
            }
            else
            {
                defenderNameText.text = gameData.user.displayName;
                // A defender's city that is missing from the user's cities is shown as destroyed,
                // whereas a missing attacker city just leaves its text blank.
                defenderCityText.text = challenge.defenderCityID != null && gameData.cityMap.TryGetValue(challenge.defenderCityID, out City city)
                    ? city.cityName : CITY_DESTROYED;
                attackerNameText.text = neighbourName(gameData, challenge.attackerID);
            }
            attackerScoreText.text = challenge.attackerScore.ToString(CultureInfo.InvariantCulture);
            defenderScoreText.text = challenge.defenderScore.ToString(CultureInfo.InvariantCulture);

            // Ticks are 100 ns, so dividing by 10,000,000 gives whole seconds since the refresh.
            long elapsed = (Time.UtcNow.Ticks - gameData.gameDataRefreshTime) / 10_000_000;
            if (challenge.completedTimestamp != 0)
            {
                // The size of challengeRemainTime counts as seconds since the end, at refresh
                // time: -90 with a refresh 30 s ago gives 120 s ago.
                timeText.text = "Completed " + TimeUtils.formatTime(elapsed + System.Math.Abs(challenge.challengeRemainTime)) + " ago";
                // The defender keeps the land on a tie.
                bool defenderWins = challenge.defenderScore >= challenge.attackerScore;
                if (isAttacker)
                    (defenderWins ? attackerLostImage : attackerWinImage).SetActive(true);
                else
                    (defenderWins ? defenderWinImage : defenderLostImage).SetActive(true);
            }
            else
            {
                // With 100 s left at the refresh and 30 s elapsed, 70 s remain. At zero or below
                // the result is still pending, so the processing text is shown.
                long remaining = challenge.challengeRemainTime - elapsed;
                timeText.text = remaining <= 0 ? PROCESSING : TimeUtils.formatTime(remaining) + " remaining";
            }
        }

        /// <summary>
        /// Falls back to UNKNOWN for a null id, an id that is not among the neighbours, or a
        /// neighbour entry that is null.
        /// </summary>
        static string neighbourName(GameData gameData, string userID) =>
            userID != null && gameData.neighbours.TryGetValue(userID, out LambdaUser user) && user != null ? user.displayName : UNKNOWN;

        /// <summary>Opens the replay of the challenge; Back returns to this list.</summary>
        public void handleWatchClick()
        {
            if (challenge != null) Replay.ReplayManager.watch(challenge.challengeID, true);
        }

        public void handleJumpToMapClick(object baseEvent)
        {
            if (challenge == null || mapMgr == null)
                return;
            challenge.calculateChallengeGrid(mapMgr, out int size, out Vector2 target, out string targetCityID);
            GameData gameData = GameDataManager.getGameData();
            // An empty target city, or the one already selected, needs no reload and falls through
            // to the camera move.
            if (!string.IsNullOrEmpty(targetCityID) && targetCityID != gameData.selectedCityID)
            {
                // Checked before anything is changed, so a city the user no longer has leaves the
                // selection and the saved city untouched.
                if (!gameData.cityMap.ContainsKey(targetCityID))
                    return;
                LoadingManager.showLoading(true);
                gameData.selectedCityID = targetCityID;
                SaveGameManager.saveUserCity(targetCityID);
                // The selected city and location are written before the scene load is requested,
                // so they are already in the shared game data when the load begins.
                gameData.currentLoc = target;
                GameController.loadMapScene();
                return;
            }
            // The menu is closed so that the map can be seen; the search includes inactive
            // parents, and an entry outside such a menu just skips this.
            GetComponentInParent<NotificationMenuManager>(true)?.close();
            mapMgr.MoveCameraToCellForChallenge(target, size);
        }
    }
}
