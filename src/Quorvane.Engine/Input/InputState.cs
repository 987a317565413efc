/*
 * Turns raw touch, key, mouse, scroll and text events into a snapshot that stays fixed for one
 * frame. The feed methods write only to pending state, and Latch then moves that state into the
 * collections and properties the getters read. Keys and mouse buttons wait in ordered queues, and
 * an event that would hide a press or release already shown in this latch is carried to the next
 * one. A finger instead holds flags, so that its Began can be reported one latch before its Ended.
 * Touches also drive the mouse position, but they press no mouse button.
 */
using System.Numerics;
using System.Text;

namespace Quorvane.Engine;

/// <summary>
/// Input of one engine. Hosts feed events at any time between frames; the frame latches them at
/// its start, so everything read during a frame is stable. A press and release (or a touch that
/// begins and ends) between two frames is never lost: the release shows one frame later.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Lives from TouchBegan until the latch that reports Ended or Canceled. Position is the last
    /// reported place and PendingPosition the newest fed one; their difference becomes the frame's
    /// delta.
    /// </summary>
    sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 PendingPosition;
        public bool PendingBegin;
        public bool PendingEnd;
        public bool PendingCancel;
    }

    readonly Dictionary<int, Finger> fingers = new();
    readonly List<Touch> touches = new();
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    /// <summary>
    /// Keys whose press was consumed and whose release is still to come. They remain in held, so
    /// GetKey has to check both sets.
    /// </summary>
    readonly HashSet<KeyCode> consumed = new();
    readonly List<(KeyCode key, bool pressed)> pendingKeys = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly List<(int button, bool pressed)> pendingButtons = new();
    readonly StringBuilder pendingText = new();
    Vector2 pendingScroll;
    /// <summary>
    /// Written by mouse and touch events alike, the last one winning. Unlike the scroll, it is not
    /// reset by a latch, so the position persists through idle frames.
    /// </summary>
    Vector2 pendingMouse;

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    /// <summary>
    /// The live list, not a copy: the next latch clears and refills it, so copy the touches to keep
    /// them longer.
    /// </summary>
    public IReadOnlyList<Touch> Touches => touches;
    public bool GetKey(KeyCode key) => held.Contains(key) && !consumed.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
    public bool AnyKeyDown => down.Count > 0;
    public bool GetMouseButton(int button) => ValidButton(button) && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => ValidButton(button) && mouseDown[button];
    public bool GetMouseButtonUp(int button) => ValidButton(button) && mouseUp[button];
    public string InputString { get; private set; } = "";
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }

    static bool ValidButton(int b) => b is >= 0 and < 3;

    // ---- feed (hosts) ----

    public void TouchBegan(int fingerId, Vector2 position)
    {
        if (fingers.TryGetValue(fingerId, out var f) && !f.PendingEnd && !f.PendingCancel)
        {
            f.PendingPosition = position; // already down: treat as a move
            return;
        }
        if (f != null) return; // this finger's previous touch has not been reported yet
        fingers[fingerId] = new Finger { Id = fingerId, Position = position, PendingPosition = position, PendingBegin = true };
        pendingMouse = position;
    }

    public void TouchMoved(int fingerId, Vector2 position)
    {
        if (!fingers.TryGetValue(fingerId, out var f) || f.PendingEnd || f.PendingCancel) return;
        f.PendingPosition = position;
        pendingMouse = position;
    }

    public void TouchEnded(int fingerId, Vector2 position)
    {
        if (!fingers.TryGetValue(fingerId, out var f) || f.PendingEnd || f.PendingCancel) return;
        f.PendingPosition = position;
        f.PendingEnd = true;
        pendingMouse = position;
    }

    public void TouchCanceled(int fingerId)
    {
        // A touch that has already ended still reports Ended. With the matching check in
        // TouchEnded, a finger never has both flags set.
        if (!fingers.TryGetValue(fingerId, out var f) || f.PendingEnd) return;
        f.PendingCancel = true;
    }

    public void KeyDown(KeyCode key) => pendingKeys.Add((key, true));
    public void KeyUp(KeyCode key) => pendingKeys.Add((key, false));
    /// <summary>
    /// Invalid buttons are dropped here because LatchButtons indexes its arrays without checking.
    /// </summary>
    public void MouseButtonDown(int button) { if (ValidButton(button)) pendingButtons.Add((button, true)); }
    public void MouseButtonUp(int button) { if (ValidButton(button)) pendingButtons.Add((button, false)); }
    public void MouseMoved(Vector2 position) => pendingMouse = position;
    /// <summary>Typed characters; '\b' is a backspace and '\n' a return, as in <see cref="InputString"/>.</summary>
    public void TypeText(string text) => pendingText.Append(text);
    /// <summary>
    /// Adds up between latches: two scrolls of (0, 1) read as (0, 2) in one frame.
    /// </summary>
    public void Scroll(Vector2 delta) => pendingScroll += delta;

    /// <summary>
    /// A key the UI has used as it went down this frame: the game sees neither this press nor its release.
    /// </summary>
    public void Consume(KeyCode key)
    {
        // Works only on a key that went down in the current latch; for any other key it does
        // nothing.
        if (down.Remove(key)) consumed.Add(key);
    }

    // ---- frame ----

    internal void Latch()
    {
        LatchTouches();
        LatchKeys();
        LatchButtons();
        InputString = pendingText.ToString();
        pendingText.Clear();
        MouseScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
        MousePosition = pendingMouse;
    }

    void LatchTouches()
    {
        touches.Clear();
        var finished = new List<int>();

        // Sorting by id makes GetTouch indices follow finger ids, not the order in which the
        // fingers landed.
        foreach (var f in fingers.Values.OrderBy(f => f.Id))
        {
            TouchPhase phase;
            var previous = f.Position;
            // Tested before the end and cancel flags, which stay set for the next latch; this is
            // how a quick tap shows Began, then Ended.
            if (f.PendingBegin)
            {
                phase = TouchPhase.Began;
                f.PendingBegin = false;
                // A new touch has zero delta even if it moved before this latch: began at x 10,
                // moved to 14, it reports 14 and delta 0.
                previous = f.PendingPosition;
            }
            else if (f.PendingCancel) phase = TouchPhase.Canceled;
            else if (f.PendingEnd) phase = TouchPhase.Ended;
            else phase = f.PendingPosition != f.Position ? TouchPhase.Moved : TouchPhase.Stationary;

            f.Position = f.PendingPosition;
            touches.Add(new Touch { fingerId = f.Id, position = f.Position, deltaPosition = f.Position - previous, phase = phase, tapCount = 1 });
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) finished.Add(f.Id);
        }
        foreach (var id in finished) fingers.Remove(id); // the id is free for the next touch
    }

    void LatchKeys()
    {
        down.Clear();
        up.Clear();
        var deferred = new List<(KeyCode, bool)>();
        foreach (var (key, pressed) in pendingKeys)
        {
            if (pressed)
            {
                // Deferring keeps the order. Down, up, down fed between two frames shows as down,
                // up and down over three latches.
                if (up.Contains(key) || down.Contains(key)) { deferred.Add((key, true)); continue; }
                // A repeated press of a held key adds nothing, so key repeat does not raise
                // GetKeyDown again.
                if (held.Add(key)) down.Add(key);
            }
            else
            {
                if (down.Contains(key) || up.Contains(key)) { deferred.Add((key, false)); continue; } // released next frame
                // Removing the consumed mark hides this release and lets the key's next press be
                // seen normally.
                if (held.Remove(key) && !consumed.Remove(key)) up.Add(key);
            }
        }
        pendingKeys.Clear();
        pendingKeys.AddRange(deferred);
    }

    /// <summary>
    /// Follows the same deferral rule as LatchKeys, with arrays in place of sets and no consumed
    /// state.
    /// </summary>
    void LatchButtons()
    {
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        var deferred = new List<(int, bool)>();
        foreach (var (b, pressed) in pendingButtons)
        {
            if (pressed)
            {
                if (mouseDown[b] || mouseUp[b]) { deferred.Add((b, true)); continue; }
                if (!mouseHeld[b]) { mouseHeld[b] = true; mouseDown[b] = true; }
            }
            else
            {
                if (mouseDown[b] || mouseUp[b]) { deferred.Add((b, false)); continue; }
                if (mouseHeld[b]) { mouseHeld[b] = false; mouseUp[b] = true; }
            }
        }
        pendingButtons.Clear();
        pendingButtons.AddRange(deferred);
    }
}
