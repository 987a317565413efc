using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>
/// The attack screen's canvas: resources and the warning line at the top, the chosen enemy's land below them, the
/// price and the cancel and attack controls at the bottom. Wired to the map controller's AttackManager.
/// </summary>
public static class AttackPanelBuilder
{
    public const int ORDER = 10;
    public static readonly Color pricePanelColour = new Color(0.96f, 0.94f, 0.86f, 0.96f);

    public static AttackManager build(GameObject mapController, GameObject mapCanvas)
    {
        var mgr = mapController.GetComponent<AttackManager>();
        var root = canvas("AttackCanvas", ORDER);
        mgr.challengeCanvas = root.GetComponent<Canvas>();
        mgr.mainGameCanvas = mapCanvas?.GetComponent<Canvas>();
        mgr.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;
        mgr.rayCastLandTileLayerMask = LayerMask.GetMask(MapCellParts.LAND_TILE_LAYER);
        mgr.rayCastUILayerMask = LayerMask.GetMask("UI");

        mgr.attackResourceDisplay = resourceBar(root);
        mgr.attackResourcePanel = mgr.attackResourceDisplay.gameObject;
        // The warning comes second so that, grown for a long message, it lies over the enemy line for its moment.
        mgr.enemyInfoPanel = topLine(root, "EnemyInfoPanel", 160, 48, panelColour, out mgr.enemyInfoText, 22);
        mgr.enemyInfoText.overflow = TextOverflow.Ellipsis; // one line: the player's name shortens
        mgr.warningInfoPanel = topLine(root, "WarningInfoPanel", 100, 64, dangerColour, out mgr.warningInfoText, 21);
        growsWithText(mgr.warningInfoPanel, mgr.warningInfoText);
        mgr.warningInfoPanel.SetActive(false);
        mgr.enemyInfoPanel.SetActive(false);

        mgr.attackCostPanel = node(root, "AttackCostPanel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(300, 56));
        mgr.attackGoldCostPanel = pricePanel(mgr.attackCostPanel, "AttackGoldCostPanel", "Gold", out mgr.attackGoldCostText);
        mgr.attackGemCostPanel = pricePanel(mgr.attackCostPanel, "AttackGemCostPanel", "Gems", out mgr.attackGemCostText);
        mgr.attackGemCostPanel.SetActive(false);

        var bar = node(root, "Controls", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(500, 76));
        button(bar, "CancelButton", "Cancel", new Vector2(-130, 0), new Vector2(230, 70), quietColour, mgr.handleCancelButtonClick);
        mgr.confirmButton = button(bar, "ConfirmButton", AttackManager.CONFIRM_CAPTION, new Vector2(130, 0), new Vector2(230, 70), dangerColour,
            mgr.handleConfirmButtonClick, out mgr.confirmButtonText);

        CommonPanels.backButton(mgr.handleBackButtonClick);
        mgr.challengeCanvas.enabled = false;
        return mgr;
    }

    /// <summary>The resource bar along the top; a tap shows the details panel with the figures the screen shows.</summary>
    internal static ResourceDisplayManager resourceBar(GameObject root) =>
        ResourceBarBuilder.build(root, new Vector2(0.5f, 1), new Vector2(0, -40), 480, () => GameDetailsManager.getInstance()?.toggleShow());

    /// <summary>A full-width line anchored at the top, <paramref name="fromTop"/> reference pixels down.</summary>
    internal static GameObject topLine(GameObject root, string name, float fromTop, float height, Color colour, out Text label, int fontSize)
    {
        // Placed by its top edge: a taller message grows the line downwards, clear of the resource bar above.
        var line = node(root, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -fromTop + height / 2), new Vector2(520, height));
        RectTransform.Of(line).pivot = new Vector2(0.5f, 1);
        panel(line, colour);
        label = textOn(fill(line, "Text"), "", fontSize);
        return line;
    }

    /// <summary>A light price box: the currency and the amount, in the price colours.</summary>
    internal static GameObject pricePanel(GameObject parent, string name, string currency, out Text amount)
    {
        var box = fill(parent, name);
        panel(box, pricePanelColour);
        textOn(node(box, "Currency", new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero), currency, 24, TextAnchor.MiddleCenter,
            new Color(0.25f, 0.25f, 0.25f, 1f));
        amount = textOn(node(box, "Amount", new Vector2(0.5f, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero), "0", 26, TextAnchor.MiddleCenter,
            Constants.normalTextColour);
        return box;
    }
}
