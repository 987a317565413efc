/*
 * Opens a session's play by asking the backend which screen to show and for the user's game state.
 * The public startGame turns the retry flag on, and the retry action re-enters the internal
 * overload with it off.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class StartGameClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "StartGameClient", "startGame", "quorvane-game-startGame", ResponseKind.Compressed);

        public static void startGame(Action<StartGameResponse> successCallback, Action<string> failedCallback)
        {
            startGame(successCallback, failedCallback, true);
        }

        internal static void startGame(Action<StartGameResponse> successCallback, Action<string> failedCallback,
            bool canRetryWithDeviceToken)
        {
            // The call has no fields of its own, so the base request is sent as it is, and
            // successCallback goes to the frame unwrapped.
            LambdaCallFrame.gameCall(OPERATION,
                user => new GenericUserIDRequest(user.userID, user.sessionToken, LambdaConstants.common),
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => startGame(successCallback, failedCallback, false));
        }

        public class StartGameResponse
        {
            /// <summary>"Game" resumes the running puzzle game; anything else opens the map.</summary>
            public string startMode;
            public string displayName;
            public Game userGameData;

            public StartGameResponse()
            {
            }
        }
    }
}
