using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.UI;
using static Quorvane.Content.UiKit;
using Quorvane.Rules;

namespace Quorvane.Content;

/// <summary>
/// The land actions of the map: the play / expand, manage, attack and defend controls, the expansion cost,
/// the warning line, the city labels and challenge panels of the selected area, and the defence screen.
/// </summary>
public static class LandActionPanelBuilder
{
    public static readonly Color expandColour = new Color(0.93f, 0.72f, 0.16f, 1f);
    public static readonly Color attackColour = new Color(0.82f, 0.3f, 0.26f, 1f);
    public static readonly Color defendColour = new Color(0.9f, 0.5f, 0.18f, 1f);
    static readonly Color labelColour = new Color(0.1f, 0.13f, 0.18f, 0.85f);
    static readonly Color disabledTint = new Color(0.42f, 0.42f, 0.42f, 0.9f);
    static readonly Color challengeColour = new Color(0.35f, 0.16f, 0.08f, 0.92f);

    /// <summary>Above the advert button's place (y -350) and the Home and Reload buttons.</summary>
    public const float BAR_Y = -272f;
    public static readonly Vector2 CONTROL_SIZE = new Vector2(160, 70);

    /// <summary>Builds the controls on the map's interface canvas and wires them to the selection on the map controller.</summary>
    public static GridSelectionManager build(GameObject root, GameObject hud)
    {
        var selection = root.GetComponent<GridSelectionManager>();
        defenceScreen(root.GetComponent<DefenceManager>() ?? root.AddComponent<DefenceManager>(), hud);
        selection.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;

        // Play and defend share a place: the selection shows one of them at a time.
        selection.playButton = button(hud, "PlayButton", "PLAY", new Vector2(-170, BAR_Y), CONTROL_SIZE, buttonColour, selection.handlePlayButtonClick);
        selection.defendButton = button(hud, "DefendButton", "DEFEND", new Vector2(-170, BAR_Y), CONTROL_SIZE, defendColour, selection.handleDefendButtonClick);
        selection.defendButton.gameObject.SetActive(false);
        selection.manageButton = button(hud, "ManageButton", "MANAGE", new Vector2(0, BAR_Y), CONTROL_SIZE, buttonColour, selection.handleManageButtonClick);
        selection.attackButton = button(hud, "AttackButton", "ATTACK", new Vector2(170, BAR_Y), CONTROL_SIZE, attackColour, selection.handleAttackButtonClick);
        // Unavailable controls go grey and nearly opaque, so they do not read as other colours over the land.
        foreach (var b in new[] { selection.playButton, selection.defendButton, selection.manageButton, selection.attackButton })
            b.disabledColor = disabledTint;

        // While it shows, the play control reads "EXPAND" with the price under it.
        var expand = fill(selection.playButton.gameObject, "ExpandPanel");
        panel(expand, expandColour, false);
        text(expand, "Caption", "EXPAND", 24, new Vector2(0, 12), new Vector2(150, 34), colour: new Color(0.16f, 0.1f, 0.02f, 1f));
        selection.expandCostText = text(expand, "Cost", "0", 18, new Vector2(-20, -18), new Vector2(90, 26), TextAnchor.MiddleRight,
            new Color(0.25f, 0.16f, 0.02f, 1f));
        text(expand, "Unit", "gold", 18, new Vector2(52, -18), new Vector2(50, 26), TextAnchor.MiddleLeft, new Color(0.25f, 0.16f, 0.02f, 1f));
        expand.SetActive(false);
        selection.expandPanel = expand;

        var info = centred(hud, "ExpandInfoPanel", new Vector2(-160, BAR_Y + 58), new Vector2(200, 40));
        panel(info, panelColour, false);
        text(info, "Label", "Expand:", 18, new Vector2(-55, 0), new Vector2(80, 34), TextAnchor.MiddleLeft, dimTextColour);
        selection.expandInfoCostText = text(info, "Cost", "0", 18, new Vector2(12, 0), new Vector2(70, 34), TextAnchor.MiddleRight,
            new Color(1f, 0.55f, 0.5f, 1f));
        text(info, "Unit", "gold", 18, new Vector2(74, 0), new Vector2(46, 34), TextAnchor.MiddleLeft, dimTextColour);
        info.SetActive(false);
        selection.expandInfoPanel = info;

        selection.warningInfoPanel = warningLine(hud, out selection.warningInfoText);

        selection.highlightMessageGroup = stack(hud, "HighlightMessageGroup", new Vector2(0.5f, 0), new Vector2(0, 356), new Vector2(500, 0),
            new Vector2(0.5f, 0));
        // Own cities on the left under the resource bar, the city drop-down and the advert button beneath it (down to y -188),
        // enemies under the menu and help buttons on the right.
        selection.ownerInfoPanel = stack(hud, "OwnerInfoPanel", new Vector2(0, 1), new Vector2(135, -196), new Vector2(250, 0), new Vector2(0.5f, 1));
        selection.enemyInfoPanel = stack(hud, "EnemyInfoPanel", new Vector2(1, 1), new Vector2(-135, -172), new Vector2(250, 0), new Vector2(0.5f, 1));
        selection.enemyInfoPanel.SetActive(false);
        selection.ownerInfoPanel.SetActive(false);

        var templates = new GameObject("LandActionTemplates");
        templates.Transform.SetParent(hud.Transform, false);
        templates.SetActive(false);
        selection.userCityLabelTemplate = cityLabel(templates);
        selection.challengePanelTemplate = challengePanel(templates);
        return selection;
    }

