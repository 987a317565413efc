using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The UI of one engine: the order graphics draw in, the UI ray cast, and the pointer handling that
/// turns touches into presses and clicks each frame (right after input is latched, before Update).
/// A press goes to the top-most raycast target's first handler object (itself or a parent with a
/// pointer handler); lifting the finger over the same object is a click. A press anywhere but the
/// focused input field ends its edit. A click that hides its own control (the button that closes a
/// panel) leaves a short guard over that control's place: presses there are swallowed, so quick
/// repeated taps never reach what the panel covered.
/// </summary>
public sealed partial class EventSystem
{
    static readonly ConditionalWeakTable<Engine, EventSystem> s_systems = new();

    readonly Engine _engine;
    readonly Dictionary<int, PointerEventData> _pressed = [];
    readonly PointerEventData _wheel = new() { pointerId = -1 };
    readonly List<Group> _groups = [];
    InputField _focused;
    Selectable _hovered;
    Vector2? _lastMouse;

    sealed class Group
    {
        public int order;
        public int sequence;
        public Canvas canvas;
        public readonly List<Graphic> graphics = [];
    }

    EventSystem(Engine engine)
    {
        _engine = engine;
        engine.AddFrameSystem(Process);
    }

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem current => Engine.CurrentOrNull is { } e ? For(e) : null;

    public static EventSystem For(Engine engine) => s_systems.GetValue(engine, e => new EventSystem(e));

    /// <summary>When false, touches are not turned into UI events.</summary>
    public bool enabled = true;

    /// <summary>Sizes text for layout and fitting: the UI font's metrics, which the window draws with too.</summary>
    public ITextMeasurer textMeasurer = UiFont.Measurer;

    /// <summary>The player's text size: texts grow by this factor where their rectangles have room (1 = as laid out).</summary>
    public float textScale = 1f;

    /// <summary>Pixels a finger must move from its press before it drags (and no longer clicks).</summary>
    public float dragThreshold = 10f;

    /// <summary>
    /// Seconds (unscaled) a closing click guards its control's place; each press swallowed there, and
    /// its release, start the time again, so a burst of taps is swallowed whole.
    /// </summary>
    public float closeGuardSeconds = 0.5f;

    /// <summary>Pixels around the closed control that the guard covers too (a finger's jitter).</summary>
    public float closeGuardMargin = 16f;

    Rect _guardRect;
    int _guardOrder;
    // Per finger, the layer of the UI element its last press began on (-1: none, the press was swallowed: any).
    readonly Dictionary<int, int> _pressLayer = [];
    const int SwallowedPress = -2;
    double _guardUntil = double.NegativeInfinity;

    /// <summary>
    /// Whether a press at the point would be swallowed by a panel that has just closed there: only
    /// what lay beneath it is guarded, not a panel shown again at its level or above.
    /// </summary>
    public bool IsGuarded(Vector2 screenPoint)
    {
        if (!(_engine.Time.UnscaledTimeAsDouble < _guardUntil) || !_guardRect.Contains(screenPoint)) return false;
        var hits = RaycastAll(screenPoint);
        return hits.Count == 0 || hits[0].sortingOrder < _guardOrder;
    }

    /// <summary>The focused input field's object, or null.</summary>
    public GameObject currentSelectedGameObject => _focused?.gameObject;

    public InputField focusedInputField => _focused;

    /// <summary>Focuses the input field on <paramref name="go"/> (null ends any edit).</summary>
    public void SetSelectedGameObject(GameObject go)
    {
        var field = go?.GetComponent<InputField>();
        if (field != null) field.ActivateInputField();
        else _focused?.DeactivateInputField();
    }

