namespace KitLens.Platform.UI.Events;

/// <summary>Called when the button released that went down on this object (wherever the pointer is now). Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
