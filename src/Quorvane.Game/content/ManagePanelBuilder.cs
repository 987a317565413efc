/*
 * Lays out the manage screen and hands its parts to a ManageManager that already sits on the map
 * controller. Each control is wired both ways: its click calls a handler on the manager, and the
 * button or its price text is stored in a manager field so that the manager can change it later.
 * costButton makes every priced control, and gemChip adds a second price to delete alone. No
 * prices or totals are worked out here; the texts only get starting values. The screen is returned
 * hidden, with its canvas disabled.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Map;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>
/// The manage screen's canvas: the working resources and the warning line at the top; at the bottom the turn and
/// flip controls, delete, the four rezone controls, the total and reset, cancel and confirm. Wired to the map
/// controller's ManageManager.
/// </summary>
public static class ManagePanelBuilder
{
    public const int ORDER = 10;
    static readonly Color zoneColour = new Color(0.3f, 0.5f, 0.38f, 1f);

    public static ManageManager build(GameObject mapController, GameObject mapCanvas)
    {
        // The manager must be on the controller before this call: it is looked up, not added, and
        // the assignments below fail on null.
        var mgr = mapController.GetComponent<ManageManager>();
        var root = canvas("ManageCanvas", ORDER);
        mgr.manageCanvas = root.GetComponent<Canvas>();
        mgr.mainGameCanvas = mapCanvas?.GetComponent<Canvas>();
        // Read once, here: if no dialog manager exists yet, the field is set to null, so the
        // dialog has to be built before this screen.
        mgr.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;
        mgr.rayCastLandTileLayerMask = LayerMask.GetMask(MapCellParts.LAND_TILE_LAYER);
        mgr.rayCastUILayerMask = LayerMask.GetMask("UI");

        mgr.manageResourceDisplay = AttackPanelBuilder.resourceBar(root);
        mgr.manageResourceDisplay.followGameData = false; // it shows the screen's working copy
        // The panel field is the display's own object, so hiding one hides the other.
        mgr.manageResourcePanel = mgr.manageResourceDisplay.gameObject;
        mgr.warningInfoPanel = AttackPanelBuilder.topLine(root, "WarningInfoPanel", 100, 56, dangerColour, out mgr.warningInfoText, 21);
        growsWithText(mgr.warningInfoPanel, mgr.warningInfoText);
        mgr.warningInfoPanel.SetActive(false);

        var tray = node(root, "Controls", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(530, 336));
        panel(tray, panelColour);
        Vector2 small = new Vector2(122, 62);
        // Column centres lie 130 apart and the small controls are 122 wide, which leaves gaps of
        // 8. The outer edges fall at 195 + 61 = 256, inside the tray's half width of 265; a wider
        // control or a fifth column needs new numbers here.
        float[] columns = { -195, -65, 65, 195 };

        text(tray, "TransformTitle", "Whole area (gems)", 17, new Vector2(0, 153), new Vector2(500, 26), colour: dimTextColour);
        mgr.rotateAntiClockriseButton = costButton(tray, "RotateAntiClockwiseButton", "Turn left", new Vector2(columns[0], 112), small, buttonColour,
            mgr.handleRotateAntiClockwiseButtonClick, out mgr.rotateAntiClockriseCostText);
        mgr.rotateClockriseButton = costButton(tray, "RotateClockwiseButton", "Turn right", new Vector2(columns[1], 112), small, buttonColour,
            mgr.handleRotateClockwiseButtonClick, out mgr.rotateClockriseCostText);
        mgr.flipNorthSouthButton = costButton(tray, "FlipNorthSouthButton", "Flip N-S", new Vector2(columns[2], 112), small, buttonColour,
            mgr.handleFlipNorthSouthButtonClick, out mgr.flipNorthSouthCostText);
        mgr.flipEastWestButton = costButton(tray, "FlipEastWestButton", "Flip E-W", new Vector2(columns[3], 112), small, buttonColour,
            mgr.handleFlipEastWestButtonClick, out mgr.flipEastWestCostText);

        text(tray, "BuildingTitle", "Picked buildings (gold)", 17, new Vector2(0, 67), new Vector2(500, 26), colour: dimTextColour);
        mgr.residentUpgradeButton = costButton(tray, "ResidentialButton", "Residential", new Vector2(columns[0], 26), small, zoneColour,
            mgr.handleResidentialButtonClick, out mgr.residentUpgradeCostText);
        mgr.farmUpgradeButton = costButton(tray, "FarmButton", "Farm", new Vector2(columns[1], 26), small, zoneColour,
            mgr.handleFarmButtonClick, out mgr.farmUpgradeCostText);
        mgr.factoryUpgradeButton = costButton(tray, "FactoryButton", "Factory", new Vector2(columns[2], 26), small, zoneColour,
            mgr.handleFactoryButtonClick, out mgr.factoryUpgradeCostText);
        mgr.militaryUpgradeButton = costButton(tray, "MilitaryButton", "Military", new Vector2(columns[3], 26), small, zoneColour,
            mgr.handleMilitaryButtonClick, out mgr.militaryUpgradeCostText);

        // A control of 252 centred at -130 spans -256 to -4, just the first two columns above; the
        // total panel mirrors it over the last two.
        mgr.deleteCellButton = costButton(tray, "DeleteButton", "Delete", new Vector2(-130, -52), new Vector2(252, 62), dangerColour,
            mgr.handleDeleteButtonClick, out mgr.deleteCellGoldCostText);
        mgr.deleteGemPanel = gemChip(mgr.deleteCellButton.gameObject, out mgr.deleteCellGemCostText);
        // The text's parent is the price strip made in costButton, which spans the whole width.
        // Ending its anchors at the middle leaves the right half to the gem chip, which would
        // otherwise lie over the gold price. Another object nested between text and strip would
        // make this resize the wrong one.
        mgr.deleteCellGoldCostText.transform.parent.GetComponent<RectTransform>().anchorMax = new Vector2(0.5f, 0.5f);

        var total = node(tray, "TotalPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(130, -52), new Vector2(252, 62));
        panel(total, AttackPanelBuilder.pricePanelColour);
        var label = new Color(0.25f, 0.25f, 0.25f, 1f);
        text(total, "GoldCaption", "Total gold", 17, new Vector2(-62, 16), new Vector2(120, 24), colour: label);
        mgr.confirmGoldCostText = text(total, "Gold", "0", 24, new Vector2(-62, -12), new Vector2(120, 32), colour: Constants.normalTextColour);
        // Caption and amount are both children of this panel, so one SetActive shows or hides the
        // gem total as a whole. The gold total keeps to the left half either way: it covers -122
        // to -2, this panel 2 to 122.
        mgr.gemTotalPanel = centred(total, "GemTotalPanel", new Vector2(62, 0), new Vector2(120, 62));
        text(mgr.gemTotalPanel, "GemCaption", "Total gems", 17, new Vector2(0, 16), new Vector2(120, 24), colour: label);
        mgr.confirmGemCostText = text(mgr.gemTotalPanel, "Gem", "0", 24, new Vector2(0, -12), new Vector2(120, 32), colour: Constants.gemTextColour);
        mgr.gemTotalPanel.SetActive(false);

        button(tray, "ResetButton", "Reset", new Vector2(-170, -128), new Vector2(160, 60), quietColour, mgr.handleResetButtonClick);
        button(tray, "CancelButton", "Cancel", new Vector2(0, -128), new Vector2(160, 60), quietColour, mgr.handleCancelButtonClick);
        mgr.confirmButton = button(tray, "ConfirmButton", "Confirm", new Vector2(170, -128), new Vector2(160, 60), buttonColour, mgr.handleConfirmButtonClick);

        // Back has a handler of its own on the manager, separate from the Cancel button's.
        CommonPanels.backButton(mgr.handleBackButtonClick);
        // Only the Canvas component is switched off; the object stays active, so showing the
        // screen means enabling the canvas, not activating the object.
        mgr.manageCanvas.enabled = false;
        return mgr;
    }

    /// <summary>A control with its caption above and its price on a light strip below.</summary>
    static Button costButton(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color colour, Action onClick, out Text cost)
    {
        // The label comes back through the out parameter because its rectangle must shrink to the
        // upper half, clear of the price strip.
        var b = button(parent, name, caption, position, size, colour, onClick, out Text label, 19);
        var rect = label.gameObject.GetComponent<RectTransform>();
        rect.anchorMin = new Vector2(0, 0.5f);
        rect.anchorMax = new Vector2(1, 1);
        // Anchored to the lower half, then 10 narrower and 6 lower than it: on a 122 by 62 control
        // the strip is 112 by 25.
        var strip = node(b.gameObject, "Price", new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-10, -6));
        panel(strip, AttackPanelBuilder.pricePanelColour, false);
        // A dash, not a zero, stands here until a price is written, so an unset price does not
        // read as free.
        cost = textOn(fill(strip, "Amount"), "-", 20, colour: Constants.normalTextColour);
        return b;
    }

    /// <summary>The gem part of the delete price, on the right of the gold part.</summary>
    static GameObject gemChip(GameObject control, out Text amount)
    {
        // Anchored to the right half of the control's lower half, with the same margins as the
        // gold strip: on the delete control of 252 by 62 both strips come out 116 by 25.
        var chip = node(control, "DeleteGemPanel", new Vector2(0.5f, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-10, -6));
        panel(chip, new Color(0.9f, 0.86f, 0.96f, 1f), false);
        amount = textOn(fill(chip, "Amount"), "0", 20, colour: Constants.gemTextColour);
        // Starts hidden, so delete shows its gold price alone until the chip is activated through
        // the manager's deleteGemPanel.
        chip.SetActive(false);
        return chip;
    }
}
