/*
 * Uploads the moves and board of the running puzzle game and hands the answer back with the
 * caller's context. The public recordGame turns the retry flag on, and the internal overload
 * builds the request and wraps the callbacks for the call frame. The retry action repeats the
 * upload with the same arguments and the flag off.
 */
using System.Collections.Generic;
using Quorvane.Lambda.Model;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;

namespace Quorvane.Lambda
{
    public static class RecordGameClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "RecordGameClient", "recordGame", "quorvane-game-recordGame", ResponseKind.Compressed, logErrorDetails: true);

        /// <summary>
        /// Uploads record lines and the board. key and finalise are not sent: they come back to the
        /// callbacks with the client handlers, untouched, so the recorder can match the answer to its upload.
        /// </summary>
        public static void recordGame(float key, string mode, bool finalise, List<string> moves, List<GameDataMapCell> latestMapCells,
            string rand, Action clientSuccessHandler, Action<bool, bool> clientFailureHandler,
            Action<float, RecordGameResponse, Action> successCallback,
            Action<bool, string, Action<bool, bool>> failedCallback)
        {
            recordGame(key, mode, finalise, moves, latestMapCells, rand, clientSuccessHandler, clientFailureHandler,
                successCallback, failedCallback, true);
        }

        internal static void recordGame(float key, string mode, bool finalise, List<string> moves, List<GameDataMapCell> latestMapCells,
            string rand, Action clientSuccessHandler, Action<bool, bool> clientFailureHandler,
            Action<float, RecordGameResponse, Action> successCallback,
            Action<bool, string, Action<bool, bool>> failedCallback, bool canRetryWithDeviceToken)
        {
            // The wrappers reshape the callbacks: success gets key, the response and the client
            // success handler, while failure gets finalise, the message and the client failure
            // handler, but not key. The builder reads the current game's id and converts the cells
            // when it runs, so a repeated call does both again. The lists are captured by
            // reference; changing them before the builder runs changes what is sent.
            LambdaCallFrame.gameCall<RecordGameResponse>(OPERATION,
                user => new RecordGameRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    mode = mode,
                    // With no current game the backend answers "Invalid current game", which the recorder handles.
                    gameID = GameDataManager.getGameData().currentGame?.gameID ?? "",
                    latestMapCells = GameDataMapCell.convertToLambda(latestMapCells),
                    moves = moves ?? new List<string>(),
                    rand = rand,
                },
                response => successCallback(key, response, clientSuccessHandler),
                message => failedCallback(finalise, message, clientFailureHandler),
                canRetryWithDeviceToken,
                () => recordGame(key, mode, finalise, moves, latestMapCells, rand, clientSuccessHandler, clientFailureHandler,
                    successCallback, failedCallback, false));
        }

        public class RecordGameRequest : GenericUserIDRequest
        {
            public string mode;
            public string gameID;
            public List<MapCell> latestMapCells;
            public List<string> moves;
            public string rand;

            public RecordGameRequest()
            {
                // Both lists start empty; the initialiser in recordGame then replaces them, and it
                // turns a null moves argument into an empty list.
                latestMapCells = new List<MapCell>();
                moves = new List<string>();
            }

            public RecordGameRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
                latestMapCells = new List<MapCell>();
                moves = new List<string>();
            }
        }

        public class RecordGameResponse
        {
            /// <summary>
            /// Game state that comes back with the answer; the success wrapper passes the whole
            /// response on without looking into it.
            /// </summary>
            public Game userGameData;

            public RecordGameResponse()
            {
            }
        }
    }
}
