namespace KitLens.Platform.UI.Events;

/// <summary>Called when the pointer leaves the object's rect. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
