using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Content;

/// <summary>
/// Builds the interface objects of the scenes: canvases scaled from a phone-shaped reference
/// resolution, panels, texts, buttons and switches, all on the "UI" layer.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// Handed to each canvas as its reference resolution, so a change here shifts the meaning of
    /// the positions and sizes callers pass in.
    /// </summary>
    public static readonly Vector2 REFERENCE = new Vector2(540, 960);

    public static readonly Color panelColour = new Color(0.12f, 0.16f, 0.22f, 0.92f);
    public static readonly Color buttonColour = new Color(0.27f, 0.55f, 0.85f, 1f);
    public static readonly Color dangerColour = new Color(0.85f, 0.38f, 0.32f, 1f);
    public static readonly Color quietColour = new Color(0.35f, 0.4f, 0.48f, 1f);
    public static readonly Color textColour = new Color(1f, 1f, 1f, 1f);
    public static readonly Color dimTextColour = new Color(0.8f, 0.85f, 0.9f, 1f);
    public static readonly Color shadeColour = new Color(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// Looked up by name on each read rather than stored, so it does not depend on when this class
    /// is first touched.
    /// </summary>
    static int uiLayer => Layers.NameToLayer("UI");

    public static GameObject canvas(string name, int sortOrder)
    {
        var obj = new GameObject(name) { Layer = uiLayer };
        var rect = obj.AddComponent<RectTransform>();
        // Anchors from zero to one stretch the root over the full area, with no size of its own.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        var c = obj.AddComponent<Canvas>();
        c.sortingOrder = sortOrder;
        c.referenceResolution = REFERENCE;
        obj.AddComponent<CanvasFitter>();
        return obj;
    }

    /// <summary>Gives the object another place while the window is landscape; the built place stays for portrait.</summary>
    public static GameObject landscape(GameObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2? size = null)
    {
        // A null size is handed on as it is. The object comes back unchanged in identity, so this
        // call can be wrapped around any of the builders that return an object.
        obj.AddComponent<LandscapePlacement>().set(anchorMin, anchorMax, position, size);
        return obj;
    }

    /// <summary>A child object placed by anchors (0..1 of the parent) and an offset/size in reference pixels.</summary>
    public static GameObject node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name) { Layer = uiLayer };
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        // With both anchors on one point this is the full size. With the anchors apart it is added
        // to the span between them, which is why fill passes zero and the padded labels below pass
        // negative widths.
        rect.sizeDelta = size;
        return obj;
    }

    public static GameObject fill(GameObject parent, string name) => node(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static GameObject centred(GameObject parent, string name, Vector2 position, Vector2 size) =>
        node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// A column of controls hanging from <paramref name="top"/> (centre-relative) that closes up over
    /// hidden children, so a menu without one of its buttons shows no gap.
    /// </summary>
    public static GameObject column(GameObject parent, string name, float top, float width, float spacing)
    {
        var obj = centred(parent, name, new Vector2(0, top), new Vector2(width, 0));
        // Replaces the middle pivot that node has just set, so it must come after centred. With
        // the pivot on the upper edge the column grows downwards: a top of 200 and contents 300
        // high reach from 200 to -100. The height starts at 0 and is left to the layout group.
        RectTransform.Of(obj).pivot = new Vector2(0.5f, 1);
        var layout = obj.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.fitToContent = true;
        return obj;
    }

    public static Image panel(GameObject obj, Color colour, bool raycastTarget = true)
    {
        // The component added is a Panel although callers see it as an Image. Pass false for
        // raycastTarget on decoration, so that it does not catch input meant for the control
        // beneath.
        var image = obj.AddComponent<Panel>();
        image.color = colour;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text text(GameObject parent, string name, string value, int fontSize, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? colour = null)
    {
        // Makes a new centred object for the text; use textOn when the object already exists or
        // needs other anchors.
        var obj = centred(parent, name, position, size);
        return textOn(obj, value, fontSize, alignment, colour);
    }

    public static Text textOn(GameObject obj, string value, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? colour = null)
    {
        var t = obj.AddComponent<Text>();
        t.text = value;
        t.fontSize = fontSize;
        t.alignment = alignment;
        // A static colour cannot be a default parameter value, so null stands for the normal text
        // colour.
        t.color = colour ?? textColour;
        // Text does not take raycasts, so a label lying over a button or text box leaves the input
        // to the image behind it.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A coloured button with a centred label; the label is returned through <paramref name="label"/>.</summary>
    public static Button button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color colour,
        Action onClick, out Text label, int fontSize = 26)
    {
        var obj = centred(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = true;
        var b = obj.AddComponent<Button>();
        // A null handler is allowed and gives a button that only makes its sound until the caller
        // subscribes to onClick.
        if (onClick != null) b.onClick += onClick;
        obj.AddComponent<ButtonClickSound>();
        // The label sits on a child that fills the button, so the caption is centred whatever the
        // size and the button object keeps just its image and behaviour.
        label = textOn(fill(obj, "Label"), caption, fontSize);
        return b;
    }

    /// <summary>
    /// For callers that will not change the caption later, as the label is dropped.
    /// </summary>
    public static Button button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color colour, Action onClick, int fontSize = 26) =>
        button(parent, name, caption, position, size, colour, onClick, out _, fontSize);

    public static Toggle toggle(GameObject parent, string name, string caption, Vector2 position, Vector2 size)
    {
        var obj = centred(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.color = quietColour;
        var t = obj.AddComponent<Toggle>();
        // The label leaves 60 free on the right for the box. In a switch 300 wide it is 240 wide
        // and moved 30 left, so it covers 0 to 240, and the box, 40 wide and centred 40 from the
        // right edge, covers 240 to 280.
        textOn(node(obj, "Label", Vector2.Zero, Vector2.One, new Vector2(-30, 0), new Vector2(-60, 0)), caption, 24);
        // A box on the right with a check mark that shows while the switch is on.
        var box = node(obj, "Box", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(40, 40));
        panel(box, new Color(0.1f, 0.12f, 0.16f, 1f), false);
        var check = node(box, "Checkmark", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        // The toggle is given the mark's image as its graphic, while the box around it belongs to
        // the background. Neither takes raycasts.
        t.graphic = panel(check, new Color(0.45f, 0.85f, 0.45f, 1f), false);
        return t;
    }

    /// <summary>Lets a message panel grow past its built height when its wrapped text needs more (a long name in it).</summary>
    public static void growsWithText(GameObject panel, Text text)
    {
        var fitter = panel.AddComponent<TextHeightFitter>();
        fitter.text = text;
        fitter.minHeight = RectTransform.Of(panel).sizeDelta.Y;
    }

    /// <summary>A one-line text box with a dim placeholder shown while it is empty.</summary>
    public static InputField inputField(GameObject parent, string name, string placeholder, Vector2 position, Vector2 size,
        ContentType contentType = ContentType.Standard, int fontSize = 22)
    {
        var obj = centred(parent, name, position, size);
        var image = obj.AddComponent<Image>();
        image.color = new Color(0.95f, 0.96f, 0.98f, 1f);
        image.raycastTarget = true;
        var field = obj.AddComponent<InputField>();
        field.contentType = contentType;
        // Being 20 narrower and centred leaves a margin of 10 at each side.
        var area = node(obj, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0));
        field.textComponent = textOn(area, "", fontSize, TextAnchor.MiddleLeft, new Color(0.08f, 0.1f, 0.14f, 1f));
        // Same rectangle, font size and alignment as the typed text, so the hint stands exactly
        // where typing will begin. Change both together.
        var hint = node(obj, "Placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, 0));
        field.placeholder = textOn(hint, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.45f, 0.5f, 0.56f, 1f));
        field.targetGraphic = image;
        return field;
    }
}
