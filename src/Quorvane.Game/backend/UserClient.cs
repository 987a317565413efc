/*
 * Sends changes to the user's own account: notification setting, display name, login link and
 * tutorial level. Each operation pairs a public method, which turns the retry flag on, with an
 * internal overload that builds the request, adapts the callbacks and supplies a retry action with
 * the flag off. The two settings updates share a backend function and a request class, told apart
 * by updateType. Account linking and the tutorial use their own functions and their own constants.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    /// <summary>The user's own settings: notifications, display name, account link and tutorial level.</summary>
    public static class UserClient
    {
        /// <summary>
        /// Goes out as updateType to mark a request whose displayName is the value to store; the
        /// notification request uses the other code.
        /// </summary>
        public const string UPDATE_TYPE_DISPLAY_NAME = "D";
        public const string UPDATE_TYPE_NOTIFICATION = "N";

        /// <summary>
        /// Names the same backend function as UPDATE_DISPLAY_NAME; the separate operation keeps its
        /// own method name.
        /// </summary>
        private static readonly LambdaOperation UPDATE_NOTIFICATION_SETTING = new LambdaOperation(
            "UserClient", "updateNotificationSetting", "quorvane-game-updateUser", ResponseKind.None);
        private static readonly LambdaOperation UPDATE_DISPLAY_NAME = new LambdaOperation(
            "UserClient", "updateDisplayName", "quorvane-game-updateUser", ResponseKind.None);
        /// <summary>
        /// The one operation here with a Plain response; the tutorial's is Compressed. The kind
        /// must match what the function returns.
        /// </summary>
        private static readonly LambdaOperation LINK_ACCOUNT = new LambdaOperation(
            "UserClient", "linkAccount", "quorvane-game-linkAccount", ResponseKind.Plain, logErrorMessage: true);
        private static readonly LambdaOperation UPDATE_TUTORIAL_LEVEL = new LambdaOperation(
            "UserClient", "updateTutorialLevel", "quorvane-game-tutorial", ResponseKind.Compressed, logErrorDetails: true);

        /// <summary>Success receives the flag that was sent.</summary>
        public static void updateNotificationSetting(bool notificationEnabled,
            Action<bool> successCallback, Action<string> failedCallback)
        {
            updateNotificationSetting(notificationEnabled, successCallback, failedCallback, true);
        }

        internal static void updateNotificationSetting(bool notificationEnabled,
            Action<bool> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // No data comes back, so the wrapper returns the captured flag: a call with true
            // reports true. The bool as fourth argument selects the notification constructor of
            // UpdateUserRequest.
            LambdaCallFrame.gameCall<object>(UPDATE_NOTIFICATION_SETTING,
                user => new UpdateUserRequest(user.userID, user.sessionToken, LambdaConstants.common, notificationEnabled),
                _ => successCallback(notificationEnabled),
                failedCallback, canRetryWithDeviceToken,
                () => updateNotificationSetting(notificationEnabled, successCallback, failedCallback, false));
        }

        public static void updateDisplayName(string displayName, Action successCallback, Action<string> failedCallback)
        {
            updateDisplayName(displayName, successCallback, failedCallback, true);
        }

        internal static void updateDisplayName(string displayName, Action successCallback, Action<string> failedCallback,
            bool canRetryWithDeviceToken)
        {
            // The string as fourth argument selects the display-name constructor, which sets
            // updateType to "D". Success passes nothing on, so the caller must keep the name it
            // sent.
            LambdaCallFrame.gameCall<object>(UPDATE_DISPLAY_NAME,
                user => new UpdateUserRequest(user.userID, user.sessionToken, LambdaConstants.common, displayName),
                _ => successCallback(),
                failedCallback, canRetryWithDeviceToken,
                () => updateDisplayName(displayName, successCallback, failedCallback, false));
        }

        /// <summary>Asks for a login code (isRequest) or confirms one; success receives the login request token.</summary>
        public static void linkAccount(bool isRequest, string type, string loginID, string loginRequestToken, string loginCode,
            Action<string> successCallback, Action<string> failedCallback)
        {
            linkAccount(isRequest, type, loginID, loginRequestToken, loginCode, successCallback, failedCallback, true);
        }

        /// <summary>
        /// Serves both steps of linking. With isRequest true it asks for a code; with false the
        /// caller supplies the loginRequestToken and the loginCode to confirm.
        /// </summary>
        internal static void linkAccount(bool isRequest, string type, string loginID, string loginRequestToken, string loginCode,
            Action<string> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // Uses the linkAccount constant where the settings updates use common, so a request
            // copied from those needs this value changed. The wrapper unpacks the token, and
            // callers never see the response object.
            LambdaCallFrame.gameCall<LinkAccountResponse>(LINK_ACCOUNT,
                user => new LinkAccountRequest(user.userID, user.sessionToken, LambdaConstants.linkAccount)
                {
                    isRequest = isRequest,
                    type = type,
                    loginID = loginID,
                    loginRequestToken = loginRequestToken,
                    loginCode = loginCode,
                },
                response => successCallback(response.loginRequestToken),
                failedCallback, canRetryWithDeviceToken,
                () => linkAccount(isRequest, type, loginID, loginRequestToken, loginCode, successCallback, failedCallback, false));
        }

        public static void linkAccountRequest(string type, string loginID, Action<string> successCallback, Action<string> failedCallback)
        {
            // The first step has no token or code yet, so both go as empty strings. The token
            // given to successCallback is what the confirming linkAccount call takes.
            linkAccount(true, type, loginID, "", "", successCallback, failedCallback);
        }

        /// <summary>Stores a new tutorial level; success receives (response, newTutorialLevel, clientSuccessCallback).</summary>
        public static void updateTutorialLevel(int newTutorialLevel, Action clientSuccessCallback,
            Action<TutorialResponse, int, Action> successCallback, Action<string> failedCallback)
        {
            updateTutorialLevel(newTutorialLevel, clientSuccessCallback, successCallback, failedCallback, true);
        }

        internal static void updateTutorialLevel(int newTutorialLevel, Action clientSuccessCallback,
            Action<TutorialResponse, int, Action> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // Sends the tutorial constant rather than common. Success receives the level that was
            // asked for, not one read from the answer, along with the untouched
            // clientSuccessCallback; running that callback is left to successCallback.
            LambdaCallFrame.gameCall<TutorialResponse>(UPDATE_TUTORIAL_LEVEL,
                user => new TutorialRequest(user.userID, user.sessionToken, LambdaConstants.tutorial) { tutorialLevel = newTutorialLevel },
                response => successCallback(response, newTutorialLevel, clientSuccessCallback),
                failedCallback, canRetryWithDeviceToken,
                () => updateTutorialLevel(newTutorialLevel, clientSuccessCallback, successCallback, failedCallback, false));
        }

        /// <summary>
        /// Carries either of two changes, and the type of the fourth constructor argument decides
        /// which. The parameterless constructor leaves updateType null, so code using it must set
        /// the type itself.
        /// </summary>
        public class UpdateUserRequest : GenericUserIDRequest
        {
            public string displayName;
            public bool notificationEnabled;
            public string updateType;

            public UpdateUserRequest()
            {
            }

            /// <summary>A display-name change.</summary>
            public UpdateUserRequest(string userID, string sessionToken, string blah, string displayName) : base(userID, sessionToken, blah)
            {
                this.displayName = displayName;
                // A fixed value, not the user's current setting; updateType "D" marks displayName
                // as the field that counts.
                notificationEnabled = false;
                updateType = UPDATE_TYPE_DISPLAY_NAME;
            }

            /// <summary>A notification-setting change.</summary>
            public UpdateUserRequest(string userID, string sessionToken, string blah, bool notificationEnabled) : base(userID, sessionToken, blah)
            {
                // Filler for the unused name, so that it is not null; updateType "N" marks the
                // flag as the change.
                displayName = "";
                this.notificationEnabled = notificationEnabled;
                updateType = UPDATE_TYPE_NOTIFICATION;
            }
        }

        public class LinkAccountRequest : GenericUserIDRequest
        {
            public bool isRequest;
            public string type;
            public string loginID;
            public string loginRequestToken;
            public string loginCode;

            public LinkAccountRequest()
            {
            }

            public LinkAccountRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        /// <summary>
        /// Wraps the single value that linkAccount unpacks for its callback.
        /// </summary>
        public class LinkAccountResponse
        {
            public string loginRequestToken;

            public LinkAccountResponse()
            {
            }
        }

        public class TutorialRequest : GenericUserIDRequest
        {
            public int tutorialLevel;

            public TutorialRequest()
            {
            }

            public TutorialRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        /// <summary>
        /// Returns the game state together with the gold and gem rewards as separate numbers, so a
        /// caller can show them without comparing balances.
        /// </summary>
        public class TutorialResponse
        {
            public Game userGameData;
            public int goldReward;
            public int gemReward;

            public TutorialResponse()
            {
            }
        }
    }
}
