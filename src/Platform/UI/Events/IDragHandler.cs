namespace KitLens.Platform.UI.Events;

/// <summary>Called when the pointer moves while the object is dragged. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
