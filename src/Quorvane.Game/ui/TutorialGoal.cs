using System.Text.RegularExpressions;
using Quorvane.Model.GameData;

namespace Quorvane.UI
{
    /// <summary>
    /// The objective of the user's current tutorial step as its goal page words it, and the figure that
    /// reaching it waits for. The thresholds are the ones the board and the map trigger the next step at.
    /// </summary>
    public static class TutorialGoal
    {
        public const long FIRST_POPULATION = 128;
        public const long SECOND_POPULATION = 256;
        public const int EXPANDED_LAND = 32;
        public const long THIRD_POPULATION = 1024;
        public const long FOURTH_POPULATION = 2048;
        public const int SECOND_CITY = 2;

        /// <summary>
        /// The level's "Next Objective" on one line, or null when the step has none (the last step asks
        /// for a rating instead).
        /// </summary>
        public static string objective(int level)
        {
            foreach (TutorialPage page in TutorialManager.generateTutorialPages(level, false, 0))
                if (page.type == TutorialPage.TYPE_GOAL && page.titleText == TutorialManager.NEXT_OBJECTIVE)
                    return LineBreaks.Replace(page.bodyText ?? "", " ").Trim();
            return null;
        }

        static readonly Regex LineBreaks = new Regex(@"\s*\n\s*");

        /// <summary>
        /// How far the user is towards the level's objective and what it asks for; progress is null for a goal
        /// without a figure. The board goals (levels 0 and 1) count the board in view, when there is one.
        /// </summary>
        public static (long? progress, long target) figure(GameData data, int level, long? boardTotal)
        {
            UserResources r = data.userResources;
            return level switch
            {
                0 => (boardTotal, FIRST_POPULATION),
                1 => (boardTotal, SECOND_POPULATION),
                3 => (data.userAllMapCells.Count, EXPANDED_LAND),
                5 => (r.totalPopulation(), THIRD_POPULATION),
                6 => (r.totalPopulation(), FOURTH_POPULATION),
                7 => (data.cities.Count, SECOND_CITY),
                _ => (null, 0),
            };
        }

        /// <summary>"20 / 32", or empty for a goal without a figure.</summary>
        public static string progressText(long? progress, long target) => progress is { } p ? p + " / " + target : "";
    }
}
