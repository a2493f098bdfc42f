using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;
using KitLens.Platform.UI.Layout;

namespace KitLens.Platform.Tests.UI.Layout;

/// <summary>Builds small layout trees and reads rects back as (x from the parent's left, y from its top, width, height).</summary>
internal static class LayoutFixture
{
    public static ScreenObject Panel(string name, float width, float height, ScreenObject? parent = null)
    {
        var obj = new ScreenObject(name, parent);
        obj.Transform.AnchorMin = new Vector2(0, 1);
        obj.Transform.AnchorMax = new Vector2(0, 1);
        obj.Transform.Pivot = new Vector2(0, 1);
        obj.Transform.SizeDelta = new Vector2(width, height);
        obj.Transform.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    /// <summary>A child with a layout element; negative values are left unset.</summary>
    public static ScreenObject Child(ScreenObject parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float minH = -1, float prefH = -1, float flexH = -1)
    {
        var obj = new ScreenObject(name, parent);
        obj.Transform.SizeDelta = new Vector2(100, 40);
        LayoutElement e = obj.AddComponent<LayoutElement>();
        e.MinWidth = minW;
        e.PreferredWidth = prefW;
        e.FlexibleWidth = flexW;
        e.MinHeight = minH;
        e.PreferredHeight = prefH;
        e.FlexibleHeight = flexH;
        return obj;
    }

    /// <summary>The rect of <paramref name="obj"/> measured from its parent's top-left corner, rounded to 0.01.</summary>
    public static (float X, float Top, float W, float H) Placed(ScreenObject obj)
    {
        Rect parent = obj.Parent!.Transform.Rect;
        Vector2 local = obj.Transform.LocalPosition;
        Rect own = obj.Transform.Rect;
        float x = local.X + own.XMin - parent.XMin;
        float top = parent.YMax - (local.Y + own.YMax);
        return (R(x), R(top), R(own.Width), R(own.Height));
    }

    private static float R(float v) => MathF.Round(v * 100f) / 100f;
}
