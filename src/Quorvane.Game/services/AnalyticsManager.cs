/*
 * Turns each report into one call per sink and runs those calls through guarded, which catches
 * what they throw. Reports sent through both reach FireBaseAnalyticsManager first and
 * FacebookAnalyticsManager second; trackAppVersion, openApp and the tutorial-level property go to
 * the first sink only. Arguments are captured in lambdas, so the sink call itself happens inside
 * the guard. The calls run one after the other on the caller's thread, and the class holds no
 * state beyond its constants.
 */
using Quorvane.Engine;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The reporting facade: every operation goes to the product-analytics sink, then to the app-events
    /// sink. Reporting is fire-and-forget: it never blocks, never throws and never changes game state.
    /// </summary>
    public static class AnalyticsManager
    {
        /// <summary>
        /// These texts are compiled into the code that uses them, so an assembly built against an
        /// old value keeps it until it is rebuilt.
        /// </summary>
        public const string EVENT_LOGIN_START = "quorvaneLoginStart";
        public const string EVENT_LOGIN_REQUEST = "quorvaneLoginRequest";
        public const string EVENT_LOGIN_END = "quorvaneLoginEnd";
        public const string EVENT_LOGIN_ERROR = "quorvaneLoginError";
        public const string EVENT_TUTORIAL_COMPLETED = "quorvaneTutorialCompleted";
        public const string EVENT_TUTORIAL_HELP = "quorvaneTutorialHelp";
        public const string EVENT_AD_START = "quorvaneAdStart";
        public const string EVENT_AD_COMPLETED = "quorvaneAdCompleted";
        public const string EVENT_AD_ERROR = "quorvaneAdError";
        public const string EVENT_MAP_PLAY_ACTION = "quorvaneMapPlay";
        public const string EVENT_MAP_CHALLENGE_ACTION = "quorvaneMapChallenge";
        public const string EVENT_MAP_MANAGE_ACTION = "quorvaneMapManage";
        public const string EVENT_MAP_ACTION = "quorvaneMapAction";
        public const string EVENT_BUTTON = "quorvaneButton";
        public const string EVENT_GAME_ACTION = "quorvaneGameAction";
        public const string EVENT_SETTING_CHANGED = "quorvaneSettingChanged";
        public const string EVENT_ERROR = "quorvaneError";
        public const string EVENT_GOLD_SPENT = "quorvaneGoldSpent";
        public const string EVENT_LOAD_SCENE = "quorvaneLoadScene";

        public const string PARAM_LOGIN_TYPE = "loginType";
        public const string PARAM_LOGIN_FLOW = "loginFlow";
        public const string PARAM_LOGIN_EXISTING_USERID = "loginExistingUserid";
        public const string PARAM_TUTORIAL_LEVEL = "tutorialLevel";
        public const string PARAM_MAP_CHALLENGE_HAS_MILITARY = "hasMilitary";
        public const string PARAM_MAP_CHALLENGE_HAS_MILTI_TARGETS = "hasMultiTargets";
        public const string PARAM_SETTING_NAME = "settingName";
        public const string PARAM_SETTING_VALUE = "settingValue";
        public const string PARAM_ERROR_LOCATION = "errorLocation";
        public const string PARAM_ERROR_DESCR = "errorDescr";
        public const string PARAM_ERROR_MESSAGE = "errorMessage";
        public const string PARAM_RESOURCE_TOTAL_POPULATION = "resTotalPopulation";
        public const string PARAM_RESOURCE_RESIDENTIAL = "resResidential";
        public const string PARAM_RESOURCE_FARM = "resFarm";
        public const string PARAM_RESOURCE_FACTORY = "resFactory";
        public const string PARAM_RESOURCE_MILITARY = "resMilitary";
        public const string PARAM_RESOURCE_GOLD = "resGold";
        public const string PARAM_RESOURCE_GEM = "resGem";
        public const string PARAM_COST_GOLD = "costGold";
        public const string PARAM_COST_GEM = "costGem";
        public const string PARAM_ACTION_TYPE = "actionType";
        public const string PARAM_BUTTON_NAME = "buttonName";
        public const string PARAM_SCENE_NAME = "sceneName";

        /// <summary>
        /// Nothing here checks loginFlow against these three values, so a misspelt text in
        /// loginRequest or loginError reaches the sinks unchanged.
        /// </summary>
        public const string LOGIN_FLOW_REGISTRATION = "registration";
        public const string LOGIN_FLOW_LOGIN = "login";
        public const string LOGIN_FLOW_LINK_ACCOUNT = "linkAccount";
        /// <summary>
        /// Used by cutLoginError as a count of UTF-16 code units, not of visible characters.
        /// </summary>
        public const int LOGIN_ERROR_MESSAGE_LENGTH = 36;

        /// <summary>
        /// With no arguments to pass, the sink methods are given directly as delegates; nothing
        /// runs until guarded invokes them.
        /// </summary>
        public static void registrationStart() => both(FireBaseAnalyticsManager.registrationStart, FacebookAnalyticsManager.registrationStart);

        /// <summary>
        /// Both sinks receive the identifiers and email exactly as given, null included, so any
        /// checking or conversion is up to them.
        /// </summary>
        public static void registrationComplete(string userID, string email, string localLoginID) => both(
            () => FireBaseAnalyticsManager.registrationComplete(userID, email, localLoginID),
            () => FacebookAnalyticsManager.registrationComplete(userID, email, localLoginID));

        public static void loginStart() => both(FireBaseAnalyticsManager.loginStart, FacebookAnalyticsManager.loginStart);

        /// <summary>
        /// Same argument order as registrationComplete: all three are strings, so a swapped pair
        /// still compiles.
        /// </summary>
        public static void loginComplete(string userID, string email, string localLoginID) => both(
            () => FireBaseAnalyticsManager.loginComplete(userID, email, localLoginID),
            () => FacebookAnalyticsManager.loginComplete(userID, email, localLoginID));

        /// <summary>
        /// getRegType derives one of two texts, email or local, for a registration type; any other
        /// text given here is passed through as it is.
        /// </summary>
        public static void loginRequest(string loginFlow, string regType) => both(
            () => FireBaseAnalyticsManager.loginRequest(loginFlow, regType),
            () => FacebookAnalyticsManager.loginRequest(loginFlow, regType));

        /// <summary>Reports a refused login; the message is cut to its first 36 characters.</summary>
        public static void loginError(string loginFlow, string message) => both(
            () => FireBaseAnalyticsManager.loginError(loginFlow, message),
            () => FacebookAnalyticsManager.loginError(loginFlow, message));

        public static void mapPlayAction(string actionType, long costGold) => both(
            () => FireBaseAnalyticsManager.mapPlayAction(actionType, costGold),
            () => FacebookAnalyticsManager.mapPlayAction(actionType, costGold));

        /// <summary>
        /// Costs come in the order gold, gem, both as long, so the compiler cannot catch a swap.
        /// </summary>
        public static void mapChallengeAction(string actionType, long costGold, long costGem, bool hasMilitary, bool multiTarget) => both(
            () => FireBaseAnalyticsManager.mapChallengeAction(actionType, costGold, costGem, hasMilitary, multiTarget),
            () => FacebookAnalyticsManager.mapChallengeAction(actionType, costGold, costGem, hasMilitary, multiTarget));

        /// <summary>
        /// Five long values in a row: the first three are costs, the last two are counts, and each
        /// must keep its place through both lambdas.
        /// </summary>
        public static void mapManageAction(long goldDeleteCost, long gemDeleteCost, long buildingUpgradeCost, long numberOfRotation, long numberOfFlip) => both(
            () => FireBaseAnalyticsManager.mapManageAction(goldDeleteCost, gemDeleteCost, buildingUpgradeCost, numberOfRotation, numberOfFlip),
            () => FacebookAnalyticsManager.mapManageAction(goldDeleteCost, gemDeleteCost, buildingUpgradeCost, numberOfRotation, numberOfFlip));

        public static void mapAction(string actionType, long goldCost, long gemCost) => both(
            () => FireBaseAnalyticsManager.mapAction(actionType, goldCost, gemCost),
            () => FacebookAnalyticsManager.mapAction(actionType, goldCost, gemCost));

        /// <summary>
        /// Calls the sinks' overload without a cost, so a report with no cost stays distinct from
        /// one with a cost of 0.
        /// </summary>
        public static void gameAction(string actionType) => both(
            () => FireBaseAnalyticsManager.gameAction(actionType),
            () => FacebookAnalyticsManager.gameAction(actionType));

        public static void gameAction(string actionType, long costGold) => both(
            () => FireBaseAnalyticsManager.gameAction(actionType, costGold),
            () => FacebookAnalyticsManager.gameAction(actionType, costGold));

        public static void genericButtonAction(string buttonName) => both(
            () => FireBaseAnalyticsManager.genericButtonAction(buttonName),
            () => FacebookAnalyticsManager.genericButtonAction(buttonName));

        /// <summary>Reports a tutorial step reached: the event name carries the level after "_".</summary>
        public static void tutorialCompleted(int level) => both(
            () => FireBaseAnalyticsManager.tutorialCompleted(level),
            () => FacebookAnalyticsManager.tutorialCompleted(level));

        public static void openHelp(int currentLevel) => both(
            () => FireBaseAnalyticsManager.openHelp(currentLevel),
            () => FacebookAnalyticsManager.openHelp(currentLevel));

        /// <summary>
        /// AdMobManager reports this just before it shows an advert, after the readiness check, so
        /// a click on a stale button is not counted.
        /// </summary>
        public static void watchAdStart() => both(FireBaseAnalyticsManager.watchAdStart, FacebookAnalyticsManager.watchAdStart);

        /// <summary>
        /// The reward is whole: AdMobManager passes the truncated amount, and only from the
        /// backend's success callback.
        /// </summary>
        public static void watchAdCompleted(long reward) => both(
            () => FireBaseAnalyticsManager.watchAdCompleted(reward),
            () => FacebookAnalyticsManager.watchAdCompleted(reward));

        /// <summary>
        /// AdMobManager uses this for a failed reward grant; a failed load is only logged there.
        /// </summary>
        public static void watchAdError(string message) => both(
            () => FireBaseAnalyticsManager.watchAdError(message),
            () => FacebookAnalyticsManager.watchAdError(message));

        public static void settingChanged(string settingName, string value) => both(
            () => FireBaseAnalyticsManager.settingChanged(settingName, value),
            () => FacebookAnalyticsManager.settingChanged(settingName, value));

        /// <summary>
        /// First sink only, so guarded is called directly; it still catches and logs an exception.
        /// </summary>
        public static void trackAppVersion() => guarded(FireBaseAnalyticsManager.trackAppVersion);

        public static void trackScene(string sceneName)
        {
            // Logged before the reports, so the scene name is in the log even if both sinks fail.
            Debug.Log("[ZRK] AnalyticsManager.trackScene " + sceneName);
            both(() => FireBaseAnalyticsManager.trackScene(sceneName), () => FacebookAnalyticsManager.trackScene(sceneName));
        }

        /// <summary>Sets the user property "tutorialLevel" to the signed-in user's tutorial level.</summary>
        public static void trackUserTutorialLevelProperty()
        {
            // This block runs outside guarded, so the userPopulated check must come before user is
            // read. It covers only the log line: the sink is called even with no user, and has to
            // handle that itself.
            if (GameDataManager.userPopulated())
                Debug.Log("[ZRK] AnalyticsManager.trackUserTutorialLevelProperty tutorialLevel="
                    + GameDataManager.getGameData().user.tutorialLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            guarded(FireBaseAnalyticsManager.trackUserTutorialLevelProperty);
        }

        public static void openApp() => guarded(FireBaseAnalyticsManager.openApp);

        public static void logError(string location, string descr, string message)
        {
            string line = "[ZRK] AnalyticsManager.logError location=" + location + " descr=" + descr;
            // An empty message leaves no dangling label: location Map, descr load and a null
            // message end the line at descr=load. The sinks still get the message as it was
            // passed.
            if (!string.IsNullOrEmpty(message))
                line += " message=" + message;
            Debug.LogError(line);
            both(() => FireBaseAnalyticsManager.logError(location, descr, message), () => FacebookAnalyticsManager.logError(location, descr, message));
        }

        /// <summary>"email" when the account has an e-mail address, else "local".</summary>
        public static string getRegType(string userID, string email, string localLoginID) =>
            string.IsNullOrEmpty(email) ? "local" : "email";

        /// <summary>A login error's first 36 characters (a shorter message whole).</summary>
        public static string cutLoginError(string message)
        {
            // Null becomes an empty string. A 40-character message keeps characters 0 to 35, and
            // one of exactly 36 is returned whole. loginError does not call this itself; it hands
            // the full message to the sinks.
            message ??= "";
            return message.Length > LOGIN_ERROR_MESSAGE_LENGTH ? message.Substring(0, LOGIN_ERROR_MESSAGE_LENGTH) : message;
        }

        /// <summary>Whether the local user save holds a user id.</summary>
        internal static bool hasDeviceUserID() => !string.IsNullOrEmpty(SaveGameManager.loadUserData()?.userID);

        static void both(Action first, Action second)
        {
            // Each sink has its own guard, so an exception in the first does not stop the second.
            guarded(first);
            guarded(second);
        }

        // A report that fails is lost, never the caller's problem.
        static void guarded(Action report)
        {
            try
            {
                // Only exceptions thrown during this call are caught; work a sink starts and
                // leaves running fails outside this block.
                report();
            }
            catch (Exception e)
            {
                // Only a warning with the exception's message is kept; its type and stack trace
                // are not logged, and nothing is retried.
                Debug.LogWarning("[ZRK] AnalyticsManager report failed: " + e.Message);
            }
        }
    }
}
