namespace Quorvane.Engine.UI;

/// <summary>
/// A pressable control. A button that is not <see cref="Selectable.interactable"/> still raises
/// <see cref="onClick"/>: it only looks disabled, so the handler can explain why the action is unavailable.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    /// <summary>Raises <see cref="onClick"/> as a tap would.</summary>
    public void Press() => onClick.Invoke();

    public void OnPointerClick(PointerEventData eventData) => Press();
}
