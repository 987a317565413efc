/*
 * Translates game happenings such as logins, map actions, tutorial steps and ads into app events.
 * The public operations choose an event name and parameters, and all of them end in logAppEvent,
 * which asks AnalyticsService for the channel and enqueues the event with the signed-in user's id.
 * An operation with a positive cost may send a second event through spendGold or spendGem, which
 * carries the amount as the value to sum. No state is kept here, so each call stands alone; the
 * tutorial report borrows its resource parameters from FireBaseAnalyticsManager.
 */
using System.Globalization;
using Quorvane.Platform.Analytics;
using P = System.Collections.Generic.KeyValuePair<string, object>;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The app-events sink: named events with a parameter dictionary and an optional value to sum, sent
    /// through the "appEvents" collector channel. Counts, costs and flags are 32-bit here; gold amounts and
    /// resources 64-bit.
    /// </summary>
    public static class FacebookAnalyticsManager
    {
        public const string EVENT_COMPLETE_REGISTRATION = "fb_mobile_complete_registration";
        public const string EVENT_TUTORIAL_COMPLETION = "fb_mobile_tutorial_completion";
        public const string EVENT_SPENT_CREDITS = "fb_mobile_spent_credits";
        public const string PARAM_REGISTRATION_METHOD = "fb_registration_method";
        /// <summary>
        /// Holds the item name in spending events, and the level number as text in the tutorial
        /// completion event.
        /// </summary>
        public const string PARAM_CONTENT_ID = "fb_content_id";
        public const string PARAM_CONTENT_TYPE = "fb_content_type";
        public const string PARAM_SUCCESS = "fb_success";

        /// <summary>
        /// The channel is looked up on each call, so a reconnect takes effect at once. When there
        /// is none, the ?. also skips the arguments: no event is built and no user id is read.
        /// </summary>
        public static void logAppEvent(string name, double? valueToSum, params P[] parameters) =>
            AnalyticsService.appEvents()?.Enqueue(new AnalyticsEvent(AnalyticsEvent.KindEvent, name, parameters, valueToSum), AnalyticsService.userID());

        /// <summary>
        /// Passing null picks the overload with a value, because P is a struct and cannot be null;
        /// the event then has nothing to sum.
        /// </summary>
        public static void logAppEvent(string name, params P[] parameters) => logAppEvent(name, null, parameters);

        /// <summary>
        /// The value is boxed with its own type, so passing an int or a long here decides which of
        /// the two the event receives.
        /// </summary>
        static P p(string name, object value) => new P(name, value);

        // Counts and costs of this service are 32-bit.
        static int i32(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

        public static void registrationStart() => logLoginStart(AnalyticsManager.LOGIN_FLOW_REGISTRATION);

        public static void registrationComplete(string userID, string email, string localLoginID)
        {
            // Worked out once so that both events below carry the same registration type.
            string regType = AnalyticsManager.getRegType(userID, email, localLoginID);
            logLoginComplete(AnalyticsManager.LOGIN_FLOW_REGISTRATION, regType);
            logAppEvent(EVENT_COMPLETE_REGISTRATION, p(PARAM_REGISTRATION_METHOD, regType));
        }

        public static void loginStart() => logLoginStart(AnalyticsManager.LOGIN_FLOW_LOGIN);

        public static void loginComplete(string userID, string email, string localLoginID) =>
            logLoginComplete(AnalyticsManager.LOGIN_FLOW_LOGIN, AnalyticsManager.getRegType(userID, email, localLoginID));

        public static void loginRequest(string loginFlow, string regType) =>
            logAppEvent(AnalyticsManager.EVENT_LOGIN_REQUEST, p(AnalyticsManager.PARAM_LOGIN_TYPE, regType), p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        public static void loginError(string loginFlow, string message) =>
            logAppEvent(AnalyticsManager.EVENT_LOGIN_ERROR, p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow),
                p(AnalyticsManager.PARAM_ERROR_MESSAGE, AnalyticsManager.cutLoginError(message)));

        public static void mapPlayAction(string actionType, long costGold)
        {
            string name = AnalyticsManager.EVENT_MAP_PLAY_ACTION + "_" + actionType;
            // A free action leaves out the cost parameter and reports no spending. With a cost of
            // 50 the action event carries 50, and a second event adds 50 to the gold spent.
            if (costGold <= 0)
                logAppEvent(name, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType));
            else
            {
                logAppEvent(name, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType), p(AnalyticsManager.PARAM_COST_GOLD, costGold));
                spendGold(actionType, costGold);
            }
        }

        public static void mapChallengeAction(string actionType, long costGold, long costGem, bool hasMilitary, bool multiTarget)
        {
            // Unlike in mapPlayAction, both costs are sent even when zero. Gold stays a long while
            // gems are clamped to an int, so 3,000,000,000 gems would be sent as 2,147,483,647.
            logAppEvent(AnalyticsManager.EVENT_MAP_CHALLENGE_ACTION + "_" + actionType,
                p(AnalyticsManager.PARAM_ACTION_TYPE, actionType), p(AnalyticsManager.PARAM_COST_GOLD, costGold),
                p(AnalyticsManager.PARAM_COST_GEM, i32(costGem)), p(AnalyticsManager.PARAM_MAP_CHALLENGE_HAS_MILITARY, hasMilitary ? 1 : 0),
                p(AnalyticsManager.PARAM_MAP_CHALLENGE_HAS_MILTI_TARGETS, multiTarget ? 1 : 0));
            if (costGold > 0) spendGold(actionType, costGold);
            // The unclamped cost is passed on, since the value to sum is a double and not a 32-bit
            // count.
            if (costGem > 0) spendGem(actionType, costGem);
        }

        public static void mapManageAction(long goldDeleteCost, long gemDeleteCost, long buildingUpgradeCost, long numberOfRotation, long numberOfFlip)
        {
            if (goldDeleteCost > 0) spendGold("delete", goldDeleteCost);
            if (gemDeleteCost > 0) spendGem("deleteXL", gemDeleteCost);
            if (buildingUpgradeCost > 0) spendGold("buildingUpgrade", buildingUpgradeCost);
            // Rotations and flips are reported at one gem each, so the count itself is passed as
            // the cost.
            if (numberOfRotation > 0) spendGem("rotate", numberOfRotation);
            if (numberOfFlip > 0) spendGem("flip", numberOfFlip);
            // This summary is sent even when all costs are zero. Deleting for 5 gems with 2
            // rotations and 1 flip gives 8 gems here, after three separate gem spendings; the sum
            // is made in 64 bits and clamped only afterwards.
            logAppEvent(AnalyticsManager.EVENT_MAP_MANAGE_ACTION,
                p(AnalyticsManager.PARAM_COST_GOLD, goldDeleteCost + buildingUpgradeCost),
                p(AnalyticsManager.PARAM_COST_GEM, i32(gemDeleteCost + numberOfRotation + numberOfFlip)));
        }

        public static void mapAction(string actionType, long goldCost, long gemCost) =>
            logAppEvent(AnalyticsManager.EVENT_MAP_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType),
                p(AnalyticsManager.PARAM_COST_GOLD, goldCost), p(AnalyticsManager.PARAM_COST_GEM, i32(gemCost)));

        public static void gameAction(string actionType) =>
            logAppEvent(AnalyticsManager.EVENT_GAME_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType));

        /// <summary>
        /// A zero cost is still sent as a parameter, unlike in the overload without a cost; just
        /// the spending event is left out.
        /// </summary>
        public static void gameAction(string actionType, long costGold)
        {
            logAppEvent(AnalyticsManager.EVENT_GAME_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType),
                p(AnalyticsManager.PARAM_COST_GOLD, costGold));
            if (costGold > 0) spendGold(actionType, costGold);
        }

        public static void genericButtonAction(string buttonName) =>
            logAppEvent(AnalyticsManager.EVENT_BUTTON + "_" + buttonName, p(AnalyticsManager.PARAM_BUTTON_NAME, buttonName));

        public static void tutorialCompleted(int level)
        {
            // Resource parameters come first and the level last; without game data the list holds
            // the level alone.
            var parameters = new List<P>(FireBaseAnalyticsManager.getResourceParams()) { p(AnalyticsManager.PARAM_TUTORIAL_LEVEL, level) };
            logAppEvent(AnalyticsManager.EVENT_TUTORIAL_COMPLETED + "_" + level.ToString(CultureInfo.InvariantCulture), parameters.ToArray());
            // Sent for whichever level was completed, not just a final one: level 3 gives content
            // id "3" and success 1.
            logAppEvent(EVENT_TUTORIAL_COMPLETION, p(PARAM_CONTENT_ID, level.ToString(CultureInfo.InvariantCulture)), p(PARAM_SUCCESS, 1));
        }

        public static void openHelp(int currentLevel) =>
            logAppEvent(AnalyticsManager.EVENT_TUTORIAL_HELP, p(AnalyticsManager.PARAM_TUTORIAL_LEVEL, currentLevel));

        public static void watchAdStart() => logAppEvent(AnalyticsManager.EVENT_AD_START);

        public static void watchAdCompleted(long reward)
        {
            logAppEvent(AnalyticsManager.EVENT_AD_COMPLETED);
            // Earned gems are booked as negative spending, so a reward of 5 lowers the summed
            // credits by 5.
            spendGem("rewardAd", -reward);
        }

        public static void watchAdError(string message) =>
            logAppEvent(AnalyticsManager.EVENT_AD_ERROR, p(AnalyticsManager.PARAM_ERROR_MESSAGE, message ?? ""));

        public static void settingChanged(string settingName, string value) =>
            logAppEvent(AnalyticsManager.EVENT_SETTING_CHANGED + "_" + settingName, p(AnalyticsManager.PARAM_SETTING_NAME, settingName),
                p(AnalyticsManager.PARAM_SETTING_VALUE, value ?? ""));

        public static void trackScene(string sceneName) =>
            logAppEvent(AnalyticsManager.EVENT_LOAD_SCENE, p(AnalyticsManager.PARAM_SCENE_NAME, sceneName ?? ""));

        public static void logError(string location, string descr, string message)
        {
            // A null or empty message drops its parameter, while a null location or description is
            // sent as "".
            if (string.IsNullOrEmpty(message))
                logAppEvent(AnalyticsManager.EVENT_ERROR, p(AnalyticsManager.PARAM_ERROR_LOCATION, location ?? ""), p(AnalyticsManager.PARAM_ERROR_DESCR, descr ?? ""));
            else
                logAppEvent(AnalyticsManager.EVENT_ERROR, p(AnalyticsManager.PARAM_ERROR_LOCATION, location ?? ""), p(AnalyticsManager.PARAM_ERROR_DESCR, descr ?? ""),
                    p(AnalyticsManager.PARAM_ERROR_MESSAGE, message));
        }

        public static void logLoginStart(string loginFlow) =>
            logAppEvent(AnalyticsManager.EVENT_LOGIN_START, p(AnalyticsManager.PARAM_LOGIN_EXISTING_USERID, AnalyticsManager.hasDeviceUserID() ? 1 : 0),
                p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        public static void logLoginComplete(string loginFlow, string regType) =>
            logAppEvent(AnalyticsManager.EVENT_LOGIN_END, p(AnalyticsManager.PARAM_LOGIN_TYPE, regType), p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        /// <summary>
        /// The long converts implicitly to double?, which selects the overload with a value;
        /// amounts beyond 2^53 may be rounded.
        /// </summary>
        public static void spendGold(string itemName, long goldCost) =>
            logAppEvent(AnalyticsManager.EVENT_GOLD_SPENT, goldCost, p(PARAM_CONTENT_ID, itemName));

        /// <summary>
        /// The item name fills both the content id and the content type, and the amount travels as
        /// the value to sum.
        /// </summary>
        public static void spendGem(string itemName, long gemCost) =>
            logAppEvent(EVENT_SPENT_CREDITS, gemCost, p(PARAM_CONTENT_ID, itemName), p(PARAM_CONTENT_TYPE, itemName));
    }
}
