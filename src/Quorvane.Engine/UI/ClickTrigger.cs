/*
 * Passes pointer click, down and up calls on to one event each, dropping the event data, so
 * listeners get no position or button. Dropdown.Show puts one on its blocker to close the list on
 * an outside tap.
 */
namespace Quorvane.Engine.UI;

/// <summary>Makes any UI object clickable: raises <see cref="onPointerClick"/> when tapped.</summary>
public sealed class ClickTrigger : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent onPointerClick = new();
    public UIEvent onPointerDown = new();
    public UIEvent onPointerUp = new();

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke();
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();
}
