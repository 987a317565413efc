namespace Quorvane.Engine.UI;

// Components implementing these get pointer events from the event system. A press goes to the
// first object, from the top-most UI element under the finger up through its parents, that has a
// handler; every handler component on that object is called.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Called when a finger is lifted over the same object it pressed.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
