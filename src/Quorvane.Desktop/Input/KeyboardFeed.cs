using System.Text;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop.Input;

/// <summary>What the window's last event poll reported about the keyboard (raylib key codes).</summary>
public interface IKeyboardPoll
{
    /// <summary>The next key pressed during the poll, in order, or 0 when none is left.</summary>
    int NextKeyPressed();
    /// <summary>The next character typed during the poll, in order, or 0 when none is left.</summary>
    int NextCharPressed();
    bool IsKeyDown(int key);
    /// <summary>The key's auto-repeat fired during the poll (it is held).</summary>
    bool IsKeyRepeated(int key);
}

/// <summary>
/// Turns each poll's keyboard queues into engine key events and typed text. Every press of the
/// poll's queue counts, also one already released by the time of the poll (a key tapped between
/// two frames), so fast typing loses nothing at a low frame rate; the engine shows such a press
/// one frame down and the next up.
/// </summary>
public sealed class KeyboardFeed
{
    const int Backspace = (int)KeyboardKey.Backspace, Enter = (int)KeyboardKey.Enter, KeypadEnter = (int)KeyboardKey.KpEnter;

    readonly IReadOnlyDictionary<int, KeyCode> _keys;
    readonly HashSet<int> _held = new();
    readonly List<int> _pressed = new();
    readonly StringBuilder _typed = new();

    public KeyboardFeed(IReadOnlyDictionary<int, KeyCode> keys) => _keys = keys;

    public void Feed(InputState input, IKeyboardPoll poll)
    {
        _pressed.Clear();
        for (int k = poll.NextKeyPressed(); k != 0; k = poll.NextKeyPressed()) _pressed.Add(k);

        _typed.Clear();
        for (int c = poll.NextCharPressed(); c != 0; c = poll.NextCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(c));

        // Releases of keys held since an earlier poll come first: a key let go and pressed again
        // within one poll is then an up and a new down, in that order.
        foreach (int key in _held.ToArray())
            if (!poll.IsKeyDown(key) || _pressed.Contains(key)) Release(input, key);

        foreach (int key in _pressed)
        {
            if (_held.Contains(key)) Release(input, key); // pressed twice within the poll
            if (_keys.TryGetValue(key, out var code)) input.KeyDown(code);
            _held.Add(key);
            if (key == Backspace) _typed.Append('\b');
            else if (key is Enter or KeypadEnter) _typed.Append('\n');
        }
        // A press already released when the poll ended is let go at once.
        foreach (int key in _pressed)
            if (_held.Contains(key) && !poll.IsKeyDown(key)) Release(input, key);

        // Text editing keys repeat while held, as in a text field.
        if (poll.IsKeyRepeated(Backspace) && !_pressed.Contains(Backspace)) _typed.Append('\b');
        if (_typed.Length > 0) input.TypeText(_typed.ToString());
    }

    void Release(InputState input, int key)
    {
        _held.Remove(key);
        if (_keys.TryGetValue(key, out var code)) input.KeyUp(code);
    }
}
