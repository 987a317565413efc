/*
 * Connects the unseen count of the challenge list to two badges and opens or closes the menu
 * around that list. update recounts and redraws both badges. show draws the list, which also
 * stores its challenges as seen, so the recount in close leaves only what has become new since.
 */
using System.Globalization;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>
    /// The map's notification button with its badge, and the menu with the list of the user's challenges.
    /// The badge counts challenges not yet seen in the list; "!" stands for ten or more.
    /// </summary>
    public class NotificationMenuManager : Component
    {
        public Button notificationButton;
        public GameObject notificationButtonCountPanel;
        public Text notificationButtonCountText;
        public GameObject challengeTabCountPanel;
        public Text challengeTabCountText;
        public Canvas canvas;
        public ChallengeListManager challengeListManager;

        protected override void Awake()
        {
            canvas ??= GetComponent<Canvas>();
            if (canvas != null)
                canvas.enabled = false;
        }

        public bool isShown() => canvas != null && canvas.enabled;

        /// <summary>
        /// Looked up on first use when not assigned, inactive children included, and then kept.
        /// </summary>
        ChallengeListManager list() => challengeListManager ??= GetComponentInChildren<ChallengeListManager>(true);

        public void update()
        {
            int n = list().updateChallenges();
            badge(challengeTabCountPanel, challengeTabCountText, n);
            badge(notificationButtonCountPanel, notificationButtonCountText, n);
        }

        static void badge(GameObject panel, Text text, int n)
        {
            if (panel == null)
                return;
            // Zero hides the badge and leaves its old text. 9 is shown as "9", 10 as "!".
            panel.SetActive(n > 0);
            if (n > 0 && text != null)
                text.text = n < 10 ? n.ToString(CultureInfo.InvariantCulture) : "!";
        }

        public void show()
        {
            // Marks come from the last update call; show does not recount, so challenges that
            // arrived since are listed unmarked.
            list().refreshList();
            canvas.enabled = true;
            AnalyticsManager.genericButtonAction("notification");
        }

        public void close()
        {
            // Recounting here also empties the flags of rows already shown, so they are plain the
            // next time.
            update();
            list().cleanup();
            canvas.enabled = false;
        }

        public void handleBackButtonClick()
        {
            if (isShown())
                close();
        }
    }
}