    /// <summary>The defence screen: the chosen challenge, the warning line, cancel and the confirm control (no price).</summary>
    static DefenceManager defenceScreen(DefenceManager defence, GameObject hud)
    {
        var root = canvas("DefenceCanvas", 6);
        var c = root.GetComponent<Canvas>();
        defence.challengeCanvas = c;
        defence.mainGameCanvas = hud.GetComponent<Canvas>();
        defence.dialogPanel = DialogPanelManager.dialogPanelManager?.gameObject;
        defence.rayCastLandTileLayerMask = LayerMask.GetMask(MapCellParts.LAND_TILE_LAYER);
        defence.rayCastUILayerMask = LayerMask.GetMask("UI");
        defence.attackResourcePanel = ResourceBarBuilder.build(root, new Vector2(0, 1), new Vector2(212, -34), 410, null).gameObject;

        var info = centred(root, "EnemyInfoPanel", new Vector2(0, 330), new Vector2(500, 56));
        panel(info, panelColour, false);
        defence.enemyInfoText = textOn(fill(info, "Text"), "", 22);
        defence.enemyInfoText.overflow = TextOverflow.Ellipsis; // one line: the player's name shortens
        info.SetActive(false);
        defence.enemyInfoPanel = info;

        defence.warningInfoPanel = warningLine(root, out defence.warningInfoText);

        button(root, "CancelButton", "Cancel", new Vector2(-130, BAR_Y), new Vector2(220, 70), quietColour, defence.handleCancelButtonClick);
        defence.confirmButton = button(root, "ConfirmButton", DefenceManager.CAPTION_DEFEND, new Vector2(130, BAR_Y), new Vector2(220, 70), defendColour,
            defence.handleConfirmButtonClick, out defence.confirmButtonText);
        defence.confirmCostPanel = centred(root, "ConfirmCostPanel", new Vector2(130, BAR_Y + 58), new Vector2(200, 40));
        defence.confirmCostPanel.SetActive(false);
        CommonPanels.backButton(defence.handleBackButtonClick);
        c.enabled = false;
        return defence;
    }

    /// <summary>The warning line above the controls, hidden until a message shows.</summary>
    static GameObject warningLine(GameObject parent, out Text text)
    {
        // Placed by its bottom edge: a taller message grows the line upwards, clear of the controls and the price below.
        var warning = centred(parent, "WarningInfoPanel", new Vector2(0, BAR_Y + 108 - 26), new Vector2(500, 52));
        RectTransform.Of(warning).pivot = new Vector2(0.5f, 0);
        panel(warning, dangerColour.WithAlpha(0.95f), false);
        text = textOn(fill(warning, "Text"), "", 20);
        growsWithText(warning, text);
        warning.SetActive(false);
        return warning;
    }

