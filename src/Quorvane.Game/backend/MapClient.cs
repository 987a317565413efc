/*
 * Asks the backend for the map around the selected city. The public fetchMap starts the call with
 * the retry flag on; the internal overload gives the call frame a request builder, the two
 * callbacks and a retry action. That action re-enters the same overload with the flag off, so a
 * repeated call carries false.
 */
using Quorvane.Engine;
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class MapClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "MapClient", "fetchMap", "quorvane-game-fetchMap", ResponseKind.Compressed);

        /// <summary>Fetches the map around the game data's selected city.</summary>
        public static void fetchMap(Action<FetchMapResponse> successCallback, Action<string> failedCallback)
        {
            fetchMap(successCallback, failedCallback, true);
        }

        internal static void fetchMap(Action<FetchMapResponse> successCallback, Action<string> failedCallback,
            bool canRetryWithDeviceToken)
        {
            LambdaCallFrame.gameCall(OPERATION,
                user =>
                {
                    // Read when the builder runs, not when fetchMap is called, so a repeated call
                    // picks up the city selected by then. A null selection is sent as an empty
                    // string.
                    string cityID = GameDataManager.getGameData().selectedCityID ?? "";
                    Debug.Log("[ZRK] MapClient.fetchMap loading city: " + cityID);
                    return new FetchMapRequest(user.userID, user.sessionToken, LambdaConstants.common) { cityID = cityID };
                },
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => fetchMap(successCallback, failedCallback, false));
        }

        public class FetchMapRequest : GenericUserIDRequest
        {
            public string cityID;

            public FetchMapRequest()
            {
            }

            public FetchMapRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        public class FetchMapResponse
        {
            public Game userGameData;
            public UserMapData userMapData;

            public FetchMapResponse()
            {
            }
        }
    }
}
