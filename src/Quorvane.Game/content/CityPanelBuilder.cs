/*
 * Builds the city drop-down for the map's HUD and, with it, the dialog for starting a new city.
 * selector() makes the dialog first because its manager needs a reference to that canvas. Both
 * methods keep their root inactive while they add components and fill in the manager's fields, and
 * switch it on last, so the managers come to life fully wired.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.PanelKit;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The map's city drop-down and the new-city dialog it opens.</summary>
public static class CityPanelBuilder
{
    public const int NEW_CITY_ORDER = 55;

    public static CitySelectorManager selector(GameObject hud, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var dialog = newCityDialog();
        var obj = node(hud, "CitySelectorPanel", anchor, anchor, position, size);
        // Kept off until the manager's fields are set; activating earlier would start it with
        // empty references.
        obj.SetActive(false);
        var back = obj.AddComponent<Image>();
        back.color = panelColour;
        back.raycastTarget = true;
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.itemHeight = 48f;
        dropdown.itemFontSize = 22;
        dropdown.listColor = new Color(0.95f, 0.96f, 0.98f, 1f);
        // Placed from the left edge, 10 to 42 units in, for any panel width. There is no sprite
        // yet, so the image is disabled to avoid showing a blank square.
        dropdown.captionImage = icon(obj, "CaptionIcon", null, new Vector2(-size.X / 2 + 26, 0), new Vector2(32, 32));
        dropdown.captionImage.enabled = false;
        // Stretches with the panel: 80 narrower and shifted 8 right, it leaves 48 units for the
        // icon on the left and 32 for the arrow on the right. Longer names are cut with an
        // ellipsis.
        dropdown.captionText = textOn(node(obj, "Caption", Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-80, 0)), "", 22, TextAnchor.MiddleLeft);
        dropdown.captionText.overflow = TextOverflow.Ellipsis;
        text(obj, "Arrow", "v", 20, new Vector2(size.X / 2 - 18, 0), new Vector2(24, 30), colour: dimTextColour);

        var mgr = obj.AddComponent<CitySelectorManager>();
        mgr.citySelectorDropdown = dropdown;
        mgr.startNewCityCanvas = dialog.gameObject;
        mgr.capitalIcon = PanelIcons.capital();
        mgr.warzoneIcon = PanelIcons.warzone();
        mgr.sanctuaryIcon = PanelIcons.sanctuary();
        obj.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Returns the dialog's manager with the canvas already active.
    /// </summary>
    public static StartNewCityMenuManager newCityDialog()
    {
        var root = canvas("StartNewCityCanvas", NEW_CITY_ORDER);
        root.SetActive(false);
        panel(fill(root, "Shade"), shadeColour);
        var box = centred(root, "Panel", Vector2.Zero, new Vector2(480, 560));
        panel(box, panelColour);
        text(box, "Title", "NEW CITY", 32, new Vector2(0, 235), new Vector2(440, 50));
        text(box, "Hint", "Warzone cities can attack and be attacked.  Sanctuaries are safe.", 19, new Vector2(0, 180), new Vector2(440, 56), colour: dimTextColour);

        var mgr = root.AddComponent<StartNewCityMenuManager>();
        mgr.canvas = root.GetComponent<Canvas>();
        // Read once, here. If no dialog panel exists yet the link is null, so that panel has to be
        // created before this call.
        mgr.dialogPanelCanvas = DialogPanelManager.dialogPanelManager?.gameObject;
        text(box, "NameLabel", "City name", 20, new Vector2(-150, 125), new Vector2(140, 30), TextAnchor.MiddleLeft, dimTextColour);
        mgr.cityName = inputField(box, "CityNameInput", "City name", new Vector2(0, 85), new Vector2(440, 56), ContentType.Standard, 24);

        // Both choices join this group, which makes them exclude each other.
        var group = box.AddComponent<ToggleGroup>();
        mgr.warzoneToggle = choice(box, "WarzoneToggle", "Warzone", PanelIcons.warzone(), new Vector2(0, 5), group, out mgr.warzoneCostText);
        mgr.sanctuaryToggle = choice(box, "SanctuaryToggle", "Sanctuary", PanelIcons.sanctuary(), new Vector2(0, -75), group, out mgr.sanctuaryCostText);
        // Preselects Warzone without raising the change event.
        mgr.warzoneToggle.SetIsOnWithoutNotify(true);

        mgr.errorText = text(box, "Error", "", 20, new Vector2(0, -140), new Vector2(440, 40), colour: Constants.errorTextColour);
        // The buttons bind to methods of mgr, so the manager must be added before them.
        button(box, "CancelButton", "Cancel", new Vector2(-110, -220), new Vector2(200, 70), quietColour, mgr.handleCancelButton);
        button(box, "ConfirmButton", "Start", new Vector2(110, -220), new Vector2(200, 70), buttonColour, mgr.handleConfirmButton);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Builds one selectable row and hands its cost label back through the out parameter, which the
    /// caller stores straight in a manager field.
    /// </summary>
    static Toggle choice(GameObject box, string name, string caption, Sprite sprite, Vector2 position, ToggleGroup group, out Text cost)
    {
        var obj = centred(box, name, position, new Vector2(440, 68));
        var image = obj.AddComponent<Image>();
        image.color = quietColour;
        var t = obj.AddComponent<Toggle>();
        // An 8-unit strip down the row's left edge, as tall as the row. As the toggle's graphic it
        // shows only while this choice is on.
        t.graphic = panel(node(obj, "On", new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 0), new Vector2(8, 0)), buttonColour, false);
        icon(obj, "Icon", sprite, new Vector2(-180, 0), new Vector2(40, 40));
        text(obj, "Label", caption, 24, new Vector2(-60, 0), new Vector2(180, 40), TextAnchor.MiddleLeft);
        cost = text(obj, "Cost", "0", 26, new Vector2(120, 0), new Vector2(100, 40), TextAnchor.MiddleRight, PanelIcons.gemColour);
        icon(obj, "GemIcon", PanelIcons.gem(), new Vector2(190, 0), new Vector2(30, 30));
        t.group = group;
        return t;
    }
}
