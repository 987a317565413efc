using System.Numerics;

namespace Quorvane.Desktop.Input;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct PointerTouch(int FingerId, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>
/// Turns the mouse into touches: the left button is finger 0, and the wheel becomes a two-finger
/// pinch (fingers 1 and 2) around the pointer that spreads on wheel-up and closes on wheel-down,
/// ending a moment after the wheel stops. The pinch ends as cancelled, not lifted, so scrolling over
/// a button never clicks it. Positions are engine screen pixels (y up).
/// </summary>
public sealed class PointerTouches
{
    public const int MouseFinger = 0;
    public const float PinchStartHalfSpan = 60f;
    public const float PinchPixelsPerNotch = 24f;
    public const float PinchMinHalfSpan = 8f;
    public const float PinchIdleSeconds = 0.25f;

    readonly List<PointerTouch> _touches = new();
    bool _mouseDown;
    Vector2 _mousePos;

    bool _pinching;
    Vector2 _pinchCentre;
    float _halfSpan;
    float _pendingNotches;
    float _idle;

    /// <summary>Advances one frame from the raw mouse state and returns the touches of this frame.</summary>
    public PointerTouch[] Update(Vector2 mouse, bool buttonDown, float wheel, float deltaSeconds)
    {
        _touches.Clear();
        UpdateMouse(mouse, buttonDown);
        UpdatePinch(mouse, wheel, deltaSeconds);
        return _touches.ToArray();
    }

    void UpdateMouse(Vector2 mouse, bool down)
    {
        if (down && !_mouseDown)
            _touches.Add(new PointerTouch(MouseFinger, mouse, Vector2.Zero, PointerPhase.Began));
        else if (down)
        {
            Vector2 d = mouse - _mousePos;
            _touches.Add(new PointerTouch(MouseFinger, mouse, d,
                d == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved));
        }
        else if (_mouseDown)
            _touches.Add(new PointerTouch(MouseFinger, mouse, mouse - _mousePos, PointerPhase.Ended));
        _mouseDown = down;
        _mousePos = mouse;
    }

    void UpdatePinch(Vector2 mouse, float wheel, float dt)
    {
        if (!_pinching)
        {
            if (wheel == 0) return;
            _pinching = true;
            _pinchCentre = mouse;
            _halfSpan = PinchStartHalfSpan;
            _pendingNotches = wheel;
            _idle = 0;
            AddPinch(Vector2.Zero, PointerPhase.Began);
            return;
        }

        _pendingNotches += wheel;
        _idle = wheel == 0 ? _idle + dt : 0;
        if (_pendingNotches != 0)
        {
            float before = _halfSpan;
            _halfSpan = MathF.Max(PinchMinHalfSpan, _halfSpan + _pendingNotches * PinchPixelsPerNotch);
            _pendingNotches = 0;
            AddPinch(new Vector2(_halfSpan - before, 0), PointerPhase.Moved);
        }
        else if (_idle >= PinchIdleSeconds)
        {
            AddPinch(Vector2.Zero, PointerPhase.Canceled);
            _pinching = false;
        }
        else AddPinch(Vector2.Zero, PointerPhase.Stationary);
    }

    // Finger 1 sits left of the centre and finger 2 right; a spread moves them apart by the same amount.
    void AddPinch(Vector2 spread, PointerPhase phase)
    {
        var offset = new Vector2(_halfSpan, 0);
        _touches.Add(new PointerTouch(1, _pinchCentre - offset, -spread, phase));
        _touches.Add(new PointerTouch(2, _pinchCentre + offset, spread, phase));
    }
}
