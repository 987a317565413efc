/*
 * Shows one advert on its own canvas, counts time up to the advert's length and reports back
 * through two callbacks. Open creates the object, stores the advert and callbacks, then runs Build
 * and Refresh in that order, since Refresh writes to the texts, images and rectangles that Build
 * creates. From then on Update adds each frame's time to elapsed, the one clock from which Refresh
 * derives the countdown, the bar and the animation. The rewarded and closed flags keep each
 * callback to a single call. HouseAdvertProvider turns those callbacks into its Rewarded and
 * Closed events.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Platform.Adverts;

/// <summary>
/// The full-window house advert: a gently moving card with a rising skyline, the countdown to the reward,
/// a progress bar and a close control. Closing is possible at any time; only a finished countdown rewards.
/// Runs on unscaled time, so a paused game does not stop it.
/// </summary>
public sealed class HouseAdvertOverlay : Component
{
    public const int SortOrder = 200;
    private static readonly Vector2 Reference = new(540, 960);
    private static readonly Color Backdrop = new(0.05f, 0.07f, 0.12f, 0.97f);
    private static readonly Color CardColour = new(0.16f, 0.3f, 0.5f, 1f);
    private static readonly Color Accent = new(0.98f, 0.78f, 0.26f, 1f);

    private HouseAdvert advert;
    private Action onReward;
    private Action onClosed;
    private Canvas canvas;
    private RectTransform card;
    private Image cardImage;
    /// <summary>
    /// A tower's index here is its place from left to right; Refresh derives its delay, height and
    /// position from it.
    /// </summary>
    private readonly List<RectTransform> towers = new();
    private Image progress;
    /// <summary>
    /// Unscaled seconds since opening. It keeps growing after the reward, so the animation goes on
    /// until the close.
    /// </summary>
    private float elapsed;
    private bool rewarded;
    private bool closed;

    public Text CountdownText { get; private set; }
    public Text HintText { get; private set; }
    public Button CloseButton { get; private set; }
    public bool IsRewarded => rewarded;
    public float Elapsed => elapsed;

    public static HouseAdvertOverlay Open(HouseAdvert advert, Action onReward, Action onClosed)
    {
        var root = new GameObject("HouseAdvertCanvas") { Layer = Layers.NameToLayer("UI") };
        var rect = root.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortOrder;
        canvas.referenceResolution = Reference;
        var overlay = root.AddComponent<HouseAdvertOverlay>();
        // The fields must be set before Build and Refresh: Build reads the advert's title and
        // text, and Refresh needs the canvas.
        overlay.advert = advert;
        overlay.onReward = onReward;
        overlay.onClosed = onClosed;
        overlay.canvas = canvas;
        overlay.Build(root);
        // Build leaves the countdown and hint empty; this fills them without waiting for the first
        // Update.
        overlay.Refresh();
        return overlay;
    }

    /// <summary>The close control's handler: ends the advert, rewarded or not.</summary>
    public void Close()
    {
        if (closed)
            return;
        // Set before the callback, so a second click, or a Close called from inside onClosed,
        // returns at once.
        closed = true;
        GameObject.Destroy(gameObject);
        onClosed?.Invoke();
    }

    protected override void Update()
    {
        if (closed || advert == null)
            return;
        elapsed += Time.unscaledDeltaTime;
        if (!rewarded && elapsed >= advert.Seconds)
        {
            // Set before the callback, so later frames, which also pass the time test, do not
            // report the reward again.
            rewarded = true;
            onReward?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        FitCanvas();
        float t = elapsed;
        // Rounded up, so the count reaches 0 only at the end: with 14.2 of 15 seconds elapsed, 0.8
        // is left and 1 is shown.
        int left = Math.Max(0, (int)MathF.Ceiling(advert.Seconds - t));
        // At most two decimals, and a plural s unless the amount is exactly 1: "1 gem", "2.5
        // gems".
        string amount = advert.RewardAmount.ToString("0.##", CultureInfo.InvariantCulture)
            + " " + advert.RewardType + (advert.RewardAmount == 1 ? "" : "s");
        CountdownText.text = rewarded ? "Reward earned" : "Reward in " + left.ToString(CultureInfo.InvariantCulture);
        HintText.text = rewarded
            ? "You earned " + amount + ". Close to collect."
            : "Watch to the end to earn " + amount + ".";
        // The share of the time watched: 5 of 20 seconds fill 0.25. The clamp holds the bar full
        // while elapsed runs on.
        progress.fillAmount = Math.Clamp(t / advert.Seconds, 0f, 1f);

        // The card floats and breathes; the towers rise in turn.
        card.anchoredPosition = new Vector2(0, 40 + 10 * MathF.Sin(t * 1.6f));
        // Two percent either way, so the width moves between 431.2 and 448.8.
        float breathe = 1f + 0.02f * MathF.Sin(t * 2.3f);
        card.sizeDelta = new Vector2(440 * breathe, 520 * breathe);
        float hue = 0.5f + 0.5f * MathF.Sin(t * 0.7f);
        cardImage.color = new Color(CardColour.r + 0.08f * hue, CardColour.g, CardColour.b + 0.1f * (1 - hue), 1f);
        for (int i = 0; i < towers.Count; i++)
        {
            // Each tower starts 0.3125 seconds (0.25 / 0.8) after the one before and rises for
            // 1.25 seconds, so tower 6 starts at 1.875 and is up at 3.125.
            float phase = Math.Clamp(t * 0.8f - i * 0.25f, 0f, 1f);
            // (i * 7) % 5 runs 0, 2, 4, 1, 3, 0, 2, which gives full heights of 40, 84, 128, 62,
            // 106, 40 and 84. A tower starts at a fifth of that, and the sine sways it by up to 6.
            float height = (40 + 22 * ((i * 7) % 5)) * (0.2f + 0.8f * phase) + 6 * MathF.Sin(t * 2f + i);
            towers[i].sizeDelta = new Vector2(30, height);
            // The pivot is the centre, so adding half the height keeps the foot at -90, the top
            // edge of the ground strip (centre -96, 12 high).
            towers[i].anchoredPosition = new Vector2(-120 + i * 40, -90 + height / 2);
        }
    }

    private void FitCanvas()
    {
        // Avoids dividing by zero; the canvas keeps its last setting.
        if (Screen.height <= 0)
            return;
        float aspect = (float)Screen.width / Screen.height;
        // The limit is 540 / 960 = 0.5625. A 1080 by 2400 screen (0.45) is fitted by width, a 1920
        // by 1080 one (1.78) by height. Refresh calls this each time, so a resized window is
        // followed.
        canvas.matchWidthOrHeight = aspect < Reference.X / Reference.Y ? 0f : 1f;
    }

    private void Build(GameObject root)
    {
        Fill(Node(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Backdrop, true);

        // At the reference width of 540 the label spans 20 to 164, the countdown 170 to 370 and
        // the button 415 to 525; widening one of them can make them overlap.
        var top = Node(root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -45), new Vector2(0, 90));
        // Sponsor label, countdown and close button side by side, so larger text grows inside its own place.
        Label(Node(top, "Sponsored", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(92, 0), new Vector2(144, 50)),
            "House advert", 20, TextAnchor.MiddleLeft, new Color(0.75f, 0.8f, 0.88f, 1f));
        CountdownText = Label(Node(top, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50)),
            "", 26, TextAnchor.MiddleCenter, Accent);
        var close = Node(top, "CloseButton", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(110, 56));
        Fill(close, new Color(0.3f, 0.34f, 0.42f, 1f), true);
        CloseButton = close.AddComponent<Button>();
        CloseButton.onClick += Close;
        Label(Node(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Close", 22, TextAnchor.MiddleCenter, Color.white);

        var cardObj = Node(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 520));
        card = cardObj.GetComponent<RectTransform>();
        cardImage = Fill(cardObj, CardColour, false);
        Label(Node(cardObj, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(400, 70)),
            advert.Title, 34, TextAnchor.MiddleCenter, Color.white).fontStyle = FontStyle.Bold;
        Label(Node(cardObj, "Text", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(380, 100)),
            advert.Text, 22, TextAnchor.UpperCenter, new Color(0.88f, 0.92f, 0.97f, 1f));
        var ground = Node(cardObj, "Skyline", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(360, 220));
        Fill(Node(ground, "Ground", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -96), new Vector2(340, 12)),
            new Color(0.3f, 0.62f, 0.36f, 1f), false);
        var colours = new[] { new Color(0.95f, 0.55f, 0.35f, 1f), new Color(0.9f, 0.85f, 0.4f, 1f), new Color(0.55f, 0.8f, 0.95f, 1f), new Color(0.85f, 0.45f, 0.6f, 1f) };
        // The four colours repeat, so tower 4 takes tower 0's. Refresh replaces the size and
        // position given here.
        for (int i = 0; i < 7; i++)
        {
            var tower = Node(ground, "Tower" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 10));
            Fill(tower, colours[i % colours.Length], false);
            towers.Add(tower.GetComponent<RectTransform>());
        }

        var bottom = Node(root, "BottomBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(460, 120));
        HintText = Label(Node(bottom, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -25), new Vector2(460, 50)),
            "", 22, TextAnchor.MiddleCenter, Color.white);
        var track = Node(bottom, "Progress", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(440, 18));
        Fill(track, new Color(0.2f, 0.24f, 0.3f, 1f), false);
        progress = Fill(Node(track, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Accent, false);
        // Makes the image follow fillAmount, which Refresh sets.
        progress.type = ImageType.Filled;
    }

    /// <summary>
    /// The size is added to the span of the anchors: anchors from zero to one with size zero fill
    /// the parent, while equal anchors make it the plain width and height.
    /// </summary>
    private static GameObject Node(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return obj;
    }

    private static Image Fill(GameObject obj, Color colour, bool raycastTarget)
    {
        var image = obj.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = raycastTarget;
        return image;
    }

    private static Text Label(GameObject obj, string value, int size, TextAnchor alignment, Color colour)
    {
        var text = obj.AddComponent<Text>();
        text.text = value;
        text.fontSize = size;
        text.alignment = alignment;
        text.color = colour;
        // Keeps a label from taking the pointer, so a tap on the word "Close" still reaches the
        // button beneath it.
        text.raycastTarget = false;
        return text;
    }
}
