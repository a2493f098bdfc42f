namespace KitLens.Platform.UI.Events;

/// <summary>Called when the object becomes the current selection. Sent to the selected object only.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
