namespace Quorvane.Engine.UI;

/// <summary>
/// An on/off switch. A tap flips it when interactable; <see cref="graphic"/> (the check mark) is
/// shown only while on. In a <see cref="ToggleGroup"/>, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup _group;

    public UIEvent<bool> onValueChanged = new();

    /// <summary>Shown while on.</summary>
    public Graphic graphic;

    public ToggleGroup group
    {
        get => _group;
        set
        {
            _group = value;
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable) return;
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }
}
