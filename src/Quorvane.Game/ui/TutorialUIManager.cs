/*
 * Pages through a list of TutorialPage objects in one panel. show stores the list, the mode and a
 * callback, and setupPage redraws every part of the panel for currentPage; the left and right
 * buttons move that index and call setupPage again. Each way out goes through close, which hides
 * the panel and runs the callback once.
 */
using System.Collections.Generic;
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>
    /// The modal tutorial panel. Outside help mode it is left only by paging to the end; in help mode
    /// it opens on the last page and has a close button.
    /// </summary>
    public class TutorialUIManager : Component
    {
        public const string NEXT_LABEL = "Next";
        public const string DONE_LABEL = "OK";

        public GameObject panel;
        public Text titleText;
        public GameObject bodyPanel;
        public Text bodyText;
        public GameObject footnotePanel;
        public Text footnoteText;
        public GameObject objectivePanel;
        public Text objectiveText;
        public GameObject imageArea;
        /// <summary>Gives the size and pivot the page's picture is shown with.</summary>
        public Image placeholderImage;
        public Image mainImage;
        public GameObject rewardPanel;
        public GameObject goldIcon;
        public GameObject gemIcon;
        public Text rewardAmountText;
        public Button rateAppButton;
        public Button leftButton;
        public Button rightButton;
        public Text rightButtonText;
        public Button closeButton;
        public Text pageText;

        public List<TutorialPage> pages = new List<TutorialPage>();
        public int currentPage;
        public bool helpMode;
        public Action clientSuccessCallback;

        public bool isShown() => panel != null && panel.ActiveSelf;

        /// <summary>
        /// Null while the panel is hidden or when the list is empty.
        /// </summary>
        public TutorialPage shownPage() => isShown() && currentPage < pages.Count ? pages[currentPage] : null;

        public void show(bool helpMode, List<TutorialPage> pages, Action clientSuccessCallback)
        {
            this.pages = pages ?? new List<TutorialPage>();
            this.helpMode = helpMode;
            this.clientSuccessCallback = clientSuccessCallback;
            // Six help pages open at index 5. For an empty list Count - 1 is -1, so Max keeps the
            // index at 0.
            currentPage = helpMode ? Math.Max(0, this.pages.Count - 1) : 0;
            closeButton?.gameObject.SetActive(helpMode);
            // Filled before the panel is switched on, so it does not appear with the previous
            // page's content.
            setupPage();
            panel.SetActive(true);
        }

        void setupPage()
        {
            // With no pages the panel keeps its earlier texts, and the right button closes it,
            // since 0 >= -1 counts as the last page.
            if (pages.Count == 0) return;
            var page = pages[currentPage];
            rateAppButton?.gameObject.SetActive(false);
            titleText.gameObject.SetActive(!string.IsNullOrEmpty(page.titleText));
            titleText.text = page.titleText ?? "";

            // The same panel serves each page type, so every part is set or emptied on each call;
            // a part left out would keep showing the page before. bodyText goes to the body on an
            // instruction and to the objective on a goal.
            bool goal = page.type == TutorialPage.TYPE_GOAL;
            bool instruction = page.type == TutorialPage.TYPE_INSTRUCTION;
            bodyPanel.SetActive(instruction && !string.IsNullOrEmpty(page.bodyText));
            bodyText.text = instruction ? page.bodyText ?? "" : "";
            footnotePanel.SetActive(instruction && !string.IsNullOrEmpty(page.footnoteText));
            footnoteText.text = instruction ? page.footnoteText ?? "" : "";
            objectivePanel.SetActive(goal);
            objectiveText.text = goal ? page.bodyText ?? "" : "";

            imageArea.SetActive(page.hasPicture());
            // The page keeps a sprite once loaded, so paging back to it does not load it again.
            if (page.hasPicture()) showPicture(page.loadPicture());

            rateAppButton?.gameObject.SetActive(page.showRateAppButton);
            rewardPanel.SetActive(page.isRewardPage);
            if (page.isRewardPage)
            {
                goldIcon.SetActive(!page.isGemReward);
                gemIcon.SetActive(page.isGemReward);
                rewardAmountText.text = page.rewardAmount.ToString(CultureInfo.InvariantCulture);
            }

            leftButton.interactable = currentPage > 0;
            if (rightButtonText != null) rightButtonText.text = isLastPage() ? DONE_LABEL : NEXT_LABEL;
            // currentPage counts from 0 and the label from 1, so the first of four pages reads "1
            // / 4".
            if (pageText != null) pageText.text = (currentPage + 1) + " / " + pages.Count;
        }

        /// <summary>Shows the picture over the placeholder's place; a picture that did not load leaves the area empty.</summary>
        void showPicture(Sprite picture)
        {
            var target = RectTransform.Of(mainImage.gameObject);
            var placeholder = RectTransform.Of(placeholderImage.gameObject);
            target.sizeDelta = placeholder.sizeDelta;
            target.pivot = placeholder.pivot;
            mainImage.sprite = picture;
            // Clear makes the image invisible when there is no sprite, and white has to be put
            // back for the next picture that loads.
            mainImage.color = picture != null ? Color.white : Color.clear;
        }

        bool isLastPage() => currentPage >= pages.Count - 1;

        public void handleLeftButton()
        {
            // The index check keeps currentPage from falling below 0, whatever the button's state.
            if (!leftButton.interactable || currentPage == 0) return;
            currentPage--;
            setupPage();
        }

        public void handleRightButton()
        {
            // On the last page the button reads DONE_LABEL and closes; with four pages that is
            // index 3. Stepping on would index past the list.
            if (isLastPage())
            {
                close();
                return;
            }
            currentPage++;
            setupPage();
        }

        public void handleClostButton()
        {
            // Outside help mode the close request is ignored, so the callback runs only after the
            // player has reached the last page.
            if (helpMode) close();
        }

        public void handleRateAppButton() => DialogPanelManager.openURL(Constants.androidStoreURL);

        void close()
        {
            panel.SetActive(false);
            // The callback may call show for another step, which stores a new callback and reopens
            // the panel. Hiding the panel and clearing the field first keeps that new state from
            // being undone, and stops the old callback from running twice.
            var callback = clientSuccessCallback;
            clientSuccessCallback = null;
            callback?.Invoke();
        }
    }
}
