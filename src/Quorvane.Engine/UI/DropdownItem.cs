namespace Quorvane.Engine.UI;

/// <summary>One row of an open <see cref="Dropdown"/>'s list; tapping it picks the option.</summary>
public sealed class DropdownItem : Component, IPointerClickHandler
{
    public Dropdown dropdown { get; internal set; }
    public int index { get; internal set; }
    public Text label { get; internal set; }
    public Image image { get; internal set; }

    public void OnPointerClick(PointerEventData eventData) => dropdown?.Select(index);
}
