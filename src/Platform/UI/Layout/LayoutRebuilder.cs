namespace KitLens.Platform.UI.Layout;

/// <summary>Asks the layout pass for work that a plain rect change does not announce.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Marks the layout at <paramref name="rect"/> for the next layout pass even when the rect itself did
    /// not change: call it when what an element reports changes (a text's content, a layout element's sizes).
    /// The pass re-lays the highest chain of layout groups above the rect and everything below.
    /// </summary>
    public static void MarkForRebuild(RectTransform rect) => rect.Object.Stage.Layout.MarkForRebuild(rect);

    /// <summary>Runs the layout of <paramref name="rect"/>'s chain now, for code that reads sizes before the pass.</summary>
    public static void RebuildNow(RectTransform rect) => rect.Object.Stage.Layout.RebuildNow(rect);
}
