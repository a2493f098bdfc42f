using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Rendering;

/// <summary>
/// What a graphic draws with. The Skia canvas is set up so that the graphic's own rect runs from
/// (0, 0) at its top-left corner to (<see cref="Width"/>, <see cref="Height"/>) at its bottom-right,
/// y counting downward as Skia expects; rotation, scale and the canvas scaler are already applied.
/// </summary>
public sealed class DrawContext
{
    private readonly SKPaint _paint = new();

    internal DrawContext(SKCanvas canvas)
    {
        Canvas = canvas;
    }

    public SKCanvas Canvas { get; internal set; }

    /// <summary>Width of the graphic's rect in its own units.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of the graphic's rect in its own units.</summary>
    public float Height { get; internal set; }

    /// <summary>Product of the alphas of the canvas groups above the graphic.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Device pixels per local unit (the larger axis scale), for hairlines and text hinting.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>The rect as a Skia rect, y down.</summary>
    public SKRect Bounds => new(0, 0, Width, Height);

    /// <summary>Set while an effect (an outline) draws copies of the graphic in its own colour.</summary>
    public Color? OverrideColor { get; internal set; }

    /// <summary>
    /// The Skia colour to draw <paramref name="color"/> with: the effect colour while one is set
    /// (keeping <paramref name="color"/>'s alpha), multiplied by the group alpha.
    /// </summary>
    public SKColor Resolve(Color color)
    {
        Color c = OverrideColor is Color o ? o.WithAlpha(o.A * color.A) : color;
        Color32 b = c.WithAlpha(c.A * Alpha);
        return new SKColor(b.R, b.G, b.B, b.A);
    }

    /// <summary>
    /// A paint shared by all graphics of the frame, reset and set to the given values: use it for one
    /// draw call at a time, do not keep or dispose it.
    /// </summary>
    public SKPaint Paint(SKColor color, bool antialias = false, SKPaintStyle style = SKPaintStyle.Fill, float strokeWidth = 0f)
    {
        _paint.Reset();
        _paint.Color = color;
        _paint.IsAntialias = antialias;
        _paint.Style = style;
        _paint.StrokeWidth = strokeWidth;
        return _paint;
    }

    /// <summary>
    /// A colour filter that tints pictures by <paramref name="color"/> (resolved as in <see cref="Resolve"/>),
    /// or null when the tint is opaque white. The caller disposes it.
    /// </summary>
    public SKColorFilter? TintFilter(Color color)
    {
        SKColor c = Resolve(color);
        return c == SKColors.White ? null : SKColorFilter.CreateBlendMode(c, SKBlendMode.Modulate);
    }
}
