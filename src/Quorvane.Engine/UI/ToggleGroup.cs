namespace Quorvane.Engine.UI;

/// <summary>
/// Keeps at most one of its live toggles on; a tap cannot turn the one that is on off unless
/// <see cref="allowSwitchOff"/>. Members are the live toggles whose <see cref="Toggle.group"/> is this.
/// </summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles =>
        (gameObject?.Engine ?? Engine.Current).Registry.Live<Toggle>().Where(t => t.group == this).ToList();

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles) t.isOn = false;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles)
            if (t != on && t.isOn) t.isOn = false;
    }
}
