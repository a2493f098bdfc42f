namespace KitLens.Platform.UI.Events;

/// <summary>Called when Return is pressed while the object is selected. Events bubble to the nearest ancestor that implements the handler.</summary>
public interface ISubmitHandler
{
    void OnSubmit(BaseEventData eventData);
}
