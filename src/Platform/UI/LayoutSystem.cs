using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>The frame's layout pass: rebuilds layout groups and fitters whose rects changed.</summary>
internal static class LayoutSystem
{
    public static void MarkDirty(RectTransform rect)
    {
        Engine.RequestRedraw();
    }

    public static void RunPass(Stage stage)
    {
    }
}
