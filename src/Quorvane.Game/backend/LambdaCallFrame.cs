/*
 * Carries a backend call from request object to callback. Both call and gameCall go through
 * invoke, which gets the client, looks up the function name, serialises the request and passes
 * complete on as the completion. complete either decodes the payload for the success callback or
 * works out a failure text. When a game call fails with the session-expired text, it logs in
 * through LoginClient, stores the new session token and runs the caller's reissue action. No state
 * is kept here: the user comes from GameDataManager and the client from LambdaClient.
 */
using System.Net.Http;
using System.Text;
using Quorvane.Engine;
using Quorvane.Lambda.Model;
using Quorvane.Platform.Functions;
using User = Quorvane.Model.GameData.User;

namespace Quorvane.Lambda
{
    /// <summary>
    /// The frame every backend call shares: build and send the request, read the answer by the
    /// operation's response kind, turn errors into the failure callback's message, and log in again
    /// once with the device token when a game call's session has expired.
    /// Callbacks run on the main thread; exactly one of them is called per call.
    /// </summary>
    internal static class LambdaCallFrame
    {
        /// <summary>
        /// Looked for as a case-sensitive substring of the backend's error message, so it has to
        /// match the text the backend sends or the retry never starts.
        /// </summary>
        public const string SESSION_EXPIRED = "Session expired";

        /// <summary>A call without a signed-in user (the login calls); never retried.</summary>
        public static void call<TResponse>(LambdaOperation operation, object request,
            Action<TResponse> success, Action<string> failure)
        {
            // The null user, false and null reissue keep complete out of its retry branch. The
            // device-token login itself comes through here, so a login answered with "Session
            // expired" ends in the failure callback instead of starting another login.
            invoke(operation, request, failure,
                result => complete(operation, result, success, failure, null, false, null));
        }

        /// <summary>
        /// A game call: the request is built from the game data's user as it is now; on "Session expired"
        /// and canRetryWithDeviceToken, one device-token login and then <paramref name="reissue"/>.
        /// </summary>
        public static void gameCall<TResponse>(LambdaOperation operation, Func<User, object> buildRequest,
            Action<TResponse> success, Action<string> failure, bool canRetryWithDeviceToken, Action reissue)
        {
            // This one user object both builds the request and, if the session has expired,
            // supplies the user id and device token for the login.
            User user = GameDataManager.userPopulated() ? GameDataManager.getGameData().user : null;
            if (user == null)
            {
                Debug.LogError(operation.tag + " no signed-in user");
                postFailure(failure, "Not signed in");
                return;
            }

            object request;
            try
            {
                // buildRequest is the caller's code; if it throws, the call ends as a failure and
                // nothing is sent.
                request = buildRequest(user);
            }
            catch (Exception e)
            {
                logException(e);
                postFailure(failure, "System error: " + e.Message);
                return;
            }
            invoke(operation, request, failure,
                result => complete(operation, result, success, failure, user, canRetryWithDeviceToken, reissue));
        }

        private static void invoke(LambdaOperation operation, object request, Action<string> failure,
            Action<FunctionInvokeResult> completion)
        {
            FunctionClient client;
            string functionName;
            string json;
            try
            {
                // getClient throws when the access key is missing. Its text then reaches the
                // failure callback behind "System error: ", and LambdaClient.accessKeyProblem
                // recognises it there. The client stays unset in that case, so the next call tries
                // the setup again.
                client = LambdaClient.getClient();
                functionName = EnvironmentManager.getEnvStr(operation.logicalName);
                json = LambdaJson.toJson(request);
            }
            catch (Exception e)
            {
                Debug.LogError(operation.tag + " cannot invoke: " + e.Message);
                postFailure(failure, "System error: " + e.Message);
                return;
            }
            client.Invoke(functionName, json, completion);
        }

