namespace KitLens.Platform.UI.Events;

/// <summary>
/// Called for each step of a pinch that began over the object. The handler is found when the pinch begins
/// (bubbling to the nearest ancestor that implements it) and keeps the whole gesture, wherever the fingers go.
/// </summary>
public interface IPinchHandler
{
    void OnPinch(PinchEventData eventData);
}
