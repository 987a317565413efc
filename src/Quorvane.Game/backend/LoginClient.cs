/*
 * Obtains login codes and session tokens from the backend. Each method fills a request record,
 * sends it through LambdaCallFrame.call and unpacks the response record into the positional
 * arguments of the success callback. loginRequest comes first in the code login, since the token
 * it returns is an argument of loginWithLoginCode. loginWithDeviceToken needs no such step and is
 * also what LambdaCallFrame uses to renew an expired session.
 */
using Quorvane.Engine;

namespace Quorvane.Lambda
{
    /// <summary>The three calls that establish who the user is. Plain JSON answers; never retried.</summary>
    public static class LoginClient
    {
        /// <summary>
        /// These three values go out in LoginRequest.type, and the constructor of LoginRequest
        /// chooses which fields to fill by comparing with the device-token one.
        /// </summary>
        public const string TYPE_EMAIL_LOGIN_CODE = "ELC";
        public const string TYPE_LOCAL_LOGIN_CODE = "LLC";
        public const string TYPE_DEVICE_TOKEN = "IDT";

        private static readonly LambdaOperation LOGIN_REQUEST = new LambdaOperation(
            "LoginClient", "loginRequest", "quorvane-login-loginRequest", ResponseKind.Plain);
        /// <summary>
        /// Both login operations call the same backend function and differ in the type they send;
        /// separate entries give each its own log tag and logging flags.
        /// </summary>
        private static readonly LambdaOperation LOGIN_WITH_LOGIN_CODE = new LambdaOperation(
            "LoginClient", "loginWithLoginCode", "quorvane-login-login", ResponseKind.Plain, logErrorMessage: true);
        private static readonly LambdaOperation LOGIN_WITH_DEVICE_TOKEN = new LambdaOperation(
            "LoginClient", "loginWithDeviceToken", "quorvane-login-login", ResponseKind.Plain);

        public static void loginRequest(bool registrationFlow, string type, string loginID,
            Action<string, string, string> successCallback, Action<string> failedCallback)
        {
            var request = new LoginRequestRequest(registrationFlow, type, loginID, LambdaConstants.loginRequest);
            // The callback takes three strings, in another order than the response declares them.
            // The compiler cannot notice a swap, so keep this order in step with the callers.
            LambdaCallFrame.call<LoginRequestResponse>(LOGIN_REQUEST, request,
                response => successCallback(response.loginRequestToken, response.redirectURL, response.loginCode),
                failedCallback);
        }

        /// <summary>Success receives (userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel).</summary>
        public static void loginWithLoginCode(string type, string loginID, string loginCode, string loginRequestToken, string notificationID,
            Action<string, string, string, string, string, bool, int> successCallback, Action<string> failedCallback)
        {
            // Only the exact text "email" selects the e-mail code; any other value, null and
            // "Email" included, is sent as "LLC".
            string loginType = type == "email" ? TYPE_EMAIL_LOGIN_CODE : TYPE_LOCAL_LOGIN_CODE;
            var request = new LoginRequest(loginType, loginID, loginCode, loginRequestToken, LambdaConstants.login, notificationID);
            LambdaCallFrame.call<LoginResponse>(LOGIN_WITH_LOGIN_CODE, request,
                response => successCallback(response.userID, response.localLoginID, response.email, response.deviceToken,
                    response.sessionToken, response.notificationEnabled, response.tutorialLevel),
                failedCallback);
        }

        /// <summary>Success receives (sessionToken, notificationEnabled, tutorialLevel).</summary>
        public static void loginWithDeviceToken(string userID, string deviceToken, string notificationID,
            Action<string, bool, int> successCallback, Action<string> failedCallback)
        {
            // A device-token login has no preceding loginRequest, hence the null request token;
            // the constructor ignores that argument for this type anyway.
            var request = new LoginRequest(TYPE_DEVICE_TOKEN, userID, deviceToken, null, LambdaConstants.login, notificationID);
            LambdaCallFrame.call<LoginResponse>(LOGIN_WITH_DEVICE_TOKEN, request,
                response => successCallback(response.sessionToken, response.notificationEnabled, response.tutorialLevel),
                failedCallback);
        }

        /// <summary>The app's version text without its dots: 2.0.10 is sent as 2010.</summary>
        public static string clientVersion(string version)
        {
            // A null version gives an empty string instead of an exception.
            return (version ?? "").Replace(".", "");
        }

        /// <summary>
        /// The field names of these records are the JSON names on the wire, so renaming a field
        /// changes the protocol.
        /// </summary>
        public class LoginRequestRequest
        {
            public bool registrationFlow;
            public string type;
            public string loginID;
            /// <summary>
            /// Filled from the shared configuration entry of the same operation: "loginRequest"
            /// here, "login" in LoginRequest.
            /// </summary>
            public string blah;

            public LoginRequestRequest()
            {
            }

            public LoginRequestRequest(bool registrationFlow, string type, string loginID, string blah)
            {
                this.registrationFlow = registrationFlow;
                this.type = type;
                this.loginID = loginID;
                this.blah = blah;
            }
        }

        public class LoginRequestResponse
        {
            public string redirectURL;
            public string loginRequestToken;
            public string loginCode;

            public LoginRequestResponse()
            {
            }
        }

        /// <summary>
        /// One record serves both kinds of login. Fields the chosen kind does not use stay null and
        /// are still written, as JSON nulls, because the serializer options do not leave nulls out.
        /// </summary>
        public class LoginRequest
        {
            public string type;
            public string loginID;
            public string email;
            public string loginCode;
            public string loginRequestToken;
            public string userID;
            public string deviceToken;
            public string clientVersion;
            public string blah;
            public string notificationID;

            public LoginRequest()
            {
            }

            /// <summary>id and token are the login id and code for "ELC"/"LLC", the user id and device token for "IDT".</summary>
            public LoginRequest(string type, string id, string token, string loginRequestToken, string blah, string notificationID)
            {
                this.type = type;
                this.blah = blah;
                // For "IDT", id "u1" and token "t1" become userID and deviceToken, while loginID
                // and loginCode stay null. For the other types the same two arguments become
                // loginID and loginCode, and the request token is sent too.
                if (type == TYPE_DEVICE_TOKEN)
                {
                    userID = id;
                    deviceToken = token;
                }
                else
                {
                    loginID = id;
                    loginCode = token;
                    this.loginRequestToken = loginRequestToken;
                }
                // An empty id is treated like a missing one, so the field is sent as null, not as
                // "".
                if (!string.IsNullOrEmpty(notificationID))
                    this.notificationID = notificationID;
                // The class name is needed because the field clientVersion hides the static method
                // of the same name.
                clientVersion = LoginClient.clientVersion(Application.version);
            }
        }

        /// <summary>
        /// Members missing from the answer keep their defaults: null, false or 0. No check is made
        /// before they are passed to the callback.
        /// </summary>
        public class LoginResponse
        {
            public string userID;
            public string localLoginID;
            public string email;
            public string deviceToken;
            public string sessionToken;
            public bool notificationEnabled;
            public int tutorialLevel;

            public LoginResponse()
            {
            }
        }
    }
}
