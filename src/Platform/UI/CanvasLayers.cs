using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// The stage's drawing layers: every enabled canvas on an active object that starts a layer (a root
/// canvas or one with override sorting), ordered back to front by sort order, ties in tree order.
/// Drawing and hit-testing both walk this list, so what is in front is also hit first.
/// </summary>
internal static class CanvasLayers
{
    /// <summary>The layers back to front.</summary>
    public static List<Canvas> Collect(Stage stage)
    {
        var layers = new List<Canvas>();
        foreach (ScreenObject root in stage.Roots)
        {
            CollectFrom(root, layers);
        }
        // List.Sort is not stable: sort by order, then by the tree-order index collected above.
        var indexed = new List<(Canvas Canvas, int Index)>(layers.Count);
        for (int i = 0; i < layers.Count; i++)
        {
            indexed.Add((layers[i], i));
        }
        indexed.Sort((a, b) =>
        {
            int c = a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        for (int i = 0; i < indexed.Count; i++)
        {
            layers[i] = indexed[i].Canvas;
        }
        return layers;
    }

    /// <summary>The canvas on <paramref name="obj"/> that starts a new layer below a parent layer, or null.</summary>
    public static Canvas? NestedLayerCanvas(ScreenObject obj)
    {
        foreach (Component c in obj.Components)
        {
            if (c is Canvas { OverrideSorting: true } canvas && canvas.IsActiveAndEnabled)
            {
                return canvas;
            }
        }
        return null;
    }

    private static void CollectFrom(ScreenObject obj, List<Canvas> layers, bool underCanvas = false)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        bool hasCanvas = underCanvas;
        foreach (Component c in obj.Components)
        {
            if (c is Canvas canvas && canvas.IsActiveAndEnabled)
            {
                if (!underCanvas || canvas.OverrideSorting)
                {
                    layers.Add(canvas);
                }
                hasCanvas = true;
                break;
            }
        }
        foreach (ScreenObject child in obj.Children)
        {
            CollectFrom(child, layers, hasCanvas);
        }
    }
}
