/*
 * Samples Raylib's mouse and keyboard state once per Feed call and replays it as engine events.
 * The mouse is reported twice: directly as button, move and scroll events, and again as touches
 * made by PointerTouches. Keys and typed text go through KeyboardFeed, which reads Raylib by way
 * of the nested RaylibKeyboard. Button, pinch and held-key state carries over between calls, so
 * one instance has to be fed every frame. CopyFocusedField uses none of that state and asks Raylib
 * directly.
 */
using System.Numerics;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, wheel, keys and typed text into the engine's input between frames.
/// Positions become engine screen pixels (y up from the bottom-left).
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Keyed by the raw Raylib code, as KeyboardFeed looks keys up. ToDictionary throws on a
    /// repeated key, so listing a Raylib key twice in BuildKeys makes this type fail to initialise.
    /// </summary>
    static readonly Dictionary<int, KeyCode> Keys = BuildKeys().ToDictionary(k => (int)k.Item1, k => k.Item2);

    readonly PointerTouches _pointer = new();
    readonly KeyboardFeed _keyboard = new(Keys);
    bool _leftDown;

    public void Feed(InputState input, int screenHeight, float deltaSeconds)
    {
        Vector2 raw = Raylib.GetMousePosition();
        // Raylib measures y down from the top: at height 720, a raw y of 100 becomes 620.
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();

        input.MouseMoved(mouse);
        // The press or release is found by comparing with the previous call, and PointerTouches
        // gets the same value below, so mouse event and touch change in the same frame.
        if (left != _leftDown)
        {
            if (left) input.MouseButtonDown(0); else input.MouseButtonUp(0);
            _leftDown = left;
        }
        foreach (var (button, index) in new[] { (MouseButton.Right, 1), (MouseButton.Middle, 2) })
        {
            if (Raylib.IsMouseButtonPressed(button)) input.MouseButtonDown(index);
            if (Raylib.IsMouseButtonReleased(button)) input.MouseButtonUp(index);
        }
        if (wheel != 0) input.Scroll(new Vector2(0, wheel));

        // The wheel also drives a pinch here: a single notch begins it at a half-span of 60, the
        // next frame moves it to 84, and it is cancelled once the wheel has rested for 0.25
        // seconds.
        foreach (var t in _pointer.Update(mouse, left, wheel, deltaSeconds))
        {
            switch (t.Phase)
            {
                case PointerPhase.Began: input.TouchBegan(t.FingerId, t.Position); break;
                case PointerPhase.Ended: input.TouchEnded(t.FingerId, t.Position); break;
                case PointerPhase.Canceled: input.TouchCanceled(t.FingerId); break;
                // Stationary touches land here too, so a resting finger is reported each frame at
                // an unchanged position.
                default: input.TouchMoved(t.FingerId, t.Position); break;
            }
        }

        _keyboard.Feed(input, RaylibKeyboard.Instance);
    }

    /// <summary>Raylib's queues of the last poll: every press and character, not only the state at the poll.</summary>
    sealed class RaylibKeyboard : IKeyboardPoll
    {
        public static readonly RaylibKeyboard Instance = new();
        /// <summary>
        /// Each call takes one entry off Raylib's queue, so a second reader in the same frame would
        /// steal presses from KeyboardFeed.
        /// </summary>
        public int NextKeyPressed() => (int)Raylib.GetKeyPressed();
        public int NextCharPressed() => Raylib.GetCharPressed();
        public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
        public bool IsKeyRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
    }

    /// <summary>Ctrl+C copies the whole text of the focused field (passwords excepted) to the system clipboard.</summary>
    public static void CopyFocusedField(Quorvane.Engine.UI.InputField field)
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // IsKeyPressed holds only in the frame C goes down, so keeping Ctrl+C held copies once.
        if (field == null || !ctrl || !Raylib.IsKeyPressed(KeyboardKey.C)) return;
        // An empty field returns here too, leaving the clipboard's present content in place.
        if (field.contentType is Quorvane.Engine.UI.ContentType.Password or Quorvane.Engine.UI.ContentType.Pin || string.IsNullOrEmpty(field.text)) return;
        Raylib.SetClipboardText(field.text);
    }

    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
        };
        // These loops rely on both enums numbering each run consecutively: i = 2 pairs C with C
        // here, and Three with Alpha3 comes from i = 3 below.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
