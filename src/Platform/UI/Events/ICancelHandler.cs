namespace KitLens.Platform.UI.Events;

/// <summary>Called when Escape is pressed while the object is selected. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface ICancelHandler
{
    void OnCancel(BaseEventData eventData);
}
