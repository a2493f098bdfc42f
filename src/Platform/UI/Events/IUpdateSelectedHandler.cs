namespace KitLens.Platform.UI.Events;

/// <summary>Called when every frame while the object is selected, with the frame's key and text events. Sent to the selected object only.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(KeyboardEventData eventData);
}
