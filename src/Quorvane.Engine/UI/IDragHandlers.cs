namespace Quorvane.Engine.UI;

// A finger that moves further than EventSystem.dragThreshold from where it pressed starts a drag
// on the first object, from the pressed element up through its parents, with an IDragHandler.
// A drag cancels the click; the press still gets its pointer-up.

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Gets the mouse wheel while the pointer is over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
