/*
 * Assembles the settings panel in code and wires its widgets to the setting managers that act on
 * them. menuButton builds the panel straight away and hooks a button to it; build creates one
 * canvas whose root carries the manager components and whose "Settings" child holds what the
 * player sees. Four tabs are laid out in a loop, and their pages are then filled by index, so the
 * order of the tab names fixes which page gets which controls. The small helpers at the end wrap
 * UiKit for tab heads, grouped choices and wrapped notes.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>
/// The settings panel: tabs for graphics quality, sound and notifications, opened from a menu's
/// "Game Settings" button.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>
    /// Defined relative to the account panel's order, so changing that constant moves this canvas
    /// with it.
    /// </summary>
    public const int ORDER = AccountPanelBuilder.SETTINGS_ORDER + 2;
    static readonly Color tabColour = new Color(0.22f, 0.27f, 0.34f, 1f);
    static readonly Color accentColour = new Color(0.98f, 0.78f, 0.26f, 1f);

    /// <summary>Adds the "Game Settings" button to a menu: it closes the menu and opens the settings panel it returns.</summary>
    public static SettingsPanelManager menuButton(GameObject box, SettingMenuManager menu, Vector2 position)
    {
        // Built before the button, since the click handler captures the manager. With a null menu
        // the click just shows the panel.
        var settings = build();
        button(box, "GameSettingsButton", "Game Settings", position, new Vector2(360, 64), buttonColour, () =>
        {
            menu?.close();
            settings.show();
        });
        return settings;
    }

    public static SettingsPanelManager build()
    {
        var root = canvas("GameSettingsCanvas", ORDER);
        // Built inactive: the components wake up once their widgets are in place.
        root.SetActive(false);
        var page = fill(root, "Settings");
        // The page has its own active flag, apart from the root's: activating the root at the end
        // of build wakes the managers while the page stays hidden until the panel is shown.
        page.SetActive(false);
        panel(fill(page, "Shade"), shadeColour);
        var box = centred(page, "Panel", Vector2.Zero, new Vector2(480, 660));
        panel(box, panelColour);
        text(box, "Title", "GAME SETTINGS", 34, new Vector2(0, 285), new Vector2(440, 60));

        var tabs = root.AddComponent<TabController>();
        var tabGroup = node(box, "Tabs", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 205), new Vector2(450, 64))
            .AddComponent<ToggleGroup>();
        // The position of a name here is the index used for tabPanels further down: 0 graphics, 1
        // sound, 2 alerts, 3 text. Reordering the names means changing those indices too.
        string[] names = { "Graphics", "Sound", "Alerts", "Text" };
        for (int i = 0; i < names.Length; i++)
        {
            // Tabs are 110 apart and 104 wide, which leaves a gap of 6; for i = 0 to 3 the centres
            // are -165, -55, 55 and 165. toggles and tabPanels grow together, so equal indices
            // belong together.
            tabs.toggles.Add(tab(box, names[i], new Vector2(-165 + 110 * i, 205), tabGroup));
            var content = centred(box, names[i] + "Page", new Vector2(0, -20), new Vector2(440, 340));
            tabs.tabPanels.Add(content);
        }
        // Marks the first tab as on without raising its change event, as the panel is still being
        // put together.
        tabs.toggles[0].SetIsOnWithoutNotify(true);

        // Graphics: one quality of three, with its frame rate, and the colour-blind friendly map.
        var graphics = tabs.tabPanels[0];
        text(graphics, "QualityTitle", "Quality", 26, new Vector2(0, 150), new Vector2(420, 40), colour: dimTextColour);
        var qualityGroup = graphics.AddComponent<ToggleGroup>();
        var quality = root.AddComponent<QualitySettingManager>();
        quality.lowQualityToggle = choice(graphics, "LowQualityToggle", "Low  (25 fps)", 95, qualityGroup);
        quality.medQualityToggle = choice(graphics, "MedQualityToggle", "Medium  (30 fps)", 30, qualityGroup);
        quality.highQualityToggle = choice(graphics, "HighQualityToggle", "High  (50 fps)", -35, qualityGroup);
        var colourBlind = root.AddComponent<ColourBlindSettingManager>();
        colourBlind.toggle = toggle(graphics, "ColourBlindToggle", "Colour-blind friendly", new Vector2(0, -105), new Vector2(380, 60));
        note(graphics, "High quality adds shadows and fills the map faster; low saves battery.", -160);

        var sound = tabs.tabPanels[1];
        var mgr = root.AddComponent<SettingsPanelManager>();
        mgr.panel = page;
        mgr.soundToggle = toggle(sound, "SoundToggle", "Sound", new Vector2(0, 90), new Vector2(380, 64));
        note(sound, "Switches every sound effect and the music on or off.", 10);

        var alerts = tabs.tabPanels[2];
        var notification = root.AddComponent<NotificationSettingManager>();
        notification.toggle = toggle(alerts, "NotificationToggle", "Notifications", new Vector2(0, 90), new Vector2(380, 64));
        note(alerts, "Messages when your land is challenged or your map changes.", 10);
        mgr.notificationSettingMgr = notification;

        var textPage = tabs.tabPanels[3];
        text(textPage, "TextSizeTitle", "Text size", 26, new Vector2(0, 130), new Vector2(420, 40), colour: dimTextColour);
        var sizeGroup = textPage.AddComponent<ToggleGroup>();
        var textSize = root.AddComponent<TextSizeSettingManager>();
        // Rows step down by 70 with toggles 60 high: 70, 0, -70. A fourth size would land at -140,
        // on top of the note below. The toggles collection must already have a slot for each entry
        // of SIZES.
        for (int i = 0; i < TextSizeSettingManager.SIZES.Length; i++)
            textSize.toggles[i] = choice(textPage, "TextSize" + TextSizeSettingManager.SIZES[i] + "Toggle",
                TextSizeSettingManager.SIZES[i] + " %", 70 - 70 * i, sizeGroup);
        note(textPage, "Larger text where each panel has room for it.", -140);

        button(box, "CloseButton", "Close", new Vector2(0, -270), new Vector2(360, 70), quietColour, mgr.close);
        root.SetActive(true);
        return mgr;
    }

    static Toggle tab(GameObject box, string name, Vector2 position, ToggleGroup group)
    {
        var obj = centred(box, name + "Tab", position, new Vector2(104, 60));
        var image = obj.AddComponent<Image>();
        image.color = tabColour;
        var t = obj.AddComponent<Toggle>();
        textOn(fill(obj, "Label"), name, 22);
        // Stretched across the tab's bottom edge: centred 3 above it and 6 high, it covers heights
        // 0 to 6. As the toggle's graphic it marks the selected tab.
        var underline = node(obj, "Selected", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3), new Vector2(0, 6));
        t.graphic = panel(underline, accentColour, false);
        t.group = group;
        return t;
    }

    static Toggle choice(GameObject page, string name, string caption, float y, ToggleGroup group)
    {
        var t = toggle(page, name, caption, new Vector2(0, y), new Vector2(380, 60));
        t.group = group;
        return t;
    }

    static void note(GameObject page, string value, float y)
    {
        var t = text(page, "Note", value, 20, new Vector2(0, y), new Vector2(400, 70), colour: dimTextColour);
        t.wordWrap = true;
    }
}
