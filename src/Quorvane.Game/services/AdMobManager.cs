/*
 * Runs a cycle of load, show and claim for one advert at a time. A coroutine started in Start sets
 * the watch button's visibility every 60 seconds and asks for a load while no advert is ready. A
 * tap enters showRewardVideoAd, which arms rewardClaimable; the Rewarded event spends that flag
 * and sends the claim through RewardAdClient, and the answer ends in a dialog and an analytics
 * event. The advert object comes from a static instance, so its handlers are attached just before
 * a load or a show and detached once it ends. The cool-down is worked out from fields that
 * GameDataManager fills from backend records.
 */
using System.Collections;
using System.Globalization;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Map;
using Quorvane.Platform;
using Quorvane.Platform.Adverts;

namespace Quorvane
{
    /// <summary>
    /// Rewarded video on the map: keeps one advert loaded, shows the watch button once an advert is ready and
    /// the backend's cool-down has passed, plays the advert and asks the backend to grant the reward. The
    /// client never adds gems itself: the granted total comes back with the game state.
    /// </summary>
    public class AdMobManager : Component
    {
        /// <summary>
        /// Also the wait before a failed load is tried again, because the failure handler does not
        /// ask for a new one.
        /// </summary>
        public const float BUTTON_REFRESH_SECONDS = 60f;
        public const string REWARDED_TEXT = "You have been rewarded ";
        public const string REWARDED_TEXT_END = " gems.";
        public const string REWARD_FAILED_TEXT = "Sorry!  Unable to confirm reward.";
        public const string DEFAULT_UNIT_ID = "house-rewarded-video";

        public GameObject rewardVideoAdButton;
        public GameObject dialogPanel;
        public RewardBasedVideoAd rewardBasedVideoAd;

        // Shared across hosts on other threads (neighbours), so the thread-safe generator.
        // An advert id names one reward on the backend: it must differ between players and runs, so it is
        // never drawn from the engine's seeded generator.
#pragma warning disable RS0030 // Advert ids must be unique across players and runs.
        static System.Random rand => System.Random.Shared;
#pragma warning restore RS0030

        // One claim per advert shown, however often the service reports the reward.
        bool rewardClaimable;

        protected override void Awake()
        {
            rewardBasedVideoAd = RewardBasedVideoAd.Instance;
            // The endpoint is given as a delegate, so it is looked up when the provider calls it
            // and not here. A source that is already set is kept.
            if (rewardBasedVideoAd.Provider is HouseAdvertProvider house && house.EndpointSource == null)
                house.EndpointSource = () => LambdaClient.getClient().Endpoint;
            rewardVideoAdButton?.SetActive(false);
        }

        protected override void Start()
        {
            StartCoroutine(buttonRoutine());
        }

        /// <summary>
        /// The static advert instance can outlive this component, and a handler left on it would
        /// keep the component reachable and call it after its end. Removing a handler that was not
        /// attached does nothing, so the state of the advert need not be checked.
        /// </summary>
        protected override void OnDestroy()
        {
            if (rewardBasedVideoAd == null) return;
            rewardBasedVideoAd.Loaded -= handleRewardBasedVideoLoaded;
            rewardBasedVideoAd.FailedToLoad -= handleRewardBasedVideoFailedToLoad;
            rewardBasedVideoAd.Rewarded -= handleRewardBasedVideoRewarded;
            rewardBasedVideoAd.Closed -= handleRewardBasedVideoClosed;
            rewardBasedVideoAd.LeftApplication -= handleRewardBasedVideoLeftApplication;
        }

        IEnumerator buttonRoutine()
        {
            while (true)
            {
                refreshRewardVideoAdButtonState();
                if (!rewardBasedVideoAd.IsLoaded)
                    loadRewardBasedVideoAd();
                yield return new WaitForSeconds(BUTTON_REFRESH_SECONDS);
            }
        }

        /// <summary>
        /// Without game data there is no cool-down to measure, so the answer is false and the
        /// button stays hidden.
        /// </summary>
        public bool hasEnoughTimePassedForLastRewardVideoClaim()
        {
            var gameData = GameDataManager.getGameData();
            if (gameData == null)
                return false;
            // A tick is 100 ns, so 10,000,000 make a second, and the division drops the rest. With
            // 300 seconds remaining at the refresh, 299.9 seconds later gives 299 and false; at
            // 300 it turns true.
            long elapsed = (Time.UtcNow.Ticks - gameData.gameDataRefreshTime) / 10_000_000;
            return elapsed >= gameData.nextRewardVideoRemainTimeInSeconds;
        }

        public bool isRewardBasedVideoAdReady() =>
            hasEnoughTimePassedForLastRewardVideoClaim() && rewardBasedVideoAd.IsLoaded;

        public void refreshRewardVideoAdButtonState()
        {
            rewardVideoAdButton?.SetActive(isRewardBasedVideoAdReady());
        }

        public void loadRewardBasedVideoAd()
        {
            // Removing before adding keeps one subscription per handler, even when the coroutine
            // asks again while an earlier load has not reported yet.
            rewardBasedVideoAd.Loaded -= handleRewardBasedVideoLoaded;
            rewardBasedVideoAd.FailedToLoad -= handleRewardBasedVideoFailedToLoad;
            rewardBasedVideoAd.Loaded += handleRewardBasedVideoLoaded;
            rewardBasedVideoAd.FailedToLoad += handleRewardBasedVideoFailedToLoad;
            rewardBasedVideoAd.Load(buildRequest(), advertSetting("advert-unit-id", DEFAULT_UNIT_ID));
        }

