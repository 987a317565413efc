/*
 * Runs the tutorial from trigger to closed panel. triggerTutorialUI takes a step, has the backend
 * record it unless it is step 0, and showStep then hands the pages from generateTutorialPages to
 * the TutorialUIManager. stepInProgress guards that whole span: it is set at the trigger and
 * cleared when the panel closes or the backend call fails. showHelp is separate; it rebuilds the
 * instructions from the level in the game data and neither calls the backend nor touches the flag.
 */
using System.Collections.Generic;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Utils;
using static Quorvane.Lambda.UserClient;

namespace Quorvane.UI
{
    /// <summary>
    /// Records a reached tutorial step on the backend, which grants its reward, and shows the step's
    /// pages; the help action shows the instructions of every step reached so far.
    /// </summary>
    public class TutorialManager : Component
    {
        public const string NEXT_OBJECTIVE = "Next Objective";

        /// <summary>
        /// Filled by Awake and emptied by OnDestroy, so it reads null when no tutorial is
        /// registered.
        /// </summary>
        static readonly EngineLocal<TutorialManager> current = new EngineLocal<TutorialManager>();

        /// <summary>The tutorial of the current scene.</summary>
        public static TutorialManager tutorialManager
        {
            get => current.Value;
            private set => current.Value = value;
        }

        public TutorialUIManager tutorialUIMgr;
        /// <summary>A step whose backend call or pages are still open; further triggers wait until it is done.</summary>
        public bool stepInProgress;

        protected override void Awake()
        {
            tutorialManager = this;
        }

        protected override void OnDestroy()
        {
            // Cleared only while it still points here: when another instance has registered in the
            // meantime, destroying this one must not wipe that entry.
            if (tutorialManager == this) tutorialManager = null;
        }

        /// <summary>
        /// Ignored in demo mode. A trigger that arrives while a step is open returns at once and is
        /// not queued, and its callback is not run, so the caller has to trigger again.
        /// clientSuccessCallback runs when the player closes the pages, not when the backend
        /// answers.
        /// </summary>
        public void triggerTutorialUI(int newTutorialLevel, Action clientSuccessCallback)
        {
            if (GameController.isDemoMode() || stepInProgress) return;
            // Set before the backend call, so a second trigger during the wait cannot record a
            // step or open pages as well.
            stepInProgress = true;
            // The opening step has no reward page and nothing to record, so its pages open without
            // a backend call.
            if (newTutorialLevel == 0)
            {
                showStep(0, false, 0, clientSuccessCallback);
                return;
            }
            Debug.Log("[ZRK] TutorialManager.triggerTutorialUI updating tutorial level " + newTutorialLevel);
            UserClient.updateTutorialLevel(newTutorialLevel, clientSuccessCallback,
                handleUpdateUserTutorialLevelSuccess, handleUpdateUerTutoriallevelFailure);
        }

        /// <summary>
        /// The data is updated before the IsDestroyed check, so the reward and level are kept even
        /// when the scene was left during the call; only the pages need a live component.
        /// </summary>
        void handleUpdateUserTutorialLevelSuccess(TutorialResponse response, int newTutorialLevel, Action clientSuccessCallback)
        {
            GameDataManager.updateGameData(response);
            var user = GameDataManager.getGameData()?.user;
            // showHelp reads this level, so the new step's instructions appear in help from now
            // on.
            if (user != null) user.tutorialLevel = newTutorialLevel;
            if (IsDestroyed) return;
            // Only one reward is shown and gems win: gemReward 5 with goldReward 100 shows 5 gems,
            // while gemReward 0 with goldReward 100 shows 100 gold.
            bool isGem = response.gemReward > 0;
            showStep(newTutorialLevel, isGem, isGem ? response.gemReward : response.goldReward, clientSuccessCallback);
        }

        /// <summary>
        /// Frees the flag so the step can be triggered again. No pages open and the caller's
        /// callback is not run.
        /// </summary>
        void handleUpdateUerTutoriallevelFailure(string message)
        {
            stepInProgress = false;
            AnalyticsManager.logError("TutorialManager.handleUpdateUerTutoriallevelFailure", "update tutorial failed", message);
        }

        void showStep(int level, bool isGemReward, int rewardAmount, Action clientSuccessCallback)
        {
            tutorialUIMgr.show(false, generateTutorialPages(level, isGemReward, rewardAmount), () =>
            {
                // Cleared before the callback, so the callback can trigger the next step itself;
                // in the other order that trigger would be ignored.
                stepInProgress = false;
                clientSuccessCallback?.Invoke();
            });
            // Reported as the pages open, not when the player has paged through them.
            AnalyticsManager.tutorialCompleted(level);
        }

        public void showHelp()
        {
            // Missing game data or user counts as level 0, which still gives the opening
            // instructions.
            int level = GameDataManager.getGameData()?.user?.tutorialLevel ?? 0;
            tutorialUIMgr.show(true, helpPages(level), () => { });
            AnalyticsManager.openHelp(level);
        }