    /// <summary>Every drawn raycast-target UI element under the point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        Collect();
        int depth = 0;
        var ordered = new List<RaycastResult>();
        foreach (var g in SortedGroups())
            foreach (var graphic in g.graphics)
            {
                depth++;
                if (graphic.raycastTarget && graphic.HitTest(screenPoint) && CanvasGroup.Effect(graphic.transform).blocks)
                    ordered.Add(new RaycastResult(graphic.gameObject, graphic, g.canvas, g.order, depth, screenPoint));
            }
        for (int i = ordered.Count - 1; i >= 0; i--) results.Add(ordered[i]);
        return results;
    }

    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        results.AddRange(RaycastAll(eventData.position));
    }

    /// <summary>
    /// Whether a raycast-target UI element on one of the layers lies under the point, or a panel that
    /// has just closed there still guards it (<see cref="IsGuarded"/>).
    /// </summary>
    public bool IsPointerOverUI(Vector2 screenPoint, int layerMask = LayerMask.Everything) =>
        IsGuarded(screenPoint) || RaycastAll(screenPoint).Exists(r => LayerMask.Contains(layerMask, r.layer));

    /// <summary>
    /// Whether the finger's current (or just ended) touch began on a UI element of one of the layers, or was
    /// swallowed by a panel that had just closed: such a touch belongs to the interface even after it
    /// leaves it, so scene code ignores it to the end.
    /// </summary>
    public bool PressBeganOverUI(int fingerId, int layerMask = LayerMask.Everything) =>
        _pressLayer.TryGetValue(fingerId, out int layer) && (layer == SwallowedPress || (layer >= 0 && LayerMask.Contains(layerMask, layer)));

    /// <summary>The graphics to draw this frame, bottom first.</summary>
    public List<Graphic> DrawList()
    {
        Collect();
        var list = new List<Graphic>();
        foreach (var g in SortedGroups()) list.AddRange(g.graphics);
        return list;
    }

    /// <summary>Handles the frame's touches and typing; the engine calls it every frame.</summary>
    public void Process()
    {
        if (!enabled)
        {
            _pressed.Clear();
            return;
        }
        var input = _engine.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            switch (touch.phase)
            {
                case TouchPhase.Began: Press(touch); break;
                case TouchPhase.Moved: Move(touch); break;
                case TouchPhase.Ended: Release(touch, click: true); break;
                case TouchPhase.Canceled: Release(touch, click: false); break;
            }
        }

        if (input.MouseScrollDelta != Vector2.Zero) Scroll(input.MousePosition, input.MouseScrollDelta);
        if (input.MousePosition != _lastMouse) Hover(input.MousePosition);

        if (_focused != null)
        {
            bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
            _focused.ProcessTyping(input.InputString, submit);
        }
        ProcessKeys(input);
    }

    internal void Focus(InputField field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.DeactivateInputField();
    }

    internal void Unfocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    void Press(Touch touch)
    {
        if (IsGuarded(touch.position))
        {
            _guardUntil = _engine.Time.UnscaledTimeAsDouble + closeGuardSeconds;
            _pressLayer[touch.fingerId] = SwallowedPress;
            return; // no entry in _pressed: its moves and release do nothing either
        }
        var hits = RaycastAll(touch.position);
        _pressLayer[touch.fingerId] = hits.Count > 0 ? hits[0].layer : -1;
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        var handler = FindHandler(top);
        if (_focused != null && handler != _focused.gameObject) _focused.DeactivateInputField();

        var data = new PointerEventData
        {
            pointerId = touch.fingerId,
            position = touch.position,
            pressPosition = touch.position,
            pointerPress = handler,
            pointerCurrentRaycast = top,
            pressRaycast = top,
            pressSortingOrder = hits.Count > 0 ? hits[0].sortingOrder : int.MinValue,
            pointerDrag = FindHandler<IDragHandler>(top),
        };
        _pressed[touch.fingerId] = data;
        if (handler == null) return;
        foreach (var c in Handlers<IPointerDownHandler>(handler)) _engine.Guard(() => c.OnPointerDown(data));
    }

    void Move(Touch touch)
    {
        if (!_pressed.TryGetValue(touch.fingerId, out var data)) return;
        data.delta = touch.position - data.position;
        data.position = touch.position;
        if (data.pointerDrag == null) return; // nothing to drag: the press may still click
        if (!data.dragging)
        {
            if (Vector2.Distance(data.pressPosition, touch.position) <= dragThreshold) return;
            data.dragging = true;
            // The drag takes over: the pressed control is let go without a click.
            if (data.pointerPress != null)
            {
                var pressed = data.pointerPress;
                data.pointerPress = null;
                foreach (var c in Handlers<IPointerUpHandler>(pressed)) _engine.Guard(() => c.OnPointerUp(data));
            }
            var dragged = data.pointerDrag;
            foreach (var c in Handlers<IBeginDragHandler>(dragged)) _engine.Guard(() => c.OnBeginDrag(data));
        }
        foreach (var c in Handlers<IDragHandler>(data.pointerDrag)) _engine.Guard(() => c.OnDrag(data));
    }

    void Hover(Vector2 at)
    {
        _lastMouse = at;
        var hits = RaycastAll(at);
        var go = FindHandler<Selectable>(hits.Count > 0 ? hits[0].gameObject : null);
        var target = go?.GetComponent<Selectable>();
        if (target == _hovered) return;
        if (_hovered != null) _hovered.isHighlighted = false;
        _hovered = target;
        if (target != null) target.isHighlighted = true;
    }

    void Scroll(Vector2 at, Vector2 delta)
    {
        var hits = RaycastAll(at);
        var target = FindHandler<IScrollHandler>(hits.Count > 0 ? hits[0].gameObject : null);
        if (target == null) return;
        _wheel.position = at;
        _wheel.scrollDelta = delta;
        foreach (var c in Handlers<IScrollHandler>(target)) _engine.Guard(() => c.OnScroll(_wheel));
    }

    void Release(Touch touch, bool click)
    {
        if (!_pressed.Remove(touch.fingerId, out var data))
        {
            // A swallowed press still belongs to the closed panel: its release starts the guard's time again.
            if (_pressLayer.TryGetValue(touch.fingerId, out int layer) && layer == SwallowedPress)
                _guardUntil = _engine.Time.UnscaledTimeAsDouble + closeGuardSeconds;
            return;
        }
        data.delta = touch.position - data.position;
        data.position = touch.position;
        if (data.dragging)
        {
            var dragged = data.pointerDrag;
            foreach (var c in Handlers<IDragHandler>(dragged)) _engine.Guard(() => c.OnDrag(data));
            foreach (var c in Handlers<IEndDragHandler>(dragged)) _engine.Guard(() => c.OnEndDrag(data));
        }
        var pressed = data.pointerPress;
        if (pressed == null) return;
        foreach (var c in Handlers<IPointerUpHandler>(pressed)) _engine.Guard(() => c.OnPointerUp(data));
        if (!click || data.dragging) return;

        var hits = RaycastAll(touch.position);
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0].gameObject : null;
        if (FindHandler(data.pointerCurrentRaycast) != pressed) return;
        var place = pressed.GetComponent<RectTransform>()?.ScreenRect;
        foreach (var c in Handlers<IPointerClickHandler>(pressed)) _engine.Guard(() => c.OnPointerClick(data));
        if (place is { } p && !Shown(pressed))
        {
            _guardRect = new Rect(p.x - closeGuardMargin, p.y - closeGuardMargin,
                p.width + 2 * closeGuardMargin, p.height + 2 * closeGuardMargin);
            _guardOrder = data.pressSortingOrder;
            _guardUntil = _engine.Time.UnscaledTimeAsDouble + closeGuardSeconds;
        }
    }

    // Still on screen: active, and no canvas above it disabled.
    static bool Shown(GameObject go)
    {
        if (go.Destroyed || go.DestroyPending || !go.ActiveInHierarchy) return false;
        for (var t = go.Transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    static GameObject FindHandler(GameObject from)
    {
        if (from != null && !CanvasGroup.Effect(from.Transform).interactable) return null;
        for (var t = from?.Transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c.isActiveAndEnabled && c is IPointerClickHandler or IPointerDownHandler or IPointerUpHandler)
                    return t.gameObject;
        return null;
    }

    static GameObject FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c.isActiveAndEnabled && c is T)
                    return t.gameObject;
        return null;
    }

    static List<T> Handlers<T>(GameObject go) where T : class =>
        go.Components.Where(c => c.isActiveAndEnabled).OfType<T>().ToList();

    // The canvases and graphics under them in hierarchy order, walked from the scenes only after the
    // hierarchy or activity changed; canvas entries are closed by an exit entry after their subtree.
    readonly List<(Canvas canvas, Graphic graphic)> _tree = [];
    readonly List<Group> _stack = [];
    readonly List<Group> _sorted = [];
    int _treeVersion = -1;

    // Groups are root canvases and nested canvases that override sorting, in hierarchy order.
    void Collect()
    {
        if (_treeVersion != _engine.HierarchyVersion)
        {
            _treeVersion = _engine.HierarchyVersion;
            _tree.Clear();
            foreach (var scene in _engine.LoadedScenes)
                foreach (var root in scene.Roots)
                    Walk(root, false);
        }
        foreach (var g in _groups) g.graphics.Clear();
        int used = 0;
        Group group = null;
        _stack.Clear();
        foreach (var (canvas, graphic) in _tree)
        {
            if (graphic != null)
            {
                if (!ClippedAway(graphic)) group.graphics.Add(graphic);
            }
            else if (canvas != null)
            {
                _stack.Add(group);
                if (group == null || canvas.overrideSorting)
                {
                    if (used == _groups.Count) _groups.Add(new Group());
                    group = _groups[used];
                    group.order = canvas.EffectiveSortingOrder;
                    group.sequence = used;
                    group.canvas = canvas;
                    used++;
                }
            }
            else
            {
                group = _stack[^1];
                _stack.RemoveAt(_stack.Count - 1);
            }
        }
        _groups.RemoveRange(used, _groups.Count - used);
    }

    void Walk(GameObject go, bool underCanvas)
    {
        if (!go.ActiveInHierarchy) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null)
        {
            if (!canvas.enabled) return; // hides everything under it
            _tree.Add((canvas, null));
            underCanvas = true;
        }
        if (underCanvas)
            foreach (var c in go.Components)
                if (c is Graphic g && g.isActiveAndEnabled) _tree.Add((null, g));
        foreach (var child in go.Transform.Children) Walk(child.gameObject, underCanvas);
        if (canvas != null) _tree.Add((null, null));
    }

    static bool ClippedAway(Graphic g) => g.ClipRect is { } clip && (clip.width <= 0 || clip.height <= 0 || !clip.Overlaps(g.ScreenRect));

    List<Group> SortedGroups()
    {
        _sorted.Clear();
        _sorted.AddRange(_groups);
        _sorted.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence));
        return _sorted;
    }
}
