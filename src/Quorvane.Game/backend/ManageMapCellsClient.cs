/*
 * Sends the backend a map area as it was and as it is after an edit, with the rotation and flip
 * counts and, optionally, the ordered steps. Both public overloads end in the internal one, which
 * hands LambdaCallFrame.gameCall a request builder, the two callbacks and a way to repeat the
 * call. Nothing about a call is kept in static state: its arguments live in the closures until it
 * ends.
 */
using System.Collections.Generic;
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class ManageMapCellsClient
    {
        /// <summary>
        /// The third argument is a label in EnvironmentManager's table, not the deployed name:
        /// under "prod" it maps to "quorvane-game-prod-manageMapCells". A label missing from that
        /// table makes getEnvStr throw.
        /// </summary>
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "ManageMapCellsClient", "manageMapCells", "quorvane-game-manageMapCells", ResponseKind.Compressed, logErrorDetails: true);

        /// <summary>Sends an area before and after a change; the float corner is truncated toward zero.</summary>
        public static void manageMapCells(int gridSize, float start_loc_x, float start_loc_y,
            int numberOfClockriseRotation, int numberOfAntiClockriseRotation, int numberOfNorthSouthFlip, int numberOfEastWestFlip,
            List<LiteMapCell> originalMapCells, List<LiteMapCell> latestMapCells,
            Action<ManageMapCellsResponse> successCallback, Action<string> failedCallback) =>
            manageMapCells(gridSize, start_loc_x, start_loc_y, numberOfClockriseRotation, numberOfAntiClockriseRotation,
                numberOfNorthSouthFlip, numberOfEastWestFlip, originalMapCells, latestMapCells, null, successCallback, failedCallback, true);

        /// <summary>The same with the edit's steps in the order made.</summary>
        public static void manageMapCells(int gridSize, float start_loc_x, float start_loc_y,
            int numberOfClockriseRotation, int numberOfAntiClockriseRotation, int numberOfNorthSouthFlip, int numberOfEastWestFlip,
            List<LiteMapCell> originalMapCells, List<LiteMapCell> latestMapCells, List<ManageStep> manageSteps,
            Action<ManageMapCellsResponse> successCallback, Action<string> failedCallback) =>
            manageMapCells(gridSize, start_loc_x, start_loc_y, numberOfClockriseRotation, numberOfAntiClockriseRotation,
                numberOfNorthSouthFlip, numberOfEastWestFlip, originalMapCells, latestMapCells, manageSteps, successCallback, failedCallback, true);

        /// <summary>
        /// The trailing bool selects this overload. Public calls pass true and the repeat below
        /// passes false, so a repeated call cannot ask for another repeat.
        /// </summary>
        internal static void manageMapCells(int gridSize, float start_loc_x, float start_loc_y,
            int numberOfClockriseRotation, int numberOfAntiClockriseRotation, int numberOfNorthSouthFlip, int numberOfEastWestFlip,
            List<LiteMapCell> originalMapCells, List<LiteMapCell> latestMapCells, List<ManageStep> manageSteps,
            Action<ManageMapCellsResponse> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // User ID and session token come from the user given to the builder, so a repeat
            // builds a new request from the user it is given then. The lists are captured by
            // reference, not copied: changing them before a repeat changes what it sends.
            LambdaCallFrame.gameCall(OPERATION,
                user => new ManageMapCellsRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    gridSize = gridSize,
                    start_loc_x = (long)start_loc_x,
                    start_loc_y = (long)start_loc_y,
                    numberOfClockriseRotation = numberOfClockriseRotation,
                    numberOfAntiClockriseRotation = numberOfAntiClockriseRotation,
                    numberOfNorthSouthFlip = numberOfNorthSouthFlip,
                    numberOfEastWestFlip = numberOfEastWestFlip,
                    originalMapCells = originalMapCells,
                    latestMapCells = latestMapCells,
                    manageSteps = manageSteps,
                },
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => manageMapCells(gridSize, start_loc_x, start_loc_y, numberOfClockriseRotation, numberOfAntiClockriseRotation,
                    numberOfNorthSouthFlip, numberOfEastWestFlip, originalMapCells, latestMapCells, manageSteps, successCallback, failedCallback, false));
        }

        /// <summary>
        /// LambdaJson uses the exact field names, so renaming a field changes the JSON.
        /// </summary>
        public class ManageMapCellsRequest : GenericUserIDRequest
        {
            public int gridSize;
            /// <summary>
            /// Casting drops the fraction: 12.9 becomes 12 and -3.5 becomes -3, not -4. A float
            /// holds every whole number only up to 16777216, so larger corners may already be
            /// rounded before the cast.
            /// </summary>
            public long start_loc_x;
            public long start_loc_y;
            /// <summary>
            /// Opposite turns are not netted: 3 clockwise and 1 anticlockwise are sent as 3 and 1,
            /// not as 2.
            /// </summary>
            public int numberOfClockriseRotation;
            public int numberOfAntiClockriseRotation;
            public int numberOfNorthSouthFlip;
            public int numberOfEastWestFlip;
            public List<LiteMapCell> originalMapCells;
            public List<LiteMapCell> latestMapCells;
            /// <summary>The deletes and rezonings in the order made, so the backend charges the total shown.</summary>
            public List<ManageStep> manageSteps;

            /// <summary>
            /// Needed for creating an empty request, since the constructor below suppresses the
            /// implicit one.
            /// </summary>
            public ManageMapCellsRequest()
            {
            }

            public ManageMapCellsRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        /// <summary>
        /// A member missing from the JSON leaves its field null.
        /// </summary>
        public class ManageMapCellsResponse
        {
            public Game userGameData;
            public List<MapCell> mapCells;

            public ManageMapCellsResponse()
            {
            }
        }
    }
}
