using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>
/// Keeps the control it sits on interactable only while the strip holds any image; with
/// <see cref="countCells"/>, while it holds any cell at all, so that a cell whose file failed can still be deleted.
/// </summary>
public sealed class ThumbnailsListener : Component
{
    /// <summary>Counts every cell, also one still loading or whose file failed, instead of loaded images only.</summary>
    public bool countCells;

    public void ToggleSelectable()
    {
        Selectable? control = GetComponent<Selectable>();
        ThumbnailsPanel? strip = Inventory.instance?.thumbnailsPanel;
        if (control is not null)
        {
            control.Interactable = strip is not null && (countCells ? strip.CellCount > 0 : strip.imagesData.Count > 0);
        }
    }

    protected override void OnEnable() => ThumbnailsPanel.OnImageDataUpdated += ToggleSelectable;

    protected override void OnDisable() => ThumbnailsPanel.OnImageDataUpdated -= ToggleSelectable;
}
