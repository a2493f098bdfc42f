using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>Keeps the control it sits on interactable only while the strip holds any image.</summary>
public sealed class ThumbnailsListener : Component
{
    public void ToggleSelectable()
    {
        Selectable? control = GetComponent<Selectable>();
        ThumbnailsPanel? strip = Inventory.instance?.thumbnailsPanel;
        if (control is not null)
        {
            control.Interactable = strip is not null && strip.imagesData.Count > 0;
        }
    }

    protected override void OnEnable() => ThumbnailsPanel.OnImageDataUpdated += ToggleSelectable;

    protected override void OnDisable() => ThumbnailsPanel.OnImageDataUpdated -= ToggleSelectable;
}
