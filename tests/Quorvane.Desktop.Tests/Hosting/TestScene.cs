/*
 * Builds a fixed scene that window tests can photograph and click, with known colours and
 * positions to compare against. Load registers Build under the scene's name and loads it; Build
 * then makes the 3D world and, over it, a canvas with a panel at the bottom and a bar of controls
 * at the top. Solid is the shared helper for world objects, Child and Label for UI ones. The play
 * button links the scene to stored state: a press raises a counter in PlayerPrefs and changes the
 * button's text and colour.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>
/// A small built-in scene: meshes under a camera and light, a particle fountain, a panel with a text
/// and a button at the bottom, and a bar of controls (toggle, drop-down, input field) at the top.
/// Layout and colours are public so the window test can check what it draws.
/// </summary>
public static class TestScene
{
    public const string Name = "DesktopTest";

    /// <summary>Canvas design size; at this window size one canvas unit is one pixel.</summary>
    public static readonly Vector2 ReferenceResolution = new(540, 960);
    /// <summary>
    /// Fractions of the canvas. At 540x960 the panel runs from x = 27 to 513 and from y = 38.4 to
    /// 288, counted from the bottom, so it is 486 by 249.6 units.
    /// </summary>
    public static readonly Vector2 PanelAnchorMin = new(0.05f, 0.04f);
    public static readonly Vector2 PanelAnchorMax = new(0.95f, 0.30f);
    public static readonly Color PanelColor = new(0.13f, 0.17f, 0.30f);
    /// <summary>Bottom-centre of the button above the panel's bottom edge, and its size (canvas units).</summary>
    public static readonly Vector2 ButtonOffset = new(0, 24);
    /// <summary>
    /// At the 360x640 window of the input tests the canvas scale is 360/540 = 2/3, so the button is
    /// drawn about 147 by 40 pixels.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(220, 60);
    public static readonly Color ButtonColor = new(0.95f, 0.55f, 0.15f);
    /// <summary>The button turns this colour once pressed.</summary>
    public static readonly Color PressedButtonColor = new(0.3f, 0.8f, 0.35f);
    public static readonly Color BackgroundColor = new(0.55f, 0.75f, 0.92f);
    public static readonly Color CentreBoxColor = new(0.85f, 0.2f, 0.2f);
    /// <summary>The badge in the panel's top-left corner is a 2x2 texture: this colour on its top row, <see cref="BadgeBottom"/> below.</summary>
    public static readonly Color BadgeTop = new(0.9f, 0.1f, 0.8f);
    public static readonly Color BadgeBottom = new(0.1f, 0.8f, 0.2f);
    /// <summary>A strip much wider than the masked window it sits in: only the part inside shows.</summary>
    public static readonly Color MaskedStripColor = new(0.95f, 0.85f, 0.2f);
    /// <summary>The fence posts in front of the centre box: unlit, so they show exactly this colour.</summary>
    public static readonly Color FenceColor = new(0.1f, 0.25f, 1f);
    public const int FencePosts = 40;
    /// <summary>Stored preference counting the button's presses across runs (saved when the app quits).</summary>
    public const string PressesKey = "desktopTestScenePresses";

    /// <summary>The small words of the panel, one line per size (canvas units).</summary>
    public const string WordsText = "or use the arrow keys\n<size=18>or use the arrow keys</size>\n<size=22>or use the arrow keys</size>";

    /// <summary>
    /// The order matters: SceneManager.LoadScene is given no engine, so this one must be current
    /// first, and the name must be registered before it can be loaded.
    /// </summary>
    public static void Load(GameEngine engine)
    {
        engine.MakeCurrent();
        engine.Scenes.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    static void Build(Scene scene)
    {
        BuildWorld();
        BuildUi();
    }

    static void BuildWorld()
    {
        var cam = new GameObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = BackgroundColor;
        camera.fieldOfView = 50;
        cam.Transform.localPosition = new Vector3(0, 9.5f, -15.5f);
        // Tilts the view 31 degrees down. Over the 15.5 units to z = 0 it drops 15.5 × tan 31° ≈
        // 9.3, so from a height of 9.5 the camera looks almost at the origin, where the centre box
        // stands.
        cam.Transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 31 * MathF.PI / 180);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.Transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0);

        Solid("Ground", Mesh.Plane(40, 40), new Material("Ground") { color = new Color(0.45f, 0.62f, 0.35f) }, Vector3.Zero);
        // The height of a standing solid is half its own size, which puts its base on the ground
        // at y = 0: 1.2 for this box of 2.4, 1.5 for the tower of 3.
        Solid("Centre box", Mesh.Box(2.4f, 2.4f, 2.4f), new Material("Red") { color = CentreBoxColor }, new Vector3(0, 1.2f, 0));
        Solid("Tower", Mesh.Cylinder(0.8f, 3f), new Material("Blue") { color = new Color(0.25f, 0.45f, 0.9f) }, new Vector3(-3.6f, 1.5f, 1.5f));
        Solid("Ball", Mesh.Sphere(1f), new Material("Yellow") { color = new Color(0.95f, 0.85f, 0.2f) }, new Vector3(3.6f, 1f, 1.5f));
        var glow = new Material("Glow") { color = new Color(0.2f, 0.1f, 0.3f), emission = new Color(0.6f, 0.2f, 0.8f) };
        // Stands on the centre box: the box's top is at 2.4 and half the cone's height is 1, which
        // gives 3.4.
        Solid("Spire", Mesh.Cone(0.6f, 2f), glow, new Vector3(0, 3.4f, 0));
        // A row of identical boxes sharing one material: one instanced draw.
        var crate = Mesh.Box(0.8f, 0.8f, 0.8f);
        var wood = new Material("Wood") { color = new Color(0.6f, 0.42f, 0.25f) };
        // Centres run from x = -4.5 to 4.5 in steps of 1.5, in a row behind the centre box as the
        // camera sees it.
        for (int i = 0; i < 7; i++) Solid("Crate " + i, crate, wood, new Vector3(-4.5f + i * 1.5f, 0.4f, 4.5f));
        // A fence of identical posts: enough to be merged into one static mesh once it stands still.
        var post = Mesh.Box(0.1f, 0.6f, 0.1f);
        var paint = new Material("Fence", "Unlit") { color = FenceColor };
        for (int i = 0; i < FencePosts; i++) Solid("Post " + i, post, paint, FencePost(i));
        var glass = new Material("Glass") { color = new Color(0.3f, 0.9f, 0.95f, 0.45f) };
        // Half the height is 0.8, so 0.82 keeps the bottom face 0.02 above the ground instead of
        // in the same plane. The box encloses part of the fence, so posts are seen through it.
        Solid("Glass", Mesh.Box(1.6f, 1.6f, 1.6f), glass, new Vector3(-2f, 0.82f, -2.5f));

        var fountain = new GameObject("Fountain");
        fountain.Transform.localPosition = new Vector3(2f, 0.2f, -2.5f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.startColor = new Color(1f, 0.9f, 0.5f, 0.9f);
        // Zero alpha at the end makes a particle fade out instead of vanishing at full strength.
        ps.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        ps.startSize = 0.35f;
        ps.startSpeed = 3.5f;
        ps.startLifetime = 1.2f;
        // At 40 a second and a lifetime of 1.2 s, the fountain levels off at about 48 live
        // particles.
        ps.emissionRate = 40;
        ps.gravityModifier = 0.4f;
        ps.shapeAngle = 20;
        ps.Play();
        ps.Simulate(1f); // already flowing on the first frame
    }

    /// <summary>
    /// Post centres run from x = -3.9 to -3.9 + 39 × 0.2 = 3.9, symmetric about the centre box. A
    /// change to FencePosts alone shifts the fence off centre, because the start is fixed. Half the
    /// post's height of 0.6 gives y = 0.3.
    /// </summary>
    public static Vector3 FencePost(int i) => new(-3.9f + i * 0.2f, 0.3f, -2.5f);

    static void Solid(string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.localPosition = position;
        go.AddComponent<MeshFilter>().mesh = mesh;
        // Assigns the caller's material itself, so crates and posts made in a loop go on sharing
        // one instance, as their batching needs.
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static void BuildUi()
    {
        var canvasGo = new GameObject("Canvas") { Layer = Layers.UI };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = ReferenceResolution;

        var panel = Child(canvasGo, "Panel");
        var prt = RectTransform.Of(panel);
        prt.anchorMin = PanelAnchorMin;
        prt.anchorMax = PanelAnchorMax;
        // With no extra size the panel's rectangle comes from its anchors alone and follows the
        // window when it is resized.
        prt.sizeDelta = Vector2.Zero;
        prt.anchoredPosition = Vector2.Zero;
        panel.AddComponent<Panel>().color = PanelColor;

        var badge = Child(panel, "Badge");
        // Hangs from the panel's top-left corner, 12 units in from both edges; y counts upwards,
        // so the offset down is negative.
        RectTransform.Of(badge).Place(new Vector2(0, 1), new Vector2(12, -12), new Vector2(40, 40));
        var pixels = new Texture2D(2, 2, "Badge");
        pixels.SetPixel(0, 0, BadgeBottom); pixels.SetPixel(1, 0, BadgeBottom); // row 0 is the bottom row
        pixels.SetPixel(0, 1, BadgeTop); pixels.SetPixel(1, 1, BadgeTop);
        pixels.Apply();
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.sprite = Sprite.Create(pixels);
        badgeImage.raycastTarget = false;

        var window = Child(panel, "Masked Window");
        RectTransform.Of(window).Place(new Vector2(1, 1), new Vector2(-12, -12), new Vector2(60, 40));
        window.AddComponent<RectMask2D>();
        var strip = Child(window, "Strip");
        // The strip is 200 wide in a window of 60, so the mask has 140 units to cut off.
        RectTransform.Of(strip).Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 40));
        var stripImage = strip.AddComponent<Image>();
        stripImage.color = MaskedStripColor;
        stripImage.raycastTarget = false;

        var title = Child(panel, "Title");
        RectTransform.Of(title).Stretch(16, 96, 16, 12);
        var text = title.AddComponent<Text>();
        text.text = "<b>Quorvane</b> test scene\n<i>italic</i>, <b><i>both</i></b> and <color=#FFC83C>colour</color>";
        text.fontSize = 26;
        text.alignment = TextAnchor.UpperCenter;
        text.raycastTarget = false;

        // Small words at a few sizes between the title and the button, to check the gaps between words.
        var words = Child(panel, "Words");
        // The button's top edge is at 24 + 60 = 84, so a bottom edge at 90 leaves 6 units between
        // them.
        RectTransform.Of(words).Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(300, 70));
        var wordsText = words.AddComponent<Text>();
        wordsText.text = WordsText;
        wordsText.fontSize = 14;
        wordsText.alignment = TextAnchor.UpperCenter;
        wordsText.raycastTarget = false;

        var button = Child(panel, "Play Button");
        RectTransform.Of(button).Place(new Vector2(0.5f, 0), ButtonOffset, ButtonSize);
        var face = button.AddComponent<Image>();
        face.color = ButtonColor;
        var b = button.AddComponent<Button>();
        var label = Label(button, "Play", 28, new Color(0.15f, 0.1f, 0.05f));
        label.fontStyle = FontStyle.Bold;
        // Read once while the scene is built, then kept by the listener below. With nothing stored
        // the first press writes 1; with 3 stored it writes 4. The label still starts as "Play",
        // whatever the count.
        int presses = PlayerPrefs.GetInt(PressesKey, 0);
        b.onClick.AddListener(() =>
        {
            PlayerPrefs.SetInt(PressesKey, ++presses);
            label.text = $"Pressed {presses}";
            face.color = PressedButtonColor;
        });

        var disabled = Child(panel, "Disabled Button");
        RectTransform.Of(disabled).Place(new Vector2(1, 0), new Vector2(-14, 24), new Vector2(100, 44));
        // Has the same face colour as the play button, so a difference between the two on screen
        // comes from the interactable flag.
        disabled.AddComponent<Image>().color = ButtonColor;
        disabled.AddComponent<Button>().interactable = false;
        Label(disabled, "Off", 20, Color.black);

        BuildControls(canvasGo);
    }

    static void BuildControls(GameObject canvas)
    {
        var bar = Child(canvas, "Controls");
        var brt = RectTransform.Of(bar);
        brt.anchorMin = new Vector2(0, 1);
        brt.anchorMax = new Vector2(1, 1);
        brt.pivot = new Vector2(0.5f, 1);
        // The anchors already span the full width, so x adds nothing and y is the bar's whole
        // height. The pivot on the top edge makes it hang down from there.
        brt.sizeDelta = new Vector2(0, 70);
        brt.anchoredPosition = Vector2.Zero;
        bar.AddComponent<Panel>().color = new Color(0, 0, 0, 0.45f);

        var toggleGo = Child(bar, "Toggle");
        RectTransform.Of(toggleGo).Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(40, 40));
        // With the pivot on the left edge the offset is where the control begins: the toggle
        // covers 18 to 58 and the drop-down, placed the same way, 76 to 256.
        RectTransform.Of(toggleGo).pivot = new Vector2(0, 0.5f);
        toggleGo.AddComponent<Image>().color = Color.white;
        var check = Child(toggleGo, "Checkmark");
        RectTransform.Of(check).Stretch(8, 8, 8, 8);
        var mark = check.AddComponent<Image>();
        mark.color = new Color(0.2f, 0.7f, 0.3f);
        mark.raycastTarget = false;
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.isOn = true;

        var dropGo = Child(bar, "Dropdown");
        RectTransform.Of(dropGo).Place(new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(180, 44));
        RectTransform.Of(dropGo).pivot = new Vector2(0, 0.5f);
        dropGo.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.97f);
        var caption = Label(dropGo, "", 20, Color.black);
        caption.alignment = TextAnchor.MiddleLeft;
        // The 28 units on the right keep the caption clear of the arrow, which sits 10 units from
        // that edge.
        RectTransform.Of(caption.gameObject).Stretch(12, 0, 28, 0);
        var arrow = Label(dropGo, "\u25BC", 16, new Color(0.3f, 0.3f, 0.3f));
        arrow.alignment = TextAnchor.MiddleRight;
        RectTransform.Of(arrow.gameObject).Stretch(0, 0, 10, 0);
        var dropdown = dropGo.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.AddOptions(new[] { "Low", "Med", "High" });
        // Counts from zero, so "Med" is selected. Set after AddOptions, when that index exists.
        dropdown.value = 1;

        var inputGo = Child(bar, "Input");
        RectTransform.Of(inputGo).Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(220, 44));
        // Measured from the right edge instead: on a canvas 540 wide the field covers 302 to 522,
        // which leaves 46 units after the drop-down.
        RectTransform.Of(inputGo).pivot = new Vector2(1, 0.5f);
        inputGo.AddComponent<Image>().color = Color.white;
        var placeholder = Label(inputGo, "Your name", 20, new Color(0.55f, 0.55f, 0.55f));
        placeholder.alignment = TextAnchor.MiddleLeft;
        placeholder.fontStyle = FontStyle.Italic;
        RectTransform.Of(placeholder.gameObject).Stretch(10, 0, 10, 0);
        var typed = Label(inputGo, "", 20, Color.black);
        typed.alignment = TextAnchor.MiddleLeft;
        // Same insets as the placeholder, so typed text starts where the hint stood.
        RectTransform.Of(typed.gameObject).Stretch(10, 0, 10, 0);
        var field = inputGo.AddComponent<InputField>();
        field.textComponent = typed;
        field.placeholder = placeholder;
        // The fast-typing test fills the field with exactly 16 characters and then sends 16
        // backspaces, so a change here must be matched there.
        field.characterLimit = 16;
    }

    /// <summary>
    /// Parents with false, so the child keeps its local values under the new parent. The
    /// RectTransform is requested here, before callers place the child or add graphics to it.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(go);
        return go;
    }

    /// <summary>
    /// Fills the parent by default; callers that need margins call Stretch again on the returned
    /// text's object. It takes no pointer hits, so a click on the words reaches the control behind
    /// them.
    /// </summary>
    static Text Label(GameObject parent, string value, int size, Color color)
    {
        var go = Child(parent, "Label");
        RectTransform.Of(go).Stretch();
        var t = go.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
