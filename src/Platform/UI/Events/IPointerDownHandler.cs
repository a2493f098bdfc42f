namespace KitLens.Platform.UI.Events;

/// <summary>Called when a pointer button goes down over the object. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
