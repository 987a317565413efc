using Quorvane.Engine;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The reporting facade. Until the analytics sinks are wired in, every report is written as a
    /// diagnostic line so that nothing reported is lost from the logs.
    /// </summary>
    public static class AnalyticsManager
    {
        public static void logError(string location, string descr, string message)
        {
            string line = "[ZRK] AnalyticsManager.logError location=" + location + " descr=" + descr;
            if (!string.IsNullOrEmpty(message))
                line += " message=" + message;
            Debug.LogError(line);
        }

        public static void trackScene(string sceneName)
        {
            Debug.Log("[ZRK] AnalyticsManager.trackScene " + sceneName);
        }

        public static void genericButtonAction(string buttonName)
        {
            Debug.Log("[ZRK] AnalyticsManager.genericButtonAction " + buttonName);
        }

        /// <summary>Sets the user property "tutorialLevel" to the signed-in user's tutorial level.</summary>
        public static void trackUserTutorialLevelProperty()
        {
            if (!GameDataManager.userPopulated())
                return;
            Debug.Log("[ZRK] AnalyticsManager.trackUserTutorialLevelProperty tutorialLevel="
                + GameDataManager.getGameData().user.tutorialLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
