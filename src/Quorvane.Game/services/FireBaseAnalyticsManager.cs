/*
 * Turns the same game happenings as FacebookAnalyticsManager into product-analytics entries of
 * three kinds: events, user properties and screens. Events pass through logEvent, which also
 * writes them to the log, while setUserProperty and setCurrentScreen enqueue directly. Several map
 * and game actions first send the player's current resources as user properties, then the action
 * event, then a spending event for each positive cost. The class keeps no state: the channel and
 * user id come from AnalyticsService, and resources are read afresh from GameDataManager.
 * getResourceParams also serves the app-events sink.
 */
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Model.GameData;
using Quorvane.Platform.Analytics;
using P = System.Collections.Generic.KeyValuePair<string, object>;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The product-analytics sink: named events with typed parameters (whole numbers are 64-bit), user
    /// properties and the current screen, sent through the "product" collector channel.
    /// </summary>
    public static class FireBaseAnalyticsManager
    {
        // The service's predefined events and parameters.
        public const string EVENT_SIGN_UP = "sign_up";
        public const string EVENT_LOGIN = "login";
        /// <summary>
        /// Sent when level 0 is completed; see tutorialCompleted.
        /// </summary>
        public const string EVENT_TUTORIAL_BEGIN = "tutorial_begin";
        public const string EVENT_TUTORIAL_COMPLETE = "tutorial_complete";
        /// <summary>
        /// Reports gems gained from a watched ad, as a positive amount; the app-events sink books
        /// the same reward as negative spending.
        /// </summary>
        public const string EVENT_EARN_VIRTUAL_CURRENCY = "earn_virtual_currency";
        /// <summary>
        /// Used for gems; spendGold reports under AnalyticsManager.EVENT_GOLD_SPENT instead, so
        /// gold amounts do not appear under this name.
        /// </summary>
        public const string EVENT_SPEND_VIRTUAL_CURRENCY = "spend_virtual_currency";
        public const string EVENT_APP_OPEN = "app_open";
        public const string PARAM_SIGN_UP_METHOD = "method";
        public const string PARAM_ITEM_NAME = "item_name";
        public const string PARAM_VIRTUAL_CURRENCY_NAME = "virtual_currency_name";
        public const string PARAM_VALUE = "value";

        public const string PROPERTY_TUTORIAL_LEVEL = "tutorialLevel";
        public const string PROPERTY_APP_VERSION = "appVersion";
        public const string PROPERTY_GOLD = "gold";
        public const string PROPERTY_GEM = "gem";
        /// <summary>
        /// Carries totalPopulation(), whereas the residential property below carries the plain
        /// population field.
        /// </summary>
        public const string PROPERTY_POPULATION = "population";
        public const string PROPERTY_RESIDENTIAL = "residential";
        public const string PROPERTY_FARM = "farm";
        public const string PROPERTY_FACTORY = "factory";
        public const string PROPERTY_MILITARY = "military";

        // ---- service operations ----

        public static void logEvent(string name, params P[] parameters)
        {
            // Built before the channel is looked up, because the log line needs it: without a
            // channel the event is still logged, though not enqueued.
            var e = new AnalyticsEvent(AnalyticsEvent.KindEvent, name, parameters);
            Debug.Log("[ZRK] AnalyticsManager." + e.Describe());
            AnalyticsService.product()?.Enqueue(e, AnalyticsService.userID());
        }

        /// <summary>
        /// The value must already be text, so numbers go through dec first. Unlike logEvent, this
        /// writes no log line, and without a channel the call does nothing.
        /// </summary>
        public static void setUserProperty(string name, string value) =>
            AnalyticsService.product()?.Enqueue(new AnalyticsEvent(AnalyticsEvent.KindProperty, name, value: value), AnalyticsService.userID());

        public static void setCurrentScreen(string screenName) =>
            AnalyticsService.product()?.Enqueue(new AnalyticsEvent(AnalyticsEvent.KindScreen, screenName), AnalyticsService.userID());

        /// <summary>
        /// Boxing keeps the argument's type, so callers cast or write 1L to keep whole numbers
        /// 64-bit; a plain int would stay an int.
        /// </summary>
        static P p(string name, object value) => new P(name, value);

        /// <summary>
        /// The invariant culture keeps the text the same on every device language, which matters
        /// because it ends up in event names and property values.
        /// </summary>
        static string dec(long v) => v.ToString(CultureInfo.InvariantCulture);

        // ---- the facade's operations ----

        public static void registrationStart() => logLoginStart(AnalyticsManager.LOGIN_FLOW_REGISTRATION);

        public static void registrationComplete(string userID, string email, string localLoginID)
        {
            // Both events below must report the same registration type, so it is determined once.
            string regType = AnalyticsManager.getRegType(userID, email, localLoginID);
            logLoginComplete(AnalyticsManager.LOGIN_FLOW_REGISTRATION, regType);
            logEvent(EVENT_SIGN_UP, p(PARAM_SIGN_UP_METHOD, regType));
        }

        public static void loginStart() => logLoginStart(AnalyticsManager.LOGIN_FLOW_LOGIN);

        public static void loginComplete(string userID, string email, string localLoginID)
        {
            logLoginComplete(AnalyticsManager.LOGIN_FLOW_LOGIN, AnalyticsManager.getRegType(userID, email, localLoginID));
            // Follows the login end event and has no parameters; the flow and registration type
            // are found on the earlier event.
            logEvent(EVENT_LOGIN);
        }

        public static void loginRequest(string loginFlow, string regType) =>
            logEvent(AnalyticsManager.EVENT_LOGIN_REQUEST, p(AnalyticsManager.PARAM_LOGIN_TYPE, regType), p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        public static void loginError(string loginFlow, string message) =>
            logEvent(AnalyticsManager.EVENT_LOGIN_ERROR, p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow),
                p(AnalyticsManager.PARAM_ERROR_MESSAGE, AnalyticsManager.cutLoginError(message)));

        public static void mapPlayAction(string actionType, long costGold)
        {
            // Enqueued ahead of the action, so the resource properties precede the event they
            // belong to. They show game data as it stands at this call, whether or not the caller
            // has already deducted the cost.
            trackUserResourcesProperty();
            string name = AnalyticsManager.EVENT_MAP_PLAY_ACTION + "_" + actionType;
            // Zero or less means a free action: no cost parameter and no spending event. A cost of
            // 50 gives the action event with 50, then a gold spending of 50.
            if (costGold <= 0)
                logEvent(name, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType));
            else
            {
                logEvent(name, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType), p(AnalyticsManager.PARAM_COST_GOLD, costGold));
                spendGold(actionType, costGold);
            }
        }

        public static void mapChallengeAction(string actionType, long costGold, long costGem, bool hasMilitary, bool multiTarget)
        {
            trackUserResourcesProperty();
            // Zero costs are included, so this event has the same five parameters every time. The
            // flags are written as 1L and 0L to remain 64-bit.
            logEvent(AnalyticsManager.EVENT_MAP_CHALLENGE_ACTION + "_" + actionType,
                p(AnalyticsManager.PARAM_ACTION_TYPE, actionType), p(AnalyticsManager.PARAM_COST_GOLD, costGold),
                p(AnalyticsManager.PARAM_COST_GEM, costGem), p(AnalyticsManager.PARAM_MAP_CHALLENGE_HAS_MILITARY, hasMilitary ? 1L : 0L),
                p(AnalyticsManager.PARAM_MAP_CHALLENGE_HAS_MILTI_TARGETS, multiTarget ? 1L : 0L));
            // The two currencies are checked separately, so a challenge costing 100 gold and 2
            // gems gives two spending events after the action event.
            if (costGold > 0) spendGold(actionType, costGold);
            if (costGem > 0) spendGem(actionType, costGem);
        }

        public static void mapManageAction(long goldDeleteCost, long gemDeleteCost, long buildingUpgradeCost, long numberOfRotation, long numberOfFlip)
        {
            trackUserResourcesProperty();
            // Each positive part is reported under its own item name, which lets spendings be told
            // apart that the summary below adds together.
            if (goldDeleteCost > 0) spendGold("delete", goldDeleteCost);
            if (gemDeleteCost > 0) spendGem("deleteXL", gemDeleteCost);
            if (buildingUpgradeCost > 0) spendGold("buildingUpgrade", buildingUpgradeCost);
            // The count doubles as the cost, at one gem for each rotation or flip.
            if (numberOfRotation > 0) spendGem("rotate", numberOfRotation);
            if (numberOfFlip > 0) spendGem("flip", numberOfFlip);
            // Totals by currency: deleting for 100 gold and upgrading for 50 gives 150 gold, and 5
            // gems with 2 rotations and 1 flip gives 8 gems. The gem total is not clamped here,
            // unlike in the app-events sink.
            logEvent(AnalyticsManager.EVENT_MAP_MANAGE_ACTION,
                p(AnalyticsManager.PARAM_COST_GOLD, goldDeleteCost + buildingUpgradeCost),
                p(AnalyticsManager.PARAM_COST_GEM, gemDeleteCost + numberOfRotation + numberOfFlip));
        }

        /// <summary>
        /// Sends the costs on the event alone: no resource properties and no spending events, even
        /// for positive costs. A caller that wants those has to report them separately.
        /// </summary>
        public static void mapAction(string actionType, long goldCost, long gemCost) =>
            logEvent(AnalyticsManager.EVENT_MAP_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType),
                p(AnalyticsManager.PARAM_COST_GOLD, goldCost), p(AnalyticsManager.PARAM_COST_GEM, gemCost));

        public static void gameAction(string actionType)
        {
            trackUserResourcesProperty();
            logEvent(AnalyticsManager.EVENT_GAME_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType));
        }

        public static void gameAction(string actionType, long costGold)
        {
            trackUserResourcesProperty();
            logEvent(AnalyticsManager.EVENT_GAME_ACTION + "_" + actionType, p(AnalyticsManager.PARAM_ACTION_TYPE, actionType),
                p(AnalyticsManager.PARAM_COST_GOLD, costGold));
            // The cost parameter above is sent even at zero, but a spending event needs a positive
            // amount.
            if (costGold > 0) spendGold(actionType, costGold);
        }

        public static void genericButtonAction(string buttonName) =>
            logEvent(AnalyticsManager.EVENT_BUTTON + "_" + buttonName, p(AnalyticsManager.PARAM_BUTTON_NAME, buttonName));

        public static void tutorialCompleted(int level)
        {
            // The level is in the event name and also a parameter, cast to long to keep the 64-bit
            // rule. With resources present the event has 1 + 7 = 8 parameters, otherwise just the
            // level.
            logEvent(AnalyticsManager.EVENT_TUTORIAL_COMPLETED + "_" + dec(level),
                mergeParams(new[] { p(AnalyticsManager.PARAM_TUTORIAL_LEVEL, (long)level) }, getResourceParams()));
            // The predefined tutorial events mark the two ends: level 0 sends the begin event,
            // level 7 the complete event, and other levels neither. A change in the number of
            // tutorial levels has to be matched here.
            if (level == 7)
                logEvent(EVENT_TUTORIAL_COMPLETE);
            else if (level == 0)
                logEvent(EVENT_TUTORIAL_BEGIN);
            // Reads the level from the game data, not from the argument, so the property reflects
            // whatever the user record holds at this moment.
            trackUserTutorialLevelProperty();
            trackUserResourcesProperty();
        }

        public static void openHelp(int currentLevel) =>
            logEvent(AnalyticsManager.EVENT_TUTORIAL_HELP, p(AnalyticsManager.PARAM_TUTORIAL_LEVEL, (long)currentLevel));

        public static void watchAdStart() => logEvent(AnalyticsManager.EVENT_AD_START);

        public static void watchAdCompleted(long reward)
        {
            logEvent(AnalyticsManager.EVENT_AD_COMPLETED);
            // A separate event for the gain, with the reward as a positive value: 5 gems are sent
            // as 5.
            logEvent(EVENT_EARN_VIRTUAL_CURRENCY, p(PARAM_VIRTUAL_CURRENCY_NAME, "gem"), p(PARAM_VALUE, reward));
        }

        public static void watchAdError(string message) =>
            logEvent(AnalyticsManager.EVENT_AD_ERROR, p(AnalyticsManager.PARAM_ERROR_MESSAGE, message ?? ""));

        public static void settingChanged(string settingName, string value) =>
            logEvent(AnalyticsManager.EVENT_SETTING_CHANGED + "_" + settingName, p(AnalyticsManager.PARAM_SETTING_NAME, settingName),
                p(AnalyticsManager.PARAM_SETTING_VALUE, value ?? ""));

        public static void trackAppVersion() => setUserProperty(PROPERTY_APP_VERSION, Application.version);

        /// <summary>
        /// Records a screen entry instead of an event, so nothing is logged and the name is passed
        /// on without a null replacement.
        /// </summary>
        public static void trackScene(string sceneName) => setCurrentScreen(sceneName);

        public static void trackUserTutorialLevelProperty()
        {
            // Guards the user access below; without a populated user the property is left unsent
            // instead of being set to a default.
            if (!GameDataManager.userPopulated())
                return;
            setUserProperty(PROPERTY_TUTORIAL_LEVEL, dec(GameDataManager.getGameData().user.tutorialLevel));
        }

        public static void openApp() => logEvent(EVENT_APP_OPEN);

        public static void logError(string location, string descr, string message)
        {
            // The message parameter is present just when there is text to send, while location and
            // description are always there, with "" for null.
            if (string.IsNullOrEmpty(message))
                logEvent(AnalyticsManager.EVENT_ERROR, p(AnalyticsManager.PARAM_ERROR_LOCATION, location ?? ""), p(AnalyticsManager.PARAM_ERROR_DESCR, descr ?? ""));
            else
                logEvent(AnalyticsManager.EVENT_ERROR, p(AnalyticsManager.PARAM_ERROR_LOCATION, location ?? ""), p(AnalyticsManager.PARAM_ERROR_DESCR, descr ?? ""),
                    p(AnalyticsManager.PARAM_ERROR_MESSAGE, message));
        }

        // ---- shared steps ----

        public static void logLoginStart(string loginFlow) =>
            logEvent(AnalyticsManager.EVENT_LOGIN_START, p(AnalyticsManager.PARAM_LOGIN_EXISTING_USERID, AnalyticsManager.hasDeviceUserID() ? 1L : 0L),
                p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        public static void logLoginComplete(string loginFlow, string regType) =>
            logEvent(AnalyticsManager.EVENT_LOGIN_END, p(AnalyticsManager.PARAM_LOGIN_TYPE, regType), p(AnalyticsManager.PARAM_LOGIN_FLOW, loginFlow));

        /// <summary>
        /// The amount is an ordinary parameter here, named by PARAM_VALUE, with the currency
        /// spelled out beside it. Nothing checks the sign, so callers test for a positive cost
        /// first.
        /// </summary>
        public static void spendGold(string itemName, long goldCost) =>
            logEvent(AnalyticsManager.EVENT_GOLD_SPENT, p(PARAM_ITEM_NAME, itemName), p(PARAM_VIRTUAL_CURRENCY_NAME, "gold"), p(PARAM_VALUE, goldCost));

        public static void spendGem(string itemName, long gemCost) =>
            logEvent(EVENT_SPEND_VIRTUAL_CURRENCY, p(PARAM_ITEM_NAME, itemName), p(PARAM_VIRTUAL_CURRENCY_NAME, "gem"), p(PARAM_VALUE, gemCost));

        /// <summary>The resource parameters, or none without game data or resources.</summary>
        public static P[] getResourceParams()
        {
            // Covers both missing game data and game data without resources; the empty array lets
            // callers merge or copy the result without a null check.
            UserResources r = GameDataManager.getGameData()?.userResources;
            if (r == null)
                return System.Array.Empty<P>();
            return new[]
            {
                p(AnalyticsManager.PARAM_RESOURCE_GOLD, r.gold),
                p(AnalyticsManager.PARAM_RESOURCE_GEM, r.gem),
                p(AnalyticsManager.PARAM_RESOURCE_TOTAL_POPULATION, r.totalPopulation()),
                p(AnalyticsManager.PARAM_RESOURCE_RESIDENTIAL, r.population),
                p(AnalyticsManager.PARAM_RESOURCE_FARM, r.farm),
                p(AnalyticsManager.PARAM_RESOURCE_FACTORY, r.factory),
                p(AnalyticsManager.PARAM_RESOURCE_MILITARY, r.military),
            };
        }

        /// <summary>
        /// Keeps the order, first then second, and does not remove duplicate names. Neither array
        /// may be null. With lengths 1 and 7 the result has 8 entries, and the second array starts
        /// at index 1.
        /// </summary>
        public static P[] mergeParams(P[] first, P[] second)
        {
            var merged = new P[first.Length + second.Length];
            first.CopyTo(merged, 0);
            second.CopyTo(merged, first.Length);
            return merged;
        }

        public static void trackUserResourcesProperty()
        {
            UserResources r = GameDataManager.getGameData()?.userResources;
            // Leaves the properties unsent when there are no resources, rather than reporting
            // zeros the player does not have.
            if (r == null)
                return;
            // Each resource is its own property entry, so one call enqueues seven; adding a
            // resource means extending this list and getResourceParams together.
            setUserProperty(PROPERTY_GOLD, dec(r.gold));
            setUserProperty(PROPERTY_GEM, dec(r.gem));
            setUserProperty(PROPERTY_POPULATION, dec(r.totalPopulation()));
            setUserProperty(PROPERTY_RESIDENTIAL, dec(r.population));
            setUserProperty(PROPERTY_FARM, dec(r.farm));
            setUserProperty(PROPERTY_FACTORY, dec(r.factory));
            setUserProperty(PROPERTY_MILITARY, dec(r.military));
        }
    }
}
