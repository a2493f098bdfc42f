namespace KitLens.Platform.UI.Events;

/// <summary>Called when the object stops being the current selection. Sent to the selected object only.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
