/*
 * Founds a new city and hands the caller the updated game state with the city's id. The public
 * startNewCity turns the retry flag on; the internal overload builds the request, and its retry
 * action sends the same type and name again with the flag off.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class StartNewCityClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "StartNewCityClient", "startNewCity", "quorvane-game-startNewCity", ResponseKind.Compressed);

        /// <summary>Founds a city; cityType is "W" (warzone) or "S" (sanctuary).</summary>
        public static void startNewCity(string cityType, string cityName,
            Action<StartNewCityResponse> successCallback, Action<string> failedCallback)
        {
            startNewCity(cityType, cityName, successCallback, failedCallback, true);
        }

        internal static void startNewCity(string cityType, string cityName,
            Action<StartNewCityResponse> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // Type and name are copied into the request unchanged, with no check of length, null
            // or the two known type letters, so callers must pass what they mean to send.
            LambdaCallFrame.gameCall(OPERATION,
                user => new StartNewCityRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    cityType = cityType,
                    cityName = cityName,
                },
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => startNewCity(cityType, cityName, successCallback, failedCallback, false));
        }

        public class StartNewCityRequest : GenericUserIDRequest
        {
            public string cityType;
            public string cityName;

            public StartNewCityRequest()
            {
            }

            public StartNewCityRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        public class StartNewCityResponse
        {
            public Game userGameData;
            /// <summary>
            /// Id of a city, returned separately so the caller need not search userGameData.cities
            /// for it.
            /// </summary>
            public string cityID;

            public StartNewCityResponse()
            {
            }
        }
    }
}
