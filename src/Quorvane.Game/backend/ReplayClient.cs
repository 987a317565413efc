/*
 * Requests one page of a challenge's two replay chains through LambdaCallFrame.gameCall. The
 * public overload starts with the device-token retry allowed and hands over to the internal one,
 * which supplies the frame with a request factory, the caller's callbacks and a repeat action. The
 * answer is a FetchReplayResponse carrying the outcome, the scores and one ReplayChain per side.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class ReplayClient
    {
        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "ReplayClient", "fetchReplay", "quorvane-game-fetchReplay", ResponseKind.Compressed);

        /// <summary>A page of both verified chains of a challenge, from the given step of each.</summary>
        public static void fetchReplay(string challengeID, int attackerFrom, int defenderFrom,
            Action<FetchReplayResponse> successCallback, Action<string> failedCallback)
        {
            fetchReplay(challengeID, attackerFrom, defenderFrom, successCallback, failedCallback, true);
        }

        internal static void fetchReplay(string challengeID, int attackerFrom, int defenderFrom,
            Action<FetchReplayResponse> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // The factory takes the user as an argument, so the ID and session token are read when
            // the frame invokes it; a repeat builds a fresh request instead of resending old
            // credentials. The repeat keeps the same challenge, offsets and callbacks but passes
            // false, so it cannot present itself as a first attempt. A null challengeID goes out
            // as "".
            LambdaCallFrame.gameCall(OPERATION,
                user => new FetchReplayRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    challengeID = challengeID ?? "",
                    attackerFrom = attackerFrom,
                    defenderFrom = defenderFrom,
                },
                successCallback, failedCallback, canRetryWithDeviceToken,
                () => fetchReplay(challengeID, attackerFrom, defenderFrom, successCallback, failedCallback, false));
        }

        public class FetchReplayRequest : GenericUserIDRequest
        {
            public string challengeID;
            /// <summary>
            /// The sides page separately: attackerFrom 20 with defenderFrom 0 asks for the
            /// attacker's chain from step 20 and the defender's from its start.
            /// </summary>
            public int attackerFrom;
            public int defenderFrom;

            public FetchReplayRequest()
            {
            }

            public FetchReplayRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        public class FetchReplayResponse
        {
            public string challengeID;
            public bool completed;
            public string winnerID;
            public long attackerScore;
            public long defenderScore;
            public ReplayChain attackerChain;
            public ReplayChain defenderChain;

            public FetchReplayResponse()
            {
            }
        }
    }
}
