/*
 * Draws one row per challenge and decides which ones count as new by comparing game data with two
 * id lists kept in PlayerPrefs, one for running and one for finished challenges. updateChallenges
 * reads those lists and fills flaggedChallengeList. refreshList colours the flagged rows and then
 * stores the ids of the drawn challenges as seen. updateChallenges therefore has to run before
 * refreshList for new rows to stand out, and running it afterwards drops the flags of what was
 * just shown.
 */
using System.Collections.Generic;
using System.Linq;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.Model.GameData;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;

namespace Quorvane.UI
{
    /// <summary>
    /// The list of the user's challenges, longest time left first, new ones marked. Which challenges the
    /// user has seen is kept on the device in two stored lists, rewritten whenever the list opens.
    /// </summary>
    public class ChallengeListManager : Component
    {
        public GameObject challengeItemRowTemplate;
        public GameObject challengeContentObject;
        public GameObject mapObject;
        public Canvas canvas;
        /// <summary>
        /// Ids found new by the last updateChallenges. refreshList only reads it, so the marks
        /// survive reopening the list until the next count.
        /// </summary>
        public List<string> flaggedChallengeList = new List<string>();
        /// <summary>Shown instead of the list while the user has no challenges.</summary>
        public GameObject emptyText;

        protected override void Awake()
        {
            canvas ??= GetComponentInChildren<Canvas>(true);
            if (canvas != null)
                canvas.enabled = false;
        }

        /// <summary>Counts the challenges the user has not seen yet and remembers them as flagged.</summary>
        public int updateChallenges()
        {
            List<string> seenRunning = getListFromUserPref(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST);
            List<string> seenFinished = getListFromUserPref(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST);
            // Cleared before the null check, so missing game data leaves no flags from an earlier
            // count.
            flaggedChallengeList.Clear();
            GameData gameData = GameDataManager.getGameData();
            if (gameData == null)
                return 0;
            string userID = gameData.user?.userID;
            foreach (LambdaChallenge challenge in gameData.challenges.Values)
            {
                // A challenge can be new twice, because each state is checked against its own
                // list. One started by the user is not flagged while it runs, but is flagged once
                // completedTimestamp is set and stays so until the list is opened.
                bool isNew = challenge.completedTimestamp != 0
                    ? !seenFinished.Contains(challenge.challengeID)
                    : !seenRunning.Contains(challenge.challengeID) && challenge.attackerID != userID;
                if (isNew)
                    flaggedChallengeList.Add(challenge.challengeID);
            }
            return flaggedChallengeList.Count;
        }

        /// <summary>
        /// Needs loaded game data. Rebuilds all rows from scratch and marks everything drawn as
        /// seen, so call it only when the user really gets to see the list.
        /// </summary>
        public void refreshList()
        {
            if (canvas != null)
                canvas.enabled = true;
            MapManager mapMgr = mapObject != null ? mapObject.GetComponent<MapManager>() : MapManager.getInstance();
            // ToList takes a copy, so destroying rows cannot disturb the collection being walked.
            foreach (Transform child in challengeContentObject.Transform.Children.ToList())
            {
                // Hidden first, so the old row is out of sight even if its destruction takes
                // effect later.
                child.gameObject.SetActive(false);
                GameObject.Destroy(child.gameObject);
            }
            var running = new List<string>();
            var finished = new List<string>();
            int index = 0;
            foreach (LambdaChallenge challenge in GameDataManager.getGameData().challenges.Values.OrderByDescending(c => c.challengeRemainTime))
            {
                GameObject item = GameObject.Instantiate(challengeItemRowTemplate, challengeContentObject.Transform);
                item.SetActive(true);
                item.GetComponent<ChallengeItemManager>().setup(mapMgr, challenge, false);
                Image background = item.GetComponent<Image>();
                if (background != null)
                {
                    // Rows 0, 2, 4 and so on show their background, which stripes the list. A
                    // flagged row shows it at odd positions too, in the warning colour.
                    background.enabled = index % 2 == 0;
                    if (flaggedChallengeList.Contains(challenge.challengeID))
                    {
                        background.enabled = true;
                        background.color = Constants.warningRedColour;
                    }
                }
                (challenge.completedTimestamp != 0 ? finished : running).Add(challenge.challengeID);
                index++;
            }
            emptyText?.SetActive(index == 0);
            // Both lists are replaced, not extended, so ids that have left the game data drop out
            // and a challenge that has finished moves from the first list to the second.
            updateListToUserPref(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST, running);
            updateListToUserPref(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST, finished);
            PlayerPrefs.Save();
        }

        public void cleanup()
        {
            if (canvas != null)
                canvas.enabled = false;
        }

        /// <summary>
        /// Reads a comma-separated id list; a key that was never stored gives an empty list.
        /// </summary>
        public static List<string> getListFromUserPref(string userPrefKey)
        {
            if (!PlayerPrefs.HasKey(userPrefKey))
                return new List<string>();
            return PlayerPrefs.GetString(userPrefKey).Split(',').ToList();
        }

        public static void updateListToUserPref(string userPrefKey, List<string> list)
        {
            // Each id gets a trailing comma and the last one is cut off: "a" and "b" become "a,b,"
            // and then "a,b". Ids must not contain a comma, or getListFromUserPref would split
            // them apart.
            string text = string.Concat(list.Select(id => id + ","));
            if (text.Length > 1)
                text = text.Substring(0, text.Length - 1);
            PlayerPrefs.SetString(userPrefKey, text);
        }
    }
}
