using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>
/// Keeps the control it sits on (the store button) interactable only while the legend holds a detection that
/// the service can store, one with a transaction id.
/// </summary>
public sealed class ResultListener : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<Selectable>() is Selectable control)
        {
            control.Interactable = !string.IsNullOrEmpty(Legend.instance?.piecesDataset?.tid);
        }
    }
}
