namespace KitLens.Platform.UI.Events;

/// <summary>Called when the button goes down and up over the same object. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
