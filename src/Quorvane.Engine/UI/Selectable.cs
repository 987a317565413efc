using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Base of the controls. <see cref="interactable"/> only changes the look (the tint of
/// <see cref="targetGraphic"/>); what a disabled control does with a press is up to each control.
/// Event handlers are not copied to clones.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    Graphic _target;

    public Color normalColor = Color.white;
    /// <summary>While the mouse is over it (desktop).</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the control's state (the Graphic on the same object unless set).</summary>
    public Graphic targetGraphic
    {
        get => _target != null ? _target : _target = GetComponent<Graphic>();
        set
        {
            if (_target != null && _target != value) _target.tint = Color.white;
            _target = value;
            ApplyTint();
        }
    }

    /// <summary>True while a finger that pressed this control is down.</summary>
    public bool isPressed { get; private set; }

    /// <summary>True while the mouse pointer is over it.</summary>
    public bool isHighlighted
    {
        get => _highlighted;
        internal set
        {
            _highlighted = value;
            ApplyTint();
        }
    }
    bool _highlighted;

    public Color CurrentTint => !_interactable ? disabledColor : isPressed ? pressedColor : _highlighted ? highlightedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        isPressed = false;
        _highlighted = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        var g = targetGraphic;
        if (g != null) g.tint = CurrentTint;
    }
}