        public AdvertRequest buildRequest()
        {
            var request = new AdvertRequest();
            // The setting is a comma-separated list: "a, ,b" yields a and b, and the empty
            // fallback yields no device.
            foreach (var device in advertSetting("advert-test-devices", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                request.AddTestDevice(device);
            return request;
        }

        /// <summary>The watch button's handler.</summary>
        public void showRewardVideoAd()
        {
            // The button's state can be up to a minute old, so both conditions are tested again at
            // the tap; if one fails, the button is brought up to date.
            if (!isRewardBasedVideoAdReady())
            {
                refreshRewardVideoAdButtonState();
                return;
            }
            // Hidden for the length of the show; a claim's result, a finished load or the next
            // coroutine pass decides whether it returns.
            rewardVideoAdButton?.SetActive(false);
            AnalyticsManager.watchAdStart();
            rewardBasedVideoAd.Rewarded -= handleRewardBasedVideoRewarded;
            rewardBasedVideoAd.Closed -= handleRewardBasedVideoClosed;
            rewardBasedVideoAd.LeftApplication -= handleRewardBasedVideoLeftApplication;
            rewardBasedVideoAd.Rewarded += handleRewardBasedVideoRewarded;
            rewardBasedVideoAd.Closed += handleRewardBasedVideoClosed;
            rewardBasedVideoAd.LeftApplication += handleRewardBasedVideoLeftApplication;
            // Armed before Show, since a reward reported during that call would otherwise be
            // ignored as a repeat.
            rewardClaimable = true;
            rewardBasedVideoAd.Show();
        }

        /// <summary>
        /// A load ends in success or failure, so each of the two handlers detaches both.
        /// </summary>
        public void handleRewardBasedVideoLoaded()
        {
            rewardBasedVideoAd.Loaded -= handleRewardBasedVideoLoaded;
            rewardBasedVideoAd.FailedToLoad -= handleRewardBasedVideoFailedToLoad;
            refreshRewardVideoAdButtonState();
        }

        public void handleRewardBasedVideoFailedToLoad(string message)
        {
            Debug.Log("[ZRK] AdMobManager.handleRewardBasedVideoFailedToLoad message=" + message);
            rewardBasedVideoAd.Loaded -= handleRewardBasedVideoLoaded;
            rewardBasedVideoAd.FailedToLoad -= handleRewardBasedVideoFailedToLoad;
            refreshRewardVideoAdButtonState();
        }

        /// <summary>
        /// A flag that is still set here means no reward was reported during the show. Clearing it
        /// and detaching the handlers ends this advert's chance to claim.
        /// </summary>
        public void handleRewardBasedVideoClosed()
        {
            if (rewardClaimable)
                Debug.Log("[ZRK] AdMobManager.handleRewardBasedVideoClosed closed before the reward: nothing granted");
            rewardClaimable = false;
            rewardBasedVideoAd.Rewarded -= handleRewardBasedVideoRewarded;
            rewardBasedVideoAd.Closed -= handleRewardBasedVideoClosed;
            rewardBasedVideoAd.LeftApplication -= handleRewardBasedVideoLeftApplication;
        }

        /// <summary>
        /// Leaving the app does not touch the claim, which stays armed until the reward or the
        /// close.
        /// </summary>
        public void handleRewardBasedVideoLeftApplication()
        {
        }

        public void handleRewardBasedVideoRewarded(AdvertReward reward)
        {
            if (!rewardClaimable)
            {
                Debug.Log("[ZRK] AdMobManager.handleRewardBasedVideoRewarded repeated reward ignored");
                return;
            }
            // Spent before the request goes out, so a second event that arrives while the backend
            // is still answering is dropped.
            rewardClaimable = false;
            string adID = rand.Next(0, int.MaxValue).ToString(CultureInfo.InvariantCulture);
            RewardAdClient.rewardAd(reward.Type, reward.Amount, adID, handleRewardAdSuccess, handleRewardAdFailure);
        }

        void handleRewardAdSuccess(RewardAdClient.RewardAdResponse response, double amount)
        {
            // Must come before the button refresh below: it stores the new cool-down and refresh
            // time which that check reads.
            GameDataManager.updateGameData(response);
            MapManager.getInstance()?.getResourceDisplayManager()?.update(true);
            // Drops any fraction, so 4.9 is shown and reported as 4.
            long whole = (long)Math.Truncate(amount);
            showDialog(REWARDED_TEXT + whole.ToString(CultureInfo.InvariantCulture) + REWARDED_TEXT_END);
            AnalyticsManager.watchAdCompleted(whole);
            refreshRewardVideoAdButtonState();
        }

        /// <summary>
        /// The game state is left alone, cool-down included, so the button can come back as soon as
        /// an advert is loaded.
        /// </summary>
        void handleRewardAdFailure(string message)
        {
            Debug.Log("[ZRK] AdMobManager.handleRewardAdFailure message=" + message);
            showDialog(REWARD_FAILED_TEXT);
            AnalyticsManager.watchAdError(message);
            refreshRewardVideoAdButtonState();
        }

        void showDialog(string text)
        {
            // The panel set on this component is preferred, then the shared one; with neither, the
            // text is dropped.
            var dialog = dialogPanel?.GetComponent<DialogPanelManager>() ?? DialogPanelManager.dialogPanelManager;
            dialog?.showDialog(text);
        }

        /// <summary>
        /// Reads a setting of the current environment, or of "prod" while there is no controller. A
        /// missing and an empty value both give the fallback.
        /// </summary>
        static string advertSetting(string key, string fallback)
        {
            string environment = GameController.controller?.environment ?? "prod";
            string value = SharedConfig.Current.GetEnvironmentSetting(environment, key);
            return string.IsNullOrEmpty(value) ? fallback : value;
        }
    }
}