        private static void complete<TResponse>(LambdaOperation operation, FunctionInvokeResult result,
            Action<TResponse> success, Action<string> failure, User user, bool canRetryWithDeviceToken, Action reissue)
        {
            if (result.Exception == null && !result.HasFunctionError)
            {
                TResponse response;
                try
                {
                    response = decode<TResponse>(operation.responseKind, result.Payload);
                }
                catch (Exception e)
                {
                    Debug.LogError(operation.tag + " response could not be read: " + e.Message);
                    deliver(failure, "Invalid response: " + e.Message);
                    return;
                }
                deliver(success, response);
                return;
            }

            if (operation.logErrorDetails)
                Debug.LogError(operation.tag + " InvokeRequest response has error: " + result);
            else
                Debug.LogError(operation.tag + " InvokeRequest response has error");

            if (result.Exception != null)
            {
                // No response at all: there is no payload to read.
                deliver(failure, describeTransportFailure(result.Exception));
                return;
            }

            string message;
            try
            {
                // A null payload becomes an empty string, which is not valid JSON, so it ends in
                // the catch below. A record without errorMessage gives "", which cannot match the
                // session text and is delivered as an empty failure message.
                message = LambdaJson.fromJson<ErrorType>(Encoding.ASCII.GetString(result.Payload ?? Array.Empty<byte>())).errorMessage ?? "";
            }
            catch (Exception e)
            {
                Debug.LogError(operation.tag + " error payload could not be read: " + e.Message);
                deliver(failure, "Invalid response: " + e.Message);
                return;
            }
            if (operation.logErrorDetails)
                Debug.LogError(operation.tag + " error: " + message);

            // Returning without calling failure is right here, because the callback is handed on
            // to the login and the reissued call. The reissue has to pass canRetryWithDeviceToken
            // as false, or a session that keeps expiring would loop through logins.
            if (canRetryWithDeviceToken && user != null && message.Contains(SESSION_EXPIRED, StringComparison.Ordinal))
            {
                retryWithDeviceToken(operation, user, failure, reissue);
                return;
            }
            if (operation.logErrorMessage)
                Debug.Log(operation.tag + " errorMessage: " + message);
            deliver(failure, message);
        }

        private static void retryWithDeviceToken(LambdaOperation operation, User user, Action<string> failure, Action reissue)
        {
            Debug.Log(operation.tag + " retry auth");
            // If the login fails, the caller gets the login's failure text, not the expired call's
            // message. Without a controller the notification id is null, and LoginRequest then
            // leaves that field unset.
            LoginClient.loginWithDeviceToken(user.userID, user.deviceToken, GameController.controller?.notificationRegistrationID,
                (sessionToken, notificationEnabled, tutorialLevel) =>
                {
                    // The token must be stored before the reissue, which builds its request from
                    // the game data again; in the other order it would send the expired token once
                    // more.
                    GameDataManager.updateSessionToken(sessionToken);
                    reissue();
                },
                failure);
        }

        private static TResponse decode<TResponse>(ResponseKind kind, byte[] payload)
        {
            switch (kind)
            {
                case ResponseKind.None:
                    // Success receives the type's default, null for a class, so callbacks of such
                    // operations must not use the value.
                    return default;
                case ResponseKind.Plain:
                    return LambdaJson.fromJson<TResponse>(Encoding.ASCII.GetString(payload ?? Array.Empty<byte>()));
                default:
                    return CompressedPayloadResponse.deserialiseResponse<TResponse>(payload);
            }
        }

        private static string describeTransportFailure(Exception exception)
        {
            // LambdaClient.accessKeyProblem tests for this exact prefix when it looks for a
            // refused key, so the two must change together.
            if (exception is FunctionServiceException)
                return "Service error: " + exception.Message;
            string reason = exception.Message;
            // The inner message is added only when the outer one lacks it: "Send failed" with
            // inner "Host not found" gives "Network error: Send failed (Host not found)".
            if (exception is HttpRequestException && exception.InnerException != null
                && !reason.Contains(exception.InnerException.Message, StringComparison.Ordinal))
                reason += " (" + exception.InnerException.Message + ")";
            return "Network error: " + reason;
        }

        private static void postFailure(Action<string> failure, string message)
        {
            MainThread.Post(() => deliver(failure, message));
        }

        // A callback that throws must not escape into the frame loop.
        private static void deliver<T>(Action<T> callback, T value)
        {
            try
            {
                // A null callback is skipped. A success callback that throws is only logged; it
                // does not cause a failure call as well.
                callback?.Invoke(value);
            }
            catch (Exception e)
            {
                logException(e);
            }
        }

        internal static void logException(Exception e)
        {
            Debug.LogError("[ZRK] Exception: " + e.Message);
            Debug.LogError("Dump:" + e.StackTrace);
        }
    }
}
