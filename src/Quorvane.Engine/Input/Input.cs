/*
 * Gives game code static access to input by forwarding each member to the InputState of
 * Engine.Current. The engine is looked up on every call and nothing is cached here, so with
 * several engines the answers follow whichever is current. Values are those of that engine's last
 * latch, so events fed since then don't show yet.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>Input of the current frame. Screen pixels, y up from the bottom-left.</summary>
public static class Input
{
    static InputState State => Engine.Current.Input;

    public static int touchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> touches => State.Touches;
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool anyKeyDown => State.AnyKeyDown;
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    /// <summary>Text typed this frame ('\b' backspace, '\n' return).</summary>
    public static string inputString => State.InputString;
    public static Vector2 mousePosition => State.MousePosition;
    public static Vector2 mouseScrollDelta => State.MouseScrollDelta;
}
