namespace Quorvane.Engine.UI;

// A finger that moves further than EventSystem.dragThreshold from where it pressed starts a drag
// on the first object, from the pressed element up through its parents, with an IDragHandler.
// The drag takes over: the pressed control gets its pointer-up at once and no click. Without a
// drag handler the press stays a press and clicks when lifted over the same control.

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
