namespace KitLens.Platform.UI.Events;

/// <summary>Called when the wheel turns over the object. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
