using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;
using KitLens.Platform.UI;
using KitLens.Platform.UI.Layout;

namespace TARVIKFileBrowser;

/// <summary>Configures one screen element of a given kind in a single call, in the order each member lists.</summary>
public static partial class ComponentSetter
{
    /// <summary>
    /// Parent, anchors (x, y lower; z, w upper), pivot, position relative to the anchors (x, y), size beyond
    /// the anchors (z, w), no rotation, local scale 1. With anchors (0, 1, 1, 1), position and size
    /// (0, -50, 0, 25) and pivot (0, 1) the element is a full-width band 25 high whose top lies 50 below the parent's top.
    /// </summary>
    public static void Placement(
        ScreenObject target,
        ScreenObject? parent,
        (float X, float Y, float Z, float W) anchorMinMax,
        (float X, float Y, float Z, float W) posSizeMinMax,
        Vector2 pivot)
    {
        target.SetParent(parent, keepWorldPosition: false);
        RectTransform rect = target.Transform;
        rect.AnchorMin = new Vector2(anchorMinMax.X, anchorMinMax.Y);
        rect.AnchorMax = new Vector2(anchorMinMax.Z, anchorMinMax.W);
        rect.Pivot = pivot;
        rect.AnchoredPosition = new Vector2(posSizeMinMax.X, posSizeMinMax.Y);
        rect.SizeDelta = new Vector2(posSizeMinMax.Z, posSizeMinMax.W);
        rect.RotationZ = 0f;
        rect.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Text, size, colour, alignment, whether it catches the pointer, rich text (this toolkit draws text plainly,
    /// so markup stays as typed), overflow: horizontal true runs past the edge and false wraps, vertical true runs
    /// past the edge and false truncates; font style.
    /// </summary>
    public static void Text(Text target, string txt, float size, Color color, TextAnchor anchor, bool richText, bool hOverFlow, bool vOverFlow, bool rayCast, FontStyle style)
    {
        _ = richText;
        target.Value = txt;
        target.FontSize = size;
        target.Color = color;
        target.Alignment = anchor;
        target.RaycastTarget = rayCast;
        target.HorizontalOverflow = hOverFlow ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        target.VerticalOverflow = vOverFlow ? VerticalWrapMode.Overflow : VerticalWrapMode.Truncate;
        target.FontStyle = style;
    }

    /// <summary>Picture, colour, draw type, whether it catches the pointer, keep aspect; the centre is always filled.</summary>
    public static void Image(Image target, Sprite? sprite, Color color, ImageType type, bool raycastTarget, bool asp)
    {
        target.Sprite = sprite;
        target.Color = color;
        target.Type = type;
        target.RaycastTarget = raycastTarget;
        target.PreserveAspect = asp;
        target.FillCenter = true;
    }

    /// <summary>Outline colour and offset (dis, dis); the outline keeps its own opacity.</summary>
    public static void OutLine(Outline target, Color color, float dis)
    {
        target.EffectColor = color;
        target.EffectDistance = new Vector2(dis, dis);
    }

    /// <summary>Minimum width and height, and whether automatic layout ignores the element.</summary>
    public static void LayoutHints(LayoutElement target, float minW, float minH, bool ignore)
    {
        target.MinWidth = minW;
        target.MinHeight = minH;
        target.IgnoreLayout = ignore;
    }
}
