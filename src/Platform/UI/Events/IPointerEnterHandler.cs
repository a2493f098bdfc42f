namespace KitLens.Platform.UI.Events;

/// <summary>Called when the pointer enters the object's rect (or a child's). Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
