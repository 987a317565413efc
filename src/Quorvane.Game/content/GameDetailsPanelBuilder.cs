/*
 * Builds the game details canvas in code and returns its manager with the widget references filled
 * in. build() creates the root inactive, lets a helper per section add widgets to one shared 510
 * by 900 box and store them in the manager's fields, wires the tabs and Close, and then activates
 * the root. Offsets are measured from the centre of the parent, so the box runs from 450 at the
 * top to -450 at the bottom. The resources summary and the city list share one rectangle and take
 * turns in it.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.PanelKit;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The game details panel: player, tax and ranking, then a switch between the resources summary and the city rows.</summary>
public static class GameDetailsPanelBuilder
{
    /// <summary>
    /// Higher than the connect panel's 40 and lower than the in-game menus' 50.
    /// </summary>
    public const int DETAILS_ORDER = 45;

    public static GameDetailsManager build()
    {
        var root = canvas("GameDetailsCanvas", DETAILS_ORDER);
        // Stays inactive until the end of build(), so the manager is added and its references are
        // set before its object becomes active.
        root.SetActive(false);
        panel(fill(root, "Shade"), shadeColour);
        var box = centred(root, "Panel", Vector2.Zero, new Vector2(510, 900));
        panel(box, panelColour);
        var mgr = root.AddComponent<GameDetailsManager>();
        mgr.canvas = root.GetComponent<Canvas>();

        // The lower part is laid out from the bottom so the short view simply leaves the top empty.
        player(box, mgr);
        ranking(box, mgr);

        // Both tabs join this group, which makes them one choice between two views.
        var group = box.AddComponent<ToggleGroup>();
        mgr.resourceSummaryToggle = tab(box, "ResourcesTab", "Resources", new Vector2(-122, -76), new Vector2(236, 50), group);
        var citiesTab = tab(box, "CitiesTab", "Cities", new Vector2(122, -76), new Vector2(236, 50), group);
        // Sets the starting tab without raising a change event, since neither the summary nor the
        // city panel exists yet. cities() hides its own panel to match this state.
        mgr.resourceSummaryToggle.SetIsOnWithoutNotify(true);
        mgr.resourceSummaryToggle.onValueChanged.AddListener(mgr.handleSummaryToggle);
        // The Cities tab reports only when switched on, and then passes false, the same answer the
        // Resources tab gives when switched off. Its own switching off is ignored, so the return
        // to the summary is driven by the Resources tab alone.
        citiesTab.onValueChanged.AddListener(on => { if (on) mgr.handleSummaryToggle(false); });

        summary(box, mgr);
        cities(box, mgr);
        button(box, "CloseButton", "Close", new Vector2(0, -408), new Vector2(240, 60), quietColour, mgr.close);
        root.SetActive(true);
        return mgr;
    }

    static void player(GameObject box, GameDetailsManager mgr)
    {
        // Covers 250 to 440 in the box, leaving 10 above it and 10 down to the ranking panel,
        // whose top is at 240.
        var p = centred(box, "UserDetailsPanel", new Vector2(0, 345), new Vector2(490, 190));
        mgr.userDetailsPanel = p;
        mgr.playerDisplayName = text(p, "DisplayName", "", 30, new Vector2(0, 70), new Vector2(470, 44));
        mgr.playerDisplayName.overflow = TextOverflow.Ellipsis;

        // Label and field share a panel that the manager holds, so the login ID can be shown or
        // hidden as one piece.
        var id = centred(p, "LocalLoginIDPanel", new Vector2(0, 20), new Vector2(470, 46));
        mgr.localLoginIDPanel = id;
        text(id, "Label", "Login ID", 18, new Vector2(-185, 0), new Vector2(100, 40), TextAnchor.MiddleLeft, dimTextColour);
        mgr.localLoginIDText = inputField(id, "LocalLoginID", "", new Vector2(50, 0), new Vector2(370, 42), ContentType.Standard, 15);
        mgr.localLoginIDText.readOnly = true;

        text(p, "TaxLabel", "Next tax in", 20, new Vector2(-150, -35), new Vector2(170, 36), TextAnchor.MiddleLeft, dimTextColour);
        mgr.taxCollectionTime = text(p, "TaxCollectionTime", "", 22, new Vector2(20, -35), new Vector2(170, 36), TextAnchor.MiddleLeft);
        icon(p, "GoldIcon", PanelIcons.gold(), new Vector2(130, -35), new Vector2(26, 26));
        mgr.goldValueText = text(p, "GoldValue", "", 22, new Vector2(195, -35), new Vector2(100, 36), TextAnchor.MiddleLeft, PanelIcons.goldColour);
        text(p, "TaxHint", "Each citizen pays one gold at every collection.", 17, new Vector2(0, -72), new Vector2(470, 30), colour: dimTextColour);
    }

    /// <summary>
    /// Fills slots 0 to 4 of the manager's two text arrays, which must already exist with room for
    /// five entries when this runs.
    /// </summary>
    static void ranking(GameObject box, GameDetailsManager mgr)
    {
        var r = centred(box, "RankingPanel", new Vector2(0, 120), new Vector2(490, 240));
        mgr.rankingPanel = r;
        panel(r, rowColour, false);
        text(r, "Title", "Largest players nearby", 22, new Vector2(0, 96), new Vector2(470, 36), colour: dimTextColour);
        for (int i = 0; i < 5; i++)
        {
            // Rows step down by 38: 58, 20, -18, -56 and -94. The last is 34 high and ends at
            // -111, just inside the panel's lower edge at -120, so a sixth row would not fit.
            float y = 58 - i * 38;
            text(r, "Rank" + (i + 1), (i + 1) + ".", 20, new Vector2(-210, y), new Vector2(40, 34), TextAnchor.MiddleLeft, dimTextColour);
            mgr.localTopPlayerTexts[i] = text(r, "LocalTop" + (i + 1) + "PlayerText", "", 21, new Vector2(-40, y), new Vector2(300, 34), TextAnchor.MiddleLeft);
            // The name ends at x 110 and the population figure starts at 115, so a long name has
            // to be shortened rather than run on.
            mgr.localTopPlayerTexts[i].overflow = TextOverflow.Ellipsis;
            mgr.localTopPopTexts[i] = text(r, "LocalTop" + (i + 1) + "PopText", "", 21, new Vector2(175, y), new Vector2(120, 34), TextAnchor.MiddleRight);
        }
    }

    static void summary(GameObject box, GameDetailsManager mgr)
    {
        // Same position and size as the city panel in cities(); change both together or the view
        // will jump when the tab changes.
        var s = centred(box, "ResourcesSummary", new Vector2(0, -234), new Vector2(490, 244));
        panel(s, cardColour, false);
        // Three columns: workforce, food, materials; each lists what is there, what military takes and what is left.
        column(s, "Workforce", -163, PanelIcons.citizens(), new[] { "Citizens", "Farms", "Factories", "Military", "Free" },
            out var workforce);
        // Values come back in the order of the labels passed in, so adding or moving a label means
        // renumbering these assignments too.
        mgr.populationText = workforce[0];
        mgr.farmWorkforceText = workforce[1];
        mgr.factoryWorkforceText = workforce[2];
        mgr.militaryWorkforceText = workforce[3];
        mgr.availableWorkforceText = workforce[4];
        column(s, "Food", 0, PanelIcons.farm(), new[] { "Farms", "Military", "Spare" }, out var food);
        mgr.foodText = food[0];
        mgr.militaryFoodText = food[1];
        mgr.availableFoodText = food[2];
        column(s, "Materials", 163, PanelIcons.factory(), new[] { "Factories", "Military", "Spare" }, out var material);
        mgr.materialText = material[0];
        mgr.militaryMaterialText = material[1];
        mgr.availableMaterialText = material[2];
    }

    /// <summary>
    /// Draws one titled column centred near x and returns a value text per label, in label order.
    /// The last label is treated as the result: it sits lower, under a rule, in larger figures.
    /// </summary>
    static void column(GameObject card, string title, float x, Sprite sprite, string[] labels, out Text[] values)
    {
        icon(card, title + "Icon", sprite, new Vector2(x - 64, 98), new Vector2(26, 26));
        text(card, title + "Title", title, 20, new Vector2(x + 14, 98), new Vector2(120, 30), TextAnchor.MiddleLeft, cardTextColour);
        values = new Text[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            bool last = i == labels.Length - 1;
            // With five labels the rows fall at 62, 26, -10, -46 and -90, the last including the
            // extra drop of 8. With three, the last is at -18.
            float y = 62 - i * 36 - (last ? 8 : 0);
            // The rule sits 21 above the last row, in the 14 high gap that the extra drop opens
            // between the two lowest rows.
            if (last)
                panel(centred(card, title + "Line", new Vector2(x, y + 21), new Vector2(146, 2)), cardTextColour, false);
            text(card, title + labels[i] + "Label", labels[i], 17, new Vector2(x - 30, y), new Vector2(90, 30), TextAnchor.MiddleLeft, new Color(0.35f, 0.38f, 0.42f, 1f));
            // The title is part of the object name because labels such as Military recur in
            // several columns of the same card.
            values[i] = text(card, title + labels[i], "", last ? 21 : 19, new Vector2(x + 38, y), new Vector2(70, 30), TextAnchor.MiddleRight, cardTextColour);
        }
    }

    static void cities(GameObject box, GameDetailsManager mgr)
    {
        var panelObj = centred(box, "CityPanel", new Vector2(0, -234), new Vector2(490, 244));
        panel(panelObj, rowColour, false);
        var content = scrollList(panelObj, "CityRows", Vector2.Zero, new Vector2(490, 244), 6);
        mgr.cityPanel = panelObj;
        mgr.cityRowPanelParent = content;
        // The template hangs on the box, not on the list content, so it is not itself an entry in
        // the list.
        mgr.cityRowPanelTemplate = cityRow(box);
        // Hidden to begin with because the Resources tab starts selected.
        panelObj.SetActive(false);
    }

    /// <summary>The row template: type icon, name (or its input while renaming), resources, edit and open links.</summary>
    static GameObject cityRow(GameObject holder)
    {
        var row = centred(holder, "CityRowTemplate", Vector2.Zero, new Vector2(470, 76));
        row.SetActive(false);
        panel(row, new Color(0.25f, 0.3f, 0.38f, 1f), false);
        var mgr = row.AddComponent<GameDetailsCityRowPanelManager>();
        mgr.capitalIconSprite = PanelIcons.capital();
        mgr.warzoneIconSprite = PanelIcons.warzone();
        mgr.sanctuaryIconSprite = PanelIcons.sanctuary();
        // Starts without a sprite; the manager holds the three city type sprites set above.
        mgr.cityTypeImg = icon(row, "CityType", null, new Vector2(-205, 0), new Vector2(40, 40));
        mgr.cityNameText = text(row, "CityName", "", 22, new Vector2(-40, 16), new Vector2(280, 34), TextAnchor.MiddleLeft);
        mgr.cityNameText.overflow = TextOverflow.Ellipsis;
        // Runs from x -180 to 230, over the name, the figures and both link icons, leaving just
        // the type icon clear. It is meant to take turns with what lies under it.
        mgr.cityNameInputField = inputField(row, "CityNameInput", "City name", new Vector2(25, 0), new Vector2(410, 52), ContentType.Standard, 22);
        mgr.residentText = figure(row, "Resident", PanelIcons.citizens(), -180);
        mgr.foodText = figure(row, "Food", PanelIcons.farm(), -115);
        mgr.materialText = figure(row, "Material", PanelIcons.factory(), -50);
        mgr.militaryText = figure(row, "Military", PanelIcons.military(), 15);
        mgr.editCityNameImg = icon(row, "EditCityName", PanelIcons.edit(), new Vector2(140, 0), new Vector2(44, 44), true).gameObject;
        mgr.launchImg = icon(row, "Launch", PanelIcons.launch(), new Vector2(200, 0), new Vector2(44, 44), true).gameObject;
        return row;
    }

    /// <summary>
    /// Here x is a base offset, not the centre: the icon lands at x + 40 and the text is centred on
    /// x + 75. For Resident, x is -180, giving -140 and -105. Callers space the figures 65 apart.
    /// </summary>
    static Text figure(GameObject row, string name, Sprite sprite, float x)
    {
        var value = text(row, name + "Text", "", 17, new Vector2(x + 75, -18), new Vector2(50, 26), TextAnchor.MiddleLeft, dimTextColour);
        // On the figure, so that it hides with it while the name is edited.
        icon(value.gameObject, name + "Icon", sprite, new Vector2(-35, 0), new Vector2(20, 20));
        return value;
    }
}
