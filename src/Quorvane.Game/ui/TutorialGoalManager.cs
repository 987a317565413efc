using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>
    /// The goal line of the map and board screens: the current tutorial objective and how far the player
    /// is, kept current every frame (the level, the land, the resources or the board may change at any
    /// update). Hidden without a signed-in user and once the tutorial has no objective left; a tap opens
    /// the help pages.
    /// </summary>
    public class TutorialGoalManager : Component
    {
        public GameObject strip;
        public Text goalText;
        public Text progressText;
        /// <summary>The board's population, on the board screen; null elsewhere.</summary>
        public Func<long?> boardTotal;

        int shownLevel = int.MinValue;
        string objective;
        long? shownProgress;
        bool shown;

        protected override void Update() => refresh();

        public void refresh()
        {
            var data = GameDataManager.getGameData();
            int level = data?.user?.tutorialLevel ?? -1;
            bool newLevel = level != shownLevel;
            if (newLevel)
            {
                shownLevel = level;
                objective = level >= 0 ? TutorialGoal.objective(level) : null;
                if (objective != null) goalText.text = "Goal: " + objective;
            }
            bool show = objective != null;
            if (show != shown)
            {
                shown = show;
                strip.SetActive(show);
            }
            if (!show) return;
            var (progress, target) = TutorialGoal.figure(data, level, boardTotal?.Invoke());
            if (!newLevel && progress == shownProgress) return;
            shownProgress = progress;
            progressText.text = TutorialGoal.progressText(progress, target);
        }

        public void handleClick() => TutorialManager.tutorialManager?.showHelp();
    }
}
