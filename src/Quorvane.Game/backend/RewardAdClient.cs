/*
 * Claims the reward for a watched advert and reports back how much was claimed. The public
 * rewardAd starts with the retry flag on; the internal overload builds the request, and its retry
 * action repeats the claim with the same type, amount and adID and the flag off.
 */
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    public static class RewardAdClient
    {
        /// <summary>
        /// Sent as the mode of every claim made here; callers choose the type, not the mode.
        /// </summary>
        public const string MODE_REWARD = "reward";

        private static readonly LambdaOperation OPERATION = new LambdaOperation(
            "RewardAdClient", "rewardAd", "quorvane-game-rewardAd", ResponseKind.Compressed);

        /// <summary>Claims an advert reward; success receives the response and the amount that was claimed.</summary>
        public static void rewardAd(string type, double amount, string adID,
            Action<RewardAdResponse, double> successCallback, Action<string> failedCallback)
        {
            rewardAd(type, amount, adID, successCallback, failedCallback, true);
        }

        internal static void rewardAd(string type, double amount, string adID,
            Action<RewardAdResponse, double> successCallback, Action<string> failedCallback, bool canRetryWithDeviceToken)
        {
            // The amount given to the success callback is the captured argument, not a figure read
            // from the response: a claim of 50 reports 50 whatever userGameData holds.
            LambdaCallFrame.gameCall<RewardAdResponse>(OPERATION,
                user => new RewardAdRequest(user.userID, user.sessionToken, LambdaConstants.common)
                {
                    mode = MODE_REWARD,
                    type = type,
                    amount = amount,
                    adID = adID,
                },
                response => successCallback(response, amount),
                failedCallback, canRetryWithDeviceToken,
                () => rewardAd(type, amount, adID, successCallback, failedCallback, false));
        }

        public class RewardAdRequest : GenericUserIDRequest
        {
            public string mode;
            public string type;
            public double amount;
            public string adID;

            public RewardAdRequest()
            {
            }

            public RewardAdRequest(string userID, string sessionToken, string blah) : base(userID, sessionToken, blah)
            {
            }
        }

        /// <summary>
        /// Carries map data beside the game state, unlike the record and new-city responses.
        /// </summary>
        public class RewardAdResponse
        {
            public Game userGameData;
            public UserMapData userMapData;

            public RewardAdResponse()
            {
            }
        }
    }
}