        /// <summary>The instruction pages of every step up to the level, then the level's objective.</summary>
        public static List<TutorialPage> helpPages(int level)
        {
            // Reward pages are dropped, which is why false and 0 can be passed as the reward
            // below. helpPages(1) collects t0p1, t0p2 and t1p1 from step 0, then t2p1 and t2p2
            // from step 1, and ends with the goal "Increase population to 256": six pages. Step
            // 0's own goal is skipped. A negative level gives an empty list.
            var pages = new List<TutorialPage>();
            TutorialPage goal = null;
            for (int step = 0; step <= level; step++)
            {
                foreach (var page in generateTutorialPages(step, false, 0))
                {
                    if (page.type == TutorialPage.TYPE_INSTRUCTION) pages.Add(page);
                    else if (page.type == TutorialPage.TYPE_GOAL && step == level) goal = page;
                }
            }
            // Added last because the panel opens on its last page in help mode, so the player sees
            // the current objective first and pages back for the instructions.
            if (goal != null) pages.Add(goal);
            return pages;
        }

        static TutorialPage T(string body, string picture, string footnote = null) =>
            TutorialPage.buildTutorialPage(body, picture, footnote, false);

        static TutorialPage G(string objective) => TutorialPage.buildGoalPage(NEXT_OBJECTIVE, objective, false);

        /// <summary>
        /// Builds a new list on each call. From step 1 to 8 the order is reward, instructions,
        /// goal, so a freshly reached step opens on its reward; helpPages relies on the page types
        /// to pick pages out. A level outside 0 to 8 gives one placeholder instruction and no goal.
        /// </summary>
        public static List<TutorialPage> generateTutorialPages(int tutorialLevel, bool isGemReward, int rewardAmount)
        {
            // Captures the reward arguments, so the table below names only the titles. Step 0 has
            // no such page and its reward arguments go unused.
            TutorialPage R(string title) => TutorialPage.buildRewardPage(title, isGemReward, rewardAmount);
            return tutorialLevel switch
            {
                0 => new List<TutorialPage>
                {
                    T("Welcome to Quorvane!\nLevel up your buildings by playing\n the classic sliding-merge puzzle.", "t0p1"),
                    T("You can then expand your\n territory in a map using\n the buildings in the puzzle.", "t0p2", "We will start by building\n your first 4x4 land."),
                    T("Swipe to move buildings.", "t1p1", "Merge two same buildings to level up."),
                    G("Grow population to 128"),
                },
                1 => new List<TutorialPage>
                {
                    R("First 128 residents"),
                    T("Use gold to delete level 1 and 2 buildings.", "t2p1", "Gold is collected every 24 hours."),
                    T("Use gold to undo the last move.", "t2p2"),
                    G("Increase population to 256"),
                },
                2 => new List<TutorialPage>
                {
                    R("Population 256"),
                    T("You can return to map at anytime.", "t3p1", "All progress will be saved"),
                    G("Return to map"),
                },
                3 => new List<TutorialPage>
                {
                    R("Let's build bigger"),
                    T("Pinch to zoom.", "t4p1"),
                    T("Drag to move.", "t4p2", "The Home button returns you\n to your city if you are lost."),
                    T("Yellow highlighted land can be\n expanded with gold.", "t4p3"),
                    G("Expand to a total of\n 32 lots of land"),
                },
                4 => new List<TutorialPage>
                {
                    R("Let's Expand More"),
                    T("There are 3 building zones.", "t5p1", "Residential produce citizens.\nFarm produce food.\nFactory produce materials."),
                    T("Military can be used in attack.\nEach building type has resource requirement.", "t5p2",
                        "Farm requires citizens\nFactory requires citizens\nMilitary requires citizens, food and materials"),
                    T("You can rezone building via\nthe rezone button.\nSelect building to rezone.", "t5p3",
                        "You can rezone building at anytime even if it has been rezoned before."),
                    G("Rezone at least one building"),
                },
                5 => new List<TutorialPage>
                {
                    R("Rezone completed"),
                    T("Click on resource bar to see\n additional resources and game info.", "t6p1", "Next tax collection.\nResources summary."),
                    T("You can replay existing land at\nanytime to build higher level buildings.", "t6p2",
                        "High-level residential buildings have\nmore citizens which return more \ngold from tax collection."),
                    G("Grow population to 1024"),
                },
                6 => new List<TutorialPage>
                {
                    R("Population 1024"),
                    T("Watch ads to earn gems", "t7p1"),
                    T("You can use gems to rotate and\nflip buildings via the rezone button.", "t7p3"),
                    T("You can also use gems to\n delete higher level buildings.", "t7p2"),
                    G("Reach population 2048"),
                },
                7 => new List<TutorialPage>
                {
                    R("Let's build more cities"),
                    T("The city you have now is your capital.  It is a sanctuany which cant be attack.", "t8p1",
                        "Only city in warzone can be attacked or attack other."),
                    T("Use the dropdown to create new city as well as switch to existing one.", "t8p2",
                        "You can find stats for each city via the resource bar at the top."),
                    G("Create a second city"),
                },
                8 => new List<TutorialPage>
                {
                    R("Ready for war?"),
                    T("You can challenge your neighbours to expand into their territory", "t9p1"),
                    T("Only military units are used in challenge.", "t9p2", "Both side has 24 hours to play.\nSide has highest score take the land."),
                    TutorialPage.buildGoalPage("Rate our game", "If you like this game please take a monent to rate it on the App Store.", true),
                },
                _ => new List<TutorialPage> { T("Placeholder.", "placeholder") },
            };
        }
    }
}
