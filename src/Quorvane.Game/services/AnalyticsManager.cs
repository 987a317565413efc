using Quorvane.Engine;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The reporting facade. Until the analytics sinks are wired in, every report is written as a
    /// diagnostic line so that nothing reported is lost from the logs.
    /// </summary>
    public static class AnalyticsManager
    {
        public const string EVENT_LOGIN_START = "quorvaneLoginStart";
        public const string EVENT_LOGIN_REQUEST = "quorvaneLoginRequest";
        public const string EVENT_LOGIN_END = "quorvaneLoginEnd";
        public const string EVENT_LOGIN_ERROR = "quorvaneLoginError";
        public const string LOGIN_FLOW_REGISTRATION = "registration";
        public const string LOGIN_FLOW_LOGIN = "login";
        public const int LOGIN_ERROR_MESSAGE_LENGTH = 36;

        public static void registrationStart() => logLoginStart(LOGIN_FLOW_REGISTRATION);

        public static void registrationComplete(string userID, string email, string localLoginID) =>
            logLoginComplete(LOGIN_FLOW_REGISTRATION, getRegType(userID, email, localLoginID));

        public static void loginStart() => logLoginStart(LOGIN_FLOW_LOGIN);

        public static void loginComplete(string userID, string email, string localLoginID) =>
            logLoginComplete(LOGIN_FLOW_LOGIN, getRegType(userID, email, localLoginID));

        public static void loginRequest(string loginFlow, string regType)
        {
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_LOGIN_REQUEST + " loginType=" + regType + " loginFlow=" + loginFlow);
        }

        /// <summary>Reports a refused login; the message is cut to its first 36 characters.</summary>
        public static void loginError(string loginFlow, string message)
        {
            message ??= "";
            if (message.Length > LOGIN_ERROR_MESSAGE_LENGTH) message = message.Substring(0, LOGIN_ERROR_MESSAGE_LENGTH);
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_LOGIN_ERROR + " loginFlow=" + loginFlow + " errorMessage=" + message);
        }

        public static void trackAppVersion()
        {
            Debug.Log("[ZRK] AnalyticsManager.trackAppVersion appVersion=" + Application.version);
        }

        public static void openApp()
        {
            Debug.Log("[ZRK] AnalyticsManager.openApp");
        }

        /// <summary>"email" when the account has an e-mail address, else "local".</summary>
        public static string getRegType(string userID, string email, string localLoginID) =>
            string.IsNullOrEmpty(email) ? "local" : "email";

        static void logLoginStart(string loginFlow)
        {
            int existing = string.IsNullOrEmpty(SaveGameManager.loadUserData()?.userID) ? 0 : 1;
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_LOGIN_START + " loginExistingUserid=" + existing + " loginFlow=" + loginFlow);
        }

        static void logLoginComplete(string loginFlow, string regType)
        {
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_LOGIN_END + " loginType=" + regType + " loginFlow=" + loginFlow);
        }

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

        public const string EVENT_TUTORIAL_COMPLETED = "quorvaneTutorialCompleted";
        public const string EVENT_TUTORIAL_HELP = "quorvaneTutorialHelp";

        /// <summary>Reports a tutorial step reached: the event name carries the level after "_".</summary>
        public static void tutorialCompleted(int level)
        {
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_TUTORIAL_COMPLETED + "_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " tutorialLevel=" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            trackUserTutorialLevelProperty();
        }

        public static void openHelp(int currentLevel)
        {
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_TUTORIAL_HELP + " tutorialLevel=" + currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>Sets the user property "tutorialLevel" to the signed-in user's tutorial level.</summary>
        public static void trackUserTutorialLevelProperty()
        {
            if (!GameDataManager.userPopulated())
                return;
            Debug.Log("[ZRK] AnalyticsManager.trackUserTutorialLevelProperty tutorialLevel="
                + GameDataManager.getGameData().user.tutorialLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public const string EVENT_MAP_ACTION = "quorvaneMapAction";

        /// <summary>A map action with its prices; nothing is counted as spent here.</summary>
        public static void mapAction(string actionType, long goldCost, long gemCost)
        {
            Debug.Log("[ZRK] AnalyticsManager." + EVENT_MAP_ACTION + "_" + actionType + " actionType=" + actionType
                + " costGold=" + goldCost.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " costGem=" + gemCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
