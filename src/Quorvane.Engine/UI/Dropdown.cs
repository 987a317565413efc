/*
 * Keeps a chosen index into a list of options and, on demand, builds the pop-up that changes it.
 * Show creates the blocker and list objects and calls MakeItem for each option; a tap on a row
 * reaches Select, which sets the value and then calls Hide. Writes to the index through the
 * setters go through SetValue, which clamps, refreshes the caption and decides whether listeners
 * run. The list object doubles as the open flag, so Hide must clear it along with the blocker and
 * rows.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A control showing the chosen option; a tap opens a list of the options (real UI objects under the
/// root canvas, drawn above everything else, with a screen-wide blocker behind it that closes the
/// list), and tapping a row picks it. The list opens below the control, or above when there is no
/// room below. A control that is not interactable does not open.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Canvas order of the open list; the blocker sits just below it.</summary>
    public const int ListSortingOrder = 30000;

    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text, Sprite image = null)
        {
            this.text = text;
            this.image = image;
        }

        public string text;
        public Sprite image;
    }

    int _value;
    GameObject _blocker;
    GameObject _list;
    List<DropdownItem> _items = [];

    /// <summary>
    /// Code that edits this list directly must call RefreshShownValue itself; rows already open are
    /// not rebuilt.
    /// </summary>
    public List<OptionData> options = [];
    public UIEvent<int> onValueChanged = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text captionText;
    /// <summary>Shows the chosen option's image.</summary>
    public Image captionImage;
    /// <summary>Row height in canvas units.</summary>
    public float itemHeight = 40f;
    public Color listColor = Color.white;
    public Color itemColor = Color.white;
    public Color selectedItemColor = new(0.85f, 0.9f, 1f);
    public Color itemTextColor = Color.black;
    public int itemFontSize = 20;

    public int value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(int input) => SetValue(input, notify: false);

    public bool isOpen => _list != null;

    /// <summary>The open list's object, or null.</summary>
    public GameObject listObject => _list;

    /// <summary>The rows of the open list, in option order.</summary>
    public IReadOnlyList<DropdownItem> items => _items;

    /// <summary>
    /// Keeps the chosen index, so with index 0 and no options before, the caption goes from empty
    /// to the first new text.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Updates the caption to the chosen option.</summary>
    public void RefreshShownValue()
    {
        // An index outside the options gives null, which empties the caption and turns the caption
        // image off.
        var o = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = o?.image;
            captionImage.enabled = o?.image != null;
        }
    }

    /// <summary>
    /// Interactability is checked only here; a direct call to Show opens the list regardless.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        if (isOpen) Hide(); else Show();
    }

    /// <summary>Opens the list (nothing without a canvas or options).</summary>
    public void Show()
    {
        if (isOpen || options.Count == 0) return;
        var root = GetComponentInParent<Canvas>(true)?.rootCanvas;
        if (root == null) return;
        // ScreenRect is in pixels while Place takes canvas units, so positions and sizes are
        // divided by this factor below.
        float k = root.scaleFactor;
        Rect own = RectTransform.Of(gameObject).ScreenRect;
        int layer = gameObject.Layer;

        _blocker = Child(root.transform, "Blocker", layer);
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        // Without its own sorting the blocker would join the root canvas's group and could not
        // cover other canvases.
        blockerCanvas.overrideSorting = true;
        blockerCanvas.sortingOrder = ListSortingOrder - 1;
        RectTransform.Of(_blocker).Stretch();
        // The ray cast only hits graphics, so the blocker needs an image even though it is
        // invisible.
        _blocker.AddComponent<Image>().color = Color.clear;
        _blocker.AddComponent<ClickTrigger>().onPointerClick.AddListener(Hide);

        _list = Child(root.transform, "Dropdown List", layer);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        _list.AddComponent<Image>().color = listColor;

        float height = options.Count * itemHeight * k;
        float bottom = own.yMin - height;
        // Y grows upwards. With 5 rows of 40 at scale 2 the height is 400 pixels; a control from
        // 300 to 380 gives bottom -100, and 380 + 400 fits a 1080 screen, so the list starts at
        // 380. If neither side fits, it stays below and runs off the screen.
        if (bottom < 0 && own.yMax + height <= Screen.height) bottom = own.yMax;
        RectTransform.Of(_list).Place(Vector2.Zero, new Vector2(own.x / k, bottom / k), new Vector2(own.width / k, height / k));

        for (int i = 0; i < options.Count; i++) _items.Add(MakeItem(i, layer));
    }

    /// <summary>
    /// Does nothing harmful when already closed, so every closing path can call it.
    /// </summary>
    public void Hide()
    {
        foreach (var go in new[] { _list, _blocker })
            if (go != null)
            {
                // Inactive objects are skipped when the event system collects graphics, so the
                // list stops drawing and taking hits at once, whenever the destruction itself
                // happens.
                go.SetActive(false);
                GameObject.Destroy(go);
            }
        _list = null;
        _blocker = null;
        _items.Clear();
    }

    /// <summary>
    /// Listeners of onValueChanged run while the list is still open; picking the current option
    /// only closes it.
    /// </summary>
    internal void Select(int index)
    {
        value = index;
        Hide();
    }

    /// <summary>
    /// The list hangs under the root canvas, not under this control, so it would stay on screen if
    /// not closed here.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    /// <summary>
    /// The copy gets its own option objects, though sprites are shared, and starts closed. The rows
    /// get a new list because clearing a shared one would empty the source's.
    /// </summary>
    protected internal override void CloneFrom(Component source)
    {
        var d = (Dropdown)source;
        options = d.options.Select(o => new OptionData(o.text, o.image)).ToList();
        _blocker = null;
        _list = null;
        _items = [];
    }

    void SetValue(int input, bool notify)
    {
        // With 3 options an input of 7 becomes 2 and -1 becomes 0.
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // An unchanged index still refreshes the caption, as the option's text may have changed,
        // but never notifies.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    DropdownItem MakeItem(int i, int layer)
    {
        var option = options[i];
        var go = Child(_list.Transform, "Item " + i + ": " + option.text, layer);
        var rt = RectTransform.Of(go);
        // Anchored to the list's top edge and stretched across its width, so row 2 at height 40
        // sits at y -80.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, -i * itemHeight);
        rt.sizeDelta = new Vector2(0, itemHeight);
        go.AddComponent<Image>().color = i == _value ? selectedItemColor : itemColor;

        var item = go.AddComponent<DropdownItem>();
        item.dropdown = this;
        item.index = i;

        float textLeft = 10;
        if (option.image != null)
        {
            var imageGo = Child(go.Transform, "Item Image", layer);
            RectTransform.Of(imageGo).Place(new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(itemHeight - 10, itemHeight - 10));
            var image = imageGo.AddComponent<Image>();
            image.sprite = option.image;
            image.raycastTarget = false;
            item.image = image;
            // At height 40 the image is 30 wide from x 5, so the text starts at 45, leaving a gap
            // of 10.
            textLeft = itemHeight + 5;
        }

        var labelGo = Child(go.Transform, "Item Label", layer);
        RectTransform.Of(labelGo).Stretch(left: textLeft, right: 10);
        var label = labelGo.AddComponent<Text>();
        label.text = option.text ?? "";
        label.color = itemTextColor;
        label.fontSize = itemFontSize;
        label.alignment = TextAnchor.MiddleLeft;
        label.overflow = TextOverflow.Ellipsis;
        label.raycastTarget = false;
        item.label = label;
        return item;
    }

    /// <summary>
    /// Callers pass the control's layer so that layer-masked checks such as IsPointerOverUI treat
    /// the list like the control.
    /// </summary>
    static GameObject Child(Transform parent, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        return go;
    }
}
