using KitLens.Platform;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;

/// <summary>
/// Brings the canvas it manages in front of every other canvas on screen. Panels that must stay alive
/// (the loading overlay, the popup, the tooltip, the file browser, the consent screens, the keyboard) call
/// <see cref="ForceToTop"/> whenever they open.
/// </summary>
public sealed class CanvasForceTopSort : Component
{
    /// <summary>The canvas whose sort order <see cref="ForceToTop"/> raises; when empty at start, the canvas on this object.</summary>
    public Canvas? myCanvas;

    /// <summary>
    /// Sets <see cref="myCanvas"/>'s sort order one above the highest order of every other canvas on an active
    /// object, counting from 0 (so never below 1), and at most <see cref="Canvas.MaxSortOrder"/>, where it
    /// ties. Its own previous order plays no part, so it may move down. Does nothing without a canvas.
    /// </summary>
    public void ForceToTop()
    {
        Canvas? target = myCanvas ?? GetComponent<Canvas>();
        if (target is null)
        {
            return;
        }
        int highest = 0;
        foreach (Canvas canvas in Engine.Stage.FindAll<Canvas>())
        {
            if (canvas != target && canvas.SortOrder > highest)
            {
                highest = canvas.SortOrder;
            }
        }
        target.SortOrder = highest >= Canvas.MaxSortOrder ? Canvas.MaxSortOrder : highest + 1;
    }

    protected override void OnStart()
    {
        myCanvas ??= GetComponent<Canvas>();
    }
}
