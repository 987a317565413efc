/*
 * Asks the backend to set up a game on an area of the map and hands the answer to the caller's
 * callbacks. The public method forwards to an internal overload that also carries a retry flag.
 * That overload gives the shared call frame three things: the operation, a function that builds
 * the request from the user, and an action that repeats the call.
 */
using System.Collections.Generic;
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class InitGameClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "InitGameClient", "initGame", "quorvane-game-initGame", ResponseKind.Compressed);

        /// <summary>mode is "Play", "Expand", "Attack", "Defend" or "Challenge"; the corner is the area's low corner.</summary>
        public static void initGame(string mode, int gridSize, int start_loc_x, int start_loc_y, string targetUserID,
            List<LiteMapCell> targettedMapCells, string challengeID,
            Action<InitGameResponse> successCallback, Action<string> failedCallback)
        {
            // Callers from outside start with the retry allowed; only the repeat passes false.
            initGame(mode, gridSize, start_loc_x, start_loc_y, targetUserID, targettedMapCells, challengeID,
                successCallback, failedCallback, true);
        }

        internal static void initGame(string mode, int gridSize, int start_loc_x, int start_loc_y, string targetUserID,
            List<LiteMapCell> targettedMapCells, string challengeID,
            Action<InitGameResponse> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // The request is built inside a function, so the user's session token and the selected
            // city are read when the frame calls it, not when initGame is entered. The repeat
            // passes the same arguments with the flag false, which keeps it from being allowed a
            // further retry. The cell list is captured by reference, so a change the caller makes
            // to it before the request is built would be sent.
            LambdaCallFrame.gameCall(OPERATION,
                user => new InitGameRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    gridSize = gridSize,
                    start_loc_x = start_loc_x,
                    start_loc_y = start_loc_y,
                    mode = mode,
                    targetUserID = targetUserID,
                    targettedMapCells = targettedMapCells,
                    challengeID = challengeID,
                    cityID = GameDataManager.getGameData()?.selectedCityID ?? "",
                },
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => initGame(mode, gridSize, start_loc_x, start_loc_y, targetUserID, targettedMapCells, challengeID,
                    successCallback, failedCallback, false));
        }

        public class InitGameRequest : GenericUserIDRequest
        {
            public int gridSize;
            public int start_loc_x;
            public int start_loc_y;
            public string mode;
            public string targetUserID;
            public List<LiteMapCell> targettedMapCells;
            public string challengeID;
            /// <summary>The city whose map is shown: an expansion joins it first.</summary>
            public string cityID;

            public InitGameRequest()
            {
            }

            /// <summary>
            /// Passes its three arguments on to the base class; the game fields are filled by the
            /// object initializer in initGame.
            /// </summary>
            public InitGameRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        public class InitGameResponse
        {
            public Game userGameData;
            public List<MapCell> surroundingCells;

            public InitGameResponse()
            {
            }
        }
    }
}