    /// <summary>A column that stacks its children from the top and takes their height.</summary>
    static GameObject stack(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var obj = node(parent, name, anchor, anchor, position, size);
        RectTransform.Of(obj).pivot = pivot;
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 6;
        layout.fitToContent = true;
        return obj;
    }

    /// <summary>A player's name and total, one city row, and the list of all cities that the toggle opens.</summary>
    static GameObject cityLabel(GameObject parent)
    {
        var obj = node(parent, "UserCityLabel", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(270, 62));
        panel(obj, labelColour);
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(8, 8, 4, 4);
        layout.fitToContent = true;
        var label = obj.AddComponent<UserCityLabelManager>();

        var header = node(obj, "Header", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 28));
        label.userText = textOn(node(header, "UserText", Vector2.Zero, Vector2.One, new Vector2(-16, 0), new Vector2(-32, 0)), "", 18, TextAnchor.MiddleLeft);
        label.userText.overflow = TextOverflow.Ellipsis;
        var toggleObj = node(header, "ExpandToggle", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(28, 26));
        panel(toggleObj, quietColour);
        label.expandToggle = toggleObj.AddComponent<Toggle>();
        textOn(fill(toggleObj, "Arrow"), "+", 20);

        label.cityRow = cityRow(obj);
        label.userCityRowTemplate = cityRow(obj);
        label.userCityRowTemplate.Name = "UserCityRowTemplate";
        label.userCityRowTemplate.SetActive(false);

        var cities = node(obj, "CitiesPanel", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 0));
        var citiesLayout = cities.AddComponent<VerticalLayoutGroup>();
        citiesLayout.fitToContent = true;
        cities.SetActive(false);
        label.citiesPanel = cities;
        return obj;
    }

    static GameObject cityRow(GameObject parent)
    {
        var obj = node(parent, "CityRow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, 26));
        var row = obj.AddComponent<UserCityRowManager>();
        row.warzoneImg = typeIcon(obj, "WarzoneImg", CityTypes.Warzone, attackColour);
        row.capitalImg = typeIcon(obj, "CapitalImg", CityTypes.Capital, expandColour);
        row.scantuaryImg = typeIcon(obj, "SanctuaryImg", CityTypes.Sanctuary, new Color(0.35f, 0.7f, 0.45f, 1f));
        row.cityText = textOn(node(obj, "CityText", Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-28, 0)), "", 17, TextAnchor.MiddleLeft,
            dimTextColour);
        row.cityText.overflow = TextOverflow.Ellipsis;
        return obj;
    }

    static GameObject typeIcon(GameObject parent, string name, string letter, Color colour)
    {
        var obj = node(parent, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(20, 20));
        panel(obj, colour, false);
        textOn(fill(obj, "Letter"), letter, 14, colour: new Color(0.1f, 0.1f, 0.1f, 1f));
        return obj;
    }

    /// <summary>One challenge's sentence, with a "Show" link that moves the map onto the challenge and a "Watch" link to its replay.</summary>
    static GameObject challengePanel(GameObject parent)
    {
        var obj = node(parent, "ChallengePanel", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(500, 76));
        panel(obj, challengeColour);
        var mgr = obj.AddComponent<ChallengePanelManager>();
        mgr.labelText = textOn(node(obj, "Label", Vector2.Zero, Vector2.One, new Vector2(-40, 0), new Vector2(-100, -8)), "", 18, TextAnchor.MiddleLeft);
        var link = node(obj, "LaunchImg", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-44, 18), new Vector2(72, 32));
        panel(link, defendColour);
        textOn(fill(link, "Caption"), "Show", 18);
        link.AddComponent<ClickTrigger>();
        mgr.launchImg = link;
        var watch = node(obj, "WatchImg", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-44, -18), new Vector2(72, 32));
        panel(watch, buttonColour);
        textOn(fill(watch, "Caption"), "Watch", 18);
        watch.AddComponent<ClickTrigger>();
        mgr.watchImg = watch;
        return obj;
    }
}
