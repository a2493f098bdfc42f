using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Rendering;
using KitLens.Platform.Scene;
using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>
/// Draws a <see cref="Texture2D"/> (or a plain colour without one) over the rect, showing the part
/// <see cref="UvRect"/> of it (fractions of the texture, y up; beyond 0..1 the texture's wrap mode applies).
/// </summary>
public sealed class RawImage : Graphic
{
    [Designer] private Texture2D? _texture;
    [Designer] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (!ReferenceEquals(_texture, value))
            {
                _texture = value;
                SetDirty();
            }
        }
    }

    /// <summary>The shown part of the texture in fractions, (0, 0, 1, 1) for all of it.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetDirty();
            }
        }
    }

    public override float PreferredWidth => _texture?.Width ?? -1f;

    public override float PreferredHeight => _texture?.Height ?? -1f;

    protected internal override void OnDraw(DrawContext context)
    {
        SKRect dest = context.Bounds;
        if (_texture is null)
        {
            SKPaint fill = context.Paint(context.Resolve(DrawColor));
            context.Canvas.DrawRect(dest, fill);
            return;
        }
        if (_uvRect.Width == 0 || _uvRect.Height == 0)
        {
            return;
        }
        SKImage image = _texture.GetSkImage();
        SKSamplingOptions sampling = _texture.GetSamplingOptions();
        using SKColorFilter? tint = context.TintFilter(DrawColor);
        int w = _texture.Width;
        int h = _texture.Height;
        bool inside = _uvRect.XMin >= 0 && _uvRect.YMin >= 0 && _uvRect.XMax <= 1 && _uvRect.YMax <= 1 && _uvRect.Width > 0 && _uvRect.Height > 0;
        if (inside)
        {
            var source = SKRect.Create(_uvRect.X * w, (1f - _uvRect.YMax) * h, _uvRect.Width * w, _uvRect.Height * h);
            SKPaint paint = context.Paint(SKColors.White);
            paint.ColorFilter = tint;
            if (TextureLevels.TryDrawExact(context.Canvas, _texture, source, dest, paint))
            {
                return;
            }
            float drawScale = context.PixelScale * Math.Min(dest.Width / source.Width, dest.Height / source.Height);
            SKImage level = TextureLevels.ForDrawing(_texture, drawScale, out float fx, out float fy);
            var scaled = new SKRect(source.Left * fx, source.Top * fy, source.Right * fx, source.Bottom * fy);
            context.Canvas.DrawImage(level, scaled, dest, TextureLevels.Sampling(_texture, level), paint);
            return;
        }
        // Image pixel (px, py) with py from the top maps to the rect point: the uv rect spans the whole rect.
        float sx = dest.Width / (_uvRect.Width * w);
        float sy = dest.Height / (_uvRect.Height * h);
        SKMatrix matrix = SKMatrix.CreateScaleTranslation(
            sx,
            sy,
            -_uvRect.X * dest.Width / _uvRect.Width,
            dest.Height - ((1f - _uvRect.Y) * dest.Height / _uvRect.Height));
        SKShaderTileMode tile = _texture.GetTileMode();
        using SKShader shader = image.ToShader(tile, tile, sampling, matrix);
        SKPaint shaded = context.Paint(SKColors.White);
        shaded.Shader = shader;
        shaded.ColorFilter = tint;
        context.Canvas.DrawRect(dest, shaded);
    }
}
