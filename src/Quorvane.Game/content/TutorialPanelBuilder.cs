/*
 * Lays out the tutorial's page panel once and hands its widgets to TutorialUIManager, which the
 * returned TutorialManager refers to. Texts start empty or with placeholders, and the picture,
 * objective and reward areas share one box. The canvas root stays off until the widgets are
 * connected, then goes on with the page panel still hidden. The help button is built separately
 * and finds the manager through its static field when pressed.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The tutorial of a scene: its modal page panel and the help button that reopens the pages.</summary>
public static class TutorialPanelBuilder
{
    /// <summary>Above the menus, below the loading and dialog panels.</summary>
    public const int TUTORIAL_ORDER = 80;

    static readonly Color objectiveColour = new Color(1f, 0.86f, 0.35f, 1f);
    /// <summary>Opaque, so the board's numbers behind the page do not show through its text.</summary>
    static readonly Color pageColour = panelColour.WithAlpha(1f);

    public static TutorialManager build()
    {
        var root = canvas("TutorialCanvas", TUTORIAL_ORDER);
        // Off while building, so the two managers do not wake before their fields are set.
        root.SetActive(false);
        var ui = root.AddComponent<TutorialUIManager>();
        var manager = root.AddComponent<TutorialManager>();
        manager.tutorialUIMgr = ui;

        var pagePanel = fill(root, "TutorialPanel");
        ui.panel = pagePanel;
        panel(fill(pagePanel, "Shade"), shadeColour);
        var box = centred(pagePanel, "Page", Vector2.Zero, new Vector2(500, 780));
        panel(box, pageColour);

        ui.titleText = text(box, "Title", "", 30, new Vector2(0, 335), new Vector2(400, 60));
        // The button handlers are methods of ui, so ui has to exist before any button is made.
        ui.closeButton = button(box, "TutorialCloseButton", "X", new Vector2(215, 355), new Vector2(56, 56), quietColour, ui.handleClostButton, 24);

        ui.imageArea = centred(box, "ImageArea", new Vector2(0, 150), new Vector2(420, 270));
        var placeholder = centred(ui.imageArea, "Placeholder", Vector2.Zero, new Vector2(400, 250));
        ui.placeholderImage = placeholder.AddComponent<Image>();
        ui.placeholderImage.color = new Color(0.2f, 0.25f, 0.32f, 1f);
        ui.placeholderImage.raycastTarget = false;
        // Created after the placeholder at the same place and size, so it covers the placeholder
        // when both are visible. The 400 x 250 area has the proportions of the 160 x 100 tutorial
        // pictures, enlarged 2.5 times.
        var picture = centred(ui.imageArea, "Picture", Vector2.Zero, new Vector2(400, 250));
        ui.mainImage = picture.AddComponent<Image>();
        ui.mainImage.raycastTarget = false;

        ui.bodyPanel = centred(box, "BodyPanel", new Vector2(0, -50), new Vector2(460, 110));
        ui.bodyText = textOn(ui.bodyPanel, "", 22);
        // Spans y from -225 to -115, which leaves 10 units below the body text.
        ui.footnotePanel = centred(box, "FootnotePanel", new Vector2(0, -170), new Vector2(460, 110));
        ui.footnoteText = textOn(ui.footnotePanel, "", 17, colour: dimTextColour);

        // Spans y from -90 to 210, across the picture and body areas, so showing it together with
        // them would overlap.
        ui.objectivePanel = centred(box, "ObjectivePanel", new Vector2(0, 60), new Vector2(460, 300));
        ui.objectiveText = textOn(ui.objectivePanel, "", 32, colour: objectiveColour);

        ui.rewardPanel = centred(box, "RewardPanel", new Vector2(0, 80), new Vector2(360, 300));
        text(ui.rewardPanel, "Label", "Reward", 22, new Vector2(0, 120), new Vector2(340, 40), colour: dimTextColour);
        // Both icons get the same position, so only one should be visible at a time.
        ui.goldIcon = icon(ui.rewardPanel, "GoldIcon", TutorialPictures.coin());
        ui.gemIcon = icon(ui.rewardPanel, "GemIcon", TutorialPictures.gem());
        ui.rewardAmountText = text(ui.rewardPanel, "Amount", "0", 48, new Vector2(0, -90), new Vector2(340, 70), colour: objectiveColour);

        ui.rateAppButton = button(box, "TutorialRateButton", "Rate the App", new Vector2(0, -200), new Vector2(300, 64), buttonColour, ui.handleRateAppButton, 22);

        ui.leftButton = button(box, "TutorialLeftButton", "Back", new Vector2(-160, -330), new Vector2(150, 66), quietColour, ui.handleLeftButton, 24);
        // The label is handed out as well, so that ui can change the caption later.
        ui.rightButton = button(box, "TutorialRightButton", TutorialUIManager.NEXT_LABEL, new Vector2(160, -330), new Vector2(150, 66),
            buttonColour, ui.handleRightButton, out ui.rightButtonText, 24);
        ui.pageText = text(box, "PageNumber", "", 20, new Vector2(0, -330), new Vector2(140, 40), colour: dimTextColour);

        // The page goes off before the root goes on, so waking the managers does not flash an
        // empty page.
        pagePanel.SetActive(false);
        root.SetActive(true);
        return manager;
    }

    /// <summary>A small "?" button that shows the help pages.</summary>
    public static Button helpButton(GameObject parent, Vector2 anchor, Vector2 position)
    {
        // The button is placed relative to its parent's centre, so this node of zero size carries
        // the anchor and offset instead.
        var at = node(parent, "HelpAnchor", anchor, anchor, position, Vector2.Zero);
        // The manager is looked up at each press, so the button may be built before it; with no
        // manager, a press does nothing.
        return button(at, "HelpButton", "?", Vector2.Zero, new Vector2(70, 60), quietColour,
            () => TutorialManager.tutorialManager?.showHelp(), 28);
    }

    static GameObject icon(GameObject parent, string name, Texture2D texture)
    {
        var obj = centred(parent, name, new Vector2(0, 20), new Vector2(120, 120));
        var image = obj.AddComponent<Image>();
        image.sprite = Sprite.Create(texture);
        image.raycastTarget = false;
        return obj;
    }
}
