/*
 * Renames a city through a call whose success has no data to pass on. The public updateCityName
 * turns the retry flag on, and the retry action repeats the rename with the same id and name and
 * the flag off.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class UpdateCityNameClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "UpdateCityNameClient", "updateCityName", "quorvane-game-updateCityName", ResponseKind.None);

        /// <summary>Renames a city; success carries no data.</summary>
        public static void updateCityName(string cityID, string newCityName,
            Action successCallback, Action<string> failedCallback)
        {
            updateCityName(cityID, newCityName, successCallback, failedCallback, true);
        }

        internal static void updateCityName(string cityID, string newCityName,
            Action successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // ResponseKind.None leaves no response type to name, so object fills the type
            // parameter and the wrapper drops the value before calling the plain Action. A caller
            // that shows the new name must use the one it passed in.
            LambdaCallFrame.gameCall<object>(OPERATION,
                user => new UpdateCityNameRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    cityID = cityID,
                    newCityName = newCityName,
                },
                _ => successCallback(),
                failedCallback, canRetryWithDeviceToken,
                () => updateCityName(cityID, newCityName, successCallback, failedCallback, false));
        }

        public class UpdateCityNameRequest : GenericUserIDRequest
        {
            public string cityID;
            public string newCityName;

            public UpdateCityNameRequest()
            {
            }

            public UpdateCityNameRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }
    }
}
