using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>Pieces the map's panels share: icons, scrolled lists, tab switches and a count badge.</summary>
public static class PanelKit
{
    public static readonly Color cardColour = new Color(0.93f, 0.94f, 0.9f, 1f);
    public static readonly Color cardTextColour = new Color(0.16f, 0.18f, 0.2f, 1f);
    public static readonly Color rowColour = new Color(0.18f, 0.23f, 0.31f, 1f);

    public static Image icon(GameObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, bool raycast = false)
    {
        var obj = centred(parent, name, position, size);
        var img = obj.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A clipped, scrolled area whose content stacks its rows from the top.</summary>
    public static GameObject scrollList(GameObject parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        var view = centred(parent, name, position, size);
        var back = view.AddComponent<Image>();
        back.color = new Color(0, 0, 0, 0.15f);
        back.raycastTarget = true;
        view.AddComponent<RectMask2D>();
        var content = node(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        RectTransform.Of(content).pivot = new Vector2(0.5f, 1);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(6, 6, 6, 6);
        layout.spacing = spacing;
        layout.fitToContent = true;
        view.AddComponent<ScrollRect>().content = RectTransform.Of(content);
        return content;
    }

    /// <summary>A tab of a switch: on shows it highlighted; taps in the group pick one.</summary>
    public static Toggle tab(GameObject parent, string name, string caption, Vector2 position, Vector2 size, ToggleGroup group)
    {
        var obj = centred(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.color = quietColour;
        var t = obj.AddComponent<Toggle>();
        var on = fill(obj, "On");
        t.graphic = panel(on, buttonColour, false);
        textOn(fill(obj, "Label"), caption, 22);
        t.group = group;
        return t;
    }

    /// <summary>A small red circle with a count at the top right of its parent; hidden until there is news.</summary>
    public static GameObject badge(GameObject parent, string name, out Text count)
    {
        var obj = node(parent, name, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-4, -4), new Vector2(28, 28));
        var dot = obj.AddComponent<Image>();
        dot.sprite = PanelIcons.badge();
        dot.raycastTarget = false;
        count = textOn(fill(obj, "Count"), "", 17);
        obj.SetActive(false);
        return obj;
    }
}
