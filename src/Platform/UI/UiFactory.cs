using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Scene;

namespace KitLens.Platform.UI;

/// <summary>
/// Builds common widgets in the shared <see cref="Theme"/> for screens written in code and for tests.
/// Every method creates one object named <c>name</c> under <c>parent</c> (centre-anchored, 100 x 100
/// unless said otherwise) and returns its main component; position it through its Transform.
/// </summary>
public static partial class UiFactory
{
    /// <summary>A root canvas scaled from the theme's reference resolution, filling the window.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var obj = new ScreenObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        CanvasScaler scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Theme.ReferenceResolution;
        scaler.MatchWidthOrHeight = Theme.MatchWidthOrHeight;
        return canvas;
    }

    /// <summary>A plain object with only a rect.</summary>
    public static RectTransform Empty(ScreenObject parent, string name, Rect? rect = null)
    {
        var obj = new ScreenObject(name, parent);
        if (rect is Rect r)
        {
            Place(obj.Transform, r);
        }
        return obj.Transform;
    }

    /// <summary>A rounded panel in <paramref name="color"/> (the surface colour by default), with a hairline border when <paramref name="border"/>.</summary>
    public static Image Panel(ScreenObject parent, string name, Color? color = null, float? cornerRadius = null, bool border = false)
    {
        var obj = new ScreenObject(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Color = color ?? Theme.Surface;
        image.CornerRadius = cornerRadius ?? Theme.CornerRadius;
        if (border)
        {
            image.BorderWidth = Theme.BorderWidth;
            image.BorderColor = Theme.Border;
        }
        return image;
    }

    /// <summary>A text label in the body size and primary text colour unless told otherwise; it does not take pointer input.</summary>
    public static Text Label(ScreenObject parent, string name, string text, float? fontSize = null, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var obj = new ScreenObject(name, parent);
        Text label = obj.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize ?? Theme.FontSizeBody;
        label.Color = color ?? Theme.TextPrimary;
        label.Alignment = alignment;
        label.FontStyle = style;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>An icon from <see cref="Icons"/>, centred in a square rect of the icon size.</summary>
    public static Text IconLabel(ScreenObject parent, string name, string icon, float? size = null, Color? color = null)
    {
        Text label = Label(parent, name, icon, size ?? Theme.IconSize, color ?? Theme.TextSecondary, TextAnchor.MiddleCenter);
        label.Font = FontFace.Icons;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        float side = size ?? Theme.IconSize;
        label.Transform.SizeDelta = new Vector2(side, side);
        return label;
    }

    /// <summary>A frame without fill: only a border of <paramref name="width"/> in <paramref name="color"/> (for boxes over photos).</summary>
    public static Image Frame(ScreenObject parent, string name, Color color, float width = 2f, float cornerRadius = 0f)
    {
        Image image = Panel(parent, name, Color.Clear, cornerRadius);
        image.BorderColor = color;
        image.BorderWidth = width;
        return image;
    }

    /// <summary>A picture (or a plain colour without one).</summary>
    public static Image Image(ScreenObject parent, string name, Sprite? sprite = null, Color? color = null, bool preserveAspect = false)
    {
        var obj = new ScreenObject(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.PreserveAspect = preserveAspect;
        return image;
    }

    /// <summary>A texture shown whole (or a part by uv rect).</summary>
    public static RawImage RawImage(ScreenObject parent, string name, Texture2D? texture, Rect? uvRect = null)
    {
        var obj = new ScreenObject(name, parent);
        RawImage raw = obj.AddComponent<RawImage>();
        raw.Texture = texture;
        if (uvRect is Rect uv)
        {
            raw.UvRect = uv;
        }
        return raw;
    }

    /// <summary>A panel whose children are clipped to it (for viewports and lists).</summary>
    public static RectMask MaskedPanel(ScreenObject parent, string name, Color? color = null, float? cornerRadius = null)
    {
        Image panel = Panel(parent, name, color, cornerRadius);
        RectMask mask = panel.Object.AddComponent<RectMask>();
        mask.CornerRadius = panel.CornerRadius;
        return mask;
    }

    /// <summary>Places a rect by its lower-left corner and size in the parent's space, anchored at the parent's lower-left.</summary>
    public static void Place(RectTransform rect, Rect area)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(area.X, area.Y);
        rect.SizeDelta = new Vector2(area.Width, area.Height);
    }

    /// <summary>Stretches a rect over its parent with <paramref name="inset"/> on every side.</summary>
    public static void Fill(RectTransform rect, float inset = 0f)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.Half;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>Anchors a rect to the top-left of its parent at (<paramref name="x"/>, <paramref name="y"/>) down from the top, with a size.</summary>
    public static void PlaceTopLeft(RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
    }
}
