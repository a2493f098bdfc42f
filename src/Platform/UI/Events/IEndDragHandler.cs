namespace KitLens.Platform.UI.Events;

/// <summary>Called when the button of a drag is released. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
