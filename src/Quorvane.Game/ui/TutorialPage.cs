/*
 * Holds the data of one tutorial page. The three build methods each set the type and only the
 * fields that type uses, leaving the rest null, zero or false, and TutorialUIManager decides from
 * these what to show. The picture is held as a name until loadPicture is called.
 */
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>One page of the tutorial panel: a reward, an instruction with a picture, or the next objective.</summary>
    public class TutorialPage
    {
        public const int TYPE_REWARD = 0;
        public const int TYPE_INSTRUCTION = 1;
        public const int TYPE_GOAL = 2;
        public const string IMAGE_RESOURCE_FOLDER = "Materials/Tutorial/";

        public int type;
        public string titleText;
        /// <summary>
        /// The instruction text on an instruction page, but the objective on a goal page.
        /// </summary>
        public string bodyText;
        public string footnoteText;
        public bool isRewardPage;
        /// <summary>
        /// A name inside IMAGE_RESOURCE_FOLDER: "t0p1" loads "Materials/Tutorial/t0p1". Null or
        /// empty means no picture.
        /// </summary>
        public string imageResourcePath;
        public int rewardAmount;
        public bool isGemReward;
        public bool showRateAppButton;
        /// <summary>The picture, loaded on first use and kept.</summary>
        public Sprite screenshotTexture;

        public static TutorialPage buildTutorialPage(string bodyText, string imageResourcePath, string footnoteText, bool showRateAppButton) =>
            new TutorialPage
            {
                type = TYPE_INSTRUCTION,
                bodyText = bodyText,
                imageResourcePath = imageResourcePath,
                footnoteText = footnoteText,
                showRateAppButton = showRateAppButton,
            };

        public static TutorialPage buildGoalPage(string titleText, string bodyText, bool showRateAppButton) =>
            new TutorialPage { type = TYPE_GOAL, titleText = titleText, bodyText = bodyText, showRateAppButton = showRateAppButton };

        /// <summary>
        /// Sets isRewardPage along with the type, because the panel shows its reward box by that
        /// flag and not by the type.
        /// </summary>
        public static TutorialPage buildRewardPage(string titleText, bool isGemReward, int rewardAmount) =>
            new TutorialPage { type = TYPE_REWARD, titleText = titleText, isRewardPage = true, isGemReward = isGemReward, rewardAmount = rewardAmount };

        public bool hasPicture() => !string.IsNullOrEmpty(imageResourcePath);

        /// <summary>The page's picture from the app's resources, or null when there is none to load.</summary>
        public Sprite loadPicture()
        {
            // A load that gives null is not remembered, so the next call tries again.
            if (screenshotTexture == null && hasPicture())
                screenshotTexture = Engine.Resources.Load<Sprite>(IMAGE_RESOURCE_FOLDER + imageResourcePath);
            return screenshotTexture;
        }
    }
}
