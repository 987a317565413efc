using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Keyboard focus: Tab and Shift+Tab move it over the controls a tap could reach now (so an open panel
/// keeps it among its own controls), in reading order; Enter or Space press the focused control as a tap
/// would. Controls are the selectables, the rows of an open drop-down and the click triggers smaller than
/// the screen (a screen-wide one is a blocker). Keys the focus uses do not reach the game. Focus starts
/// with the first Tab.
/// </summary>
public sealed partial class EventSystem
{
    static readonly KeyCode[] s_pressKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space];
    Component _keyboardFocus;

    /// <summary>
    /// The control Enter or Space presses, or null before the first Tab. Once the keyboard is in use, a focus that
    /// can no longer be reached (a dialog opened over it, its panel closed) moves to the first control that can.
    /// </summary>
    public Component keyboardFocus
    {
        get
        {
            if (_keyboardFocus != null && !Reachable(_keyboardFocus))
            {
                var order = FocusOrder();
                _keyboardFocus = order.Count > 0 ? order[0] : null;
            }
            return _keyboardFocus;
        }
    }

    void ProcessKeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape closes an open drop-down list before it backs out of anything.
            foreach (var d in _engine.Registry.Live<Dropdown>())
            {
                if (!d.isOpen) continue;
                input.Consume(KeyCode.Escape);
                d.Hide();
                return;
            }
        }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            input.Consume(KeyCode.Tab);
            _focused?.DeactivateInputField();
            MoveFocus(input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? -1 : 1);
            return;
        }
        if (_focused != null) return; // an input field being edited takes Enter and Space itself
        var target = keyboardFocus;
        if (target == null) return;
        foreach (var key in s_pressKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            input.Consume(key);
            PressWithKeyboard(target);
            return;
        }
    }

    /// <summary>Drops the focus: Enter and Space go to the game again (until the next Tab).</summary>
    public void ClearKeyboardFocus() => _keyboardFocus = null;

    /// <summary>Moves the focus <paramref name="step"/> controls on in reading order, wrapping around.</summary>
    public void MoveFocus(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            _keyboardFocus = null;
            return;
        }
        int i = _keyboardFocus == null ? -1 : order.IndexOf(_keyboardFocus);
        if (i < 0) i = step > 0 ? -1 : 0;
        _keyboardFocus = order[((i + step) % order.Count + order.Count) % order.Count];
    }

    /// <summary>The controls a tap could reach now: rows from the top of the screen, each left to right.</summary>
    public List<Component> FocusOrder()
    {
        var found = new List<(Component control, Rect rect)>();
        void add(Component c)
        {
            if (Reachable(c)) found.Add((c, RectTransform.Of(c.gameObject).ScreenRect));
        }
        foreach (var c in _engine.Registry.Live<Selectable>()) add(c);
        foreach (var c in _engine.Registry.Live<DropdownItem>()) add(c);
        foreach (var c in _engine.Registry.Live<ClickTrigger>()) add(c);
        found.Sort((a, b) => b.rect.center.Y.CompareTo(a.rect.center.Y));
        var order = new List<Component>(found.Count);
        for (int start = 0; start < found.Count;)
        {
            // A row: controls whose centres lie within half the first one's height of it.
            int end = start + 1;
            float rowY = found[start].rect.center.Y, tolerance = found[start].rect.height / 2;
            while (end < found.Count && rowY - found[end].rect.center.Y <= tolerance) end++;
            order.AddRange(found.GetRange(start, end - start).OrderBy(f => f.rect.center.X).Select(f => f.control));
            start = end;
        }
        return order;
    }

    bool Reachable(Component s)
    {
        if (s == null || s.IsDestroyed || !s.isActiveAndEnabled) return false;
        if (s.gameObject.GetComponent<RectTransform>() is not { } rt) return false;
        Rect r = rt.ScreenRect;
        Vector2 c = r.center;
        int w = _engine.Screen.Width, h = _engine.Screen.Height;
        if (r.width <= 0 || r.height <= 0 || c.X < 0 || c.Y < 0 || c.X >= w || c.Y >= h) return false;
        if (s is ClickTrigger && r.width >= w * 0.95f && r.height >= h * 0.95f) return false;
        var hits = RaycastAll(c);
        return hits.Count > 0 && FindHandler(hits[0].gameObject) == s.gameObject;
    }

    void PressWithKeyboard(Component s)
    {
        var go = s.gameObject;
        Vector2 at = RectTransform.Of(go).ScreenRect.center;
        var data = new PointerEventData { pointerId = -2, position = at, pressPosition = at, pointerPress = go, pointerCurrentRaycast = go, pressRaycast = go };
        if (_focused != null && _focused.gameObject != go) _focused.DeactivateInputField();
        foreach (var c in Handlers<IPointerDownHandler>(go)) _engine.Guard(() => c.OnPointerDown(data));
        foreach (var c in Handlers<IPointerUpHandler>(go)) _engine.Guard(() => c.OnPointerUp(data));
        foreach (var c in Handlers<IPointerClickHandler>(go)) _engine.Guard(() => c.OnPointerClick(data));
    }
}
