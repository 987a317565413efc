/*
 * Builds a strip of six equal cells and hands their value texts to a ResourceDisplayManager, which
 * is returned to the caller. The build method makes the strip and the manager, and figure lays out
 * each cell with its icon above its number. The puzzle screen's variant wraps the same build in
 * its own canvas, with separate portrait and landscape positions.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The resource bar: six icon-and-figure cells on one strip, tappable where the scene gives an action.</summary>
public static class ResourceBarBuilder
{
    public const float HEIGHT = 52f;

    /// <summary>Builds the bar inactive; <see cref="ResourceDisplayManager.setup"/> shows it.</summary>
    public static ResourceDisplayManager build(GameObject parent, Vector2 anchor, Vector2 position, float width, Action onClick, float height = HEIGHT)
    {
        var bar = node(parent, "ResourcePanel", anchor, anchor, position, new Vector2(width, height));
        // Switched off before the manager is attached, so the manager does not wake while its text
        // fields are still null.
        bar.SetActive(false);
        var image = bar.AddComponent<Image>();
        image.color = panelColour;
        // Without an action the strip takes no taps and gets neither button nor click sound.
        image.raycastTarget = onClick != null;
        if (onClick != null)
        {
            bar.AddComponent<Button>().onClick += onClick;
            bar.AddComponent<ButtonClickSound>();
        }

        var mgr = bar.AddComponent<ResourceDisplayManager>();
        float cell = width / 6f;
        mgr.goldText = figure(bar, "Gold", 0, cell, height, PanelIcons.gold());
        mgr.gemText = figure(bar, "Gem", 1, cell, height, PanelIcons.gem());
        mgr.populationText = figure(bar, "Population", 2, cell, height, PanelIcons.citizens());
        mgr.farmText = figure(bar, "Farm", 3, cell, height, PanelIcons.farm());
        mgr.factoryText = figure(bar, "Factory", 4, cell, height, PanelIcons.factory());
        mgr.militaryText = figure(bar, "Military", 5, cell, height, PanelIcons.military());
        mgr.militaryText.color = Constants.normalLightTextColour;
        return mgr;
    }

    /// <summary>The puzzle screen's bar, below the score panels; the board shows it for online games.</summary>
    public static ResourceDisplayManager boardBar()
    {
        var root = canvas("ResourceCanvas", GameSceneBuilder.HUD_ORDER + 2);
        var top = node(root, "TopArea", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -152), new Vector2(UiKit.REFERENCE.X, HEIGHT));
        landscape(top, new Vector2(0, 1), new Vector2(0, 1), new Vector2(UiKit.REFERENCE.X / 2 + 10, -152)); // under the scores, beside the board
        // The offset of 210 is half the bar's width of 400 plus 10; the null action makes this bar
        // display only.
        return build(top, new Vector2(0, 0.5f), new Vector2(210, 0), 400, null);
    }

    static Text figure(GameObject bar, string name, int index, float cell, float height, Sprite icon)
    {
        // Slots are placed by their centres from the bar's left edge: at width 400 a cell is 66.7
        // wide, so index 2 sits at 166.7.
        var slot = node(bar, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(cell * (index + 0.5f), 0), new Vector2(cell, height));
        // At the default height of 52 this gives 23.9; the cap of 24 only matters for taller bars.
        float iconSize = Math.Min(24, height * 0.46f);
        var picture = node(slot, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, height * 0.21f), new Vector2(iconSize, iconSize));
        var img = picture.AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        // At height 52 the text's top is at -2 and the icon's bottom at about -1, so the two just
        // clear each other; check both offsets when changing either.
        return text(slot, "Value", "0", 17, new Vector2(0, -height * 0.25f), new Vector2(cell - 4, 22), colour: Constants.normalLightTextColour);
    }
}
