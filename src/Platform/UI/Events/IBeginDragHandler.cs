namespace KitLens.Platform.UI.Events;

/// <summary>Called when a press on the object moves beyond the drag threshold. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
