using KitLens.Platform.Mathematics;
using KitLens.Platform.Media;
using KitLens.Platform.Rendering;
using KitLens.Platform.Scene;
using SkiaSharp;

namespace KitLens.Platform.UI;

/// <summary>
/// Draws a <see cref="Sprite"/> tinted by the colour, or a plain colour when there is no sprite.
/// <see cref="CornerRadius"/> rounds the corners (of the colour or the picture). Sliced images keep the
/// sprite's border at its size; filled images show <see cref="FillAmount"/> (clamped 0..1) of the picture.
/// Sampling follows the texture's filter mode.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Sprite pixels per reference unit at which a sprite is shown at its native size.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    [Designer] private Sprite? _sprite;
    [Designer] private ImageType _type = ImageType.Simple;
    [Designer] private FillMethod _fillMethod = FillMethod.Horizontal;
    [Designer] private int _fillOrigin;
    [Designer] private bool _fillClockwise = true;
    [Designer] private float _fillAmount = 1f;
    [Designer] private bool _preserveAspect;
    [Designer] private float _cornerRadius;
    [Designer] private bool _fillCenter = true;
    [Designer] private float _borderWidth;
    [Designer] private Color _borderColor = Color.Black;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetDirty();
                if (IsCreated && !IsDestroyed)
                {
                    Transform.MarkLayoutDirty();
                }
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the values per method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>For radial fills: whether the sweep runs clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value);
    }

    /// <summary>The shown fraction of a filled image, clamped to 0..1 (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Fits a simple or filled picture inside the rect with its own aspect ratio, centred.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>Radius of rounded corners in reference units (0 for square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => Set(ref _cornerRadius, Math.Max(0f, value));
    }

    /// <summary>Width of a border drawn inside the rect's edge (following rounded corners), in reference units; 0 for none.</summary>
    public float BorderWidth
    {
        get => _borderWidth;
        set => Set(ref _borderWidth, Math.Max(0f, value));
    }

    /// <summary>Colour of the border; it is not tinted by state transitions.</summary>
    public Color BorderColor
    {
        get => _borderColor;
        set => Set(ref _borderColor, value);
    }

    /// <summary>For sliced images: whether the middle part is drawn.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    /// <summary>The sprite's width at the reference pixels per unit, or -1 without a sprite.</summary>
    public override float PreferredWidth => _sprite is null ? -1f : _sprite.Rect.Width * ReferencePixelsPerUnit / _sprite.PixelsPerUnit;

    public override float PreferredHeight => _sprite is null ? -1f : _sprite.Rect.Height * ReferencePixelsPerUnit / _sprite.PixelsPerUnit;

    /// <summary>Resizes the rect to the sprite's preferred size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            Transform.SizeDelta = new Mathematics.Vector2(PreferredWidth, PreferredHeight);
        }
    }

    protected internal override void OnDraw(DrawContext context)
    {
        if (_type == ImageType.Filled && _fillAmount <= 0f)
        {
            return;
        }
        SKCanvas canvas = context.Canvas;
        SKRect dest = context.Bounds;
        if (_sprite is not null && _preserveAspect && _type != ImageType.Sliced)
        {
            dest = Fit(dest, _sprite.Rect.Width / _sprite.Rect.Height);
        }
        int saved = canvas.Save();
        if (_type == ImageType.Filled && _fillAmount < 1f)
        {
            using SKPath clip = FillClip(dest);
            canvas.ClipPath(clip, antialias: true);
        }
        if (_cornerRadius > 0f)
        {
            using var rounded = new SKRoundRect(dest, Math.Min(_cornerRadius, Math.Min(dest.Width, dest.Height) / 2f));
            if (_sprite is null)
            {
                SKPaint fill = context.Paint(context.Resolve(DrawColor), antialias: true);
                if (DrawColor.A > 0)
                {
                    canvas.DrawRoundRect(rounded, fill);
                }
                DrawBorder(context, dest);
                canvas.RestoreToCount(saved);
                return;
            }
            canvas.ClipRoundRect(rounded, antialias: true);
        }
        if (_sprite is null)
        {
            if (DrawColor.A > 0)
            {
                SKPaint fill = context.Paint(context.Resolve(DrawColor));
                canvas.DrawRect(dest, fill);
            }
        }
        else
        {
            DrawSprite(context, _sprite, dest);
        }
        DrawBorder(context, dest);
        canvas.RestoreToCount(saved);
    }

    private void DrawBorder(DrawContext context, SKRect dest)
    {
        if (_borderWidth <= 0f || _borderColor.A <= 0f)
        {
            return;
        }
        float half = _borderWidth / 2f;
        SKRect inner = SKRect.Inflate(dest, -half, -half);
        if (inner.Width <= 0 || inner.Height <= 0)
        {
            return;
        }
        SKPaint stroke = context.Paint(context.Resolve(_borderColor), _cornerRadius > 0, SKPaintStyle.Stroke, _borderWidth);
        if (_cornerRadius > 0f)
        {
            float radius = Math.Max(0f, Math.Min(_cornerRadius, Math.Min(dest.Width, dest.Height) / 2f) - half);
            context.Canvas.DrawRoundRect(inner, radius, radius, stroke);
        }
        else
        {
            context.Canvas.DrawRect(inner, stroke);
        }
    }

    private void DrawSprite(DrawContext context, Sprite sprite, SKRect dest)
    {
        Texture2D texture = sprite.Texture;
        using SKColorFilter? tint = context.TintFilter(DrawColor);
        SKPaint paint = context.Paint(SKColors.White);
        paint.ColorFilter = tint;
        // Sprite rects count rows from the bottom; the Skia image's rows run from the top.
        var source = SKRect.Create(sprite.Rect.X, texture.Height - sprite.Rect.YMax, sprite.Rect.Width, sprite.Rect.Height);
        if (_type != ImageType.Sliced || sprite.Border.IsEmpty)
        {
            if (TextureLevels.TryDrawExact(context.Canvas, texture, source, dest, paint))
            {
                return;
            }
            float drawScale = context.PixelScale * Math.Min(dest.Width / source.Width, dest.Height / source.Height);
            SKImage level = TextureLevels.ForDrawing(texture, drawScale, out float fx, out float fy);
            var scaled = new SKRect(source.Left * fx, source.Top * fy, source.Right * fx, source.Bottom * fy);
            context.Canvas.DrawImage(level, scaled, dest, TextureLevels.Sampling(texture, level), paint);
            return;
        }
        SKImage image = texture.GetSkImage();
        SKSamplingOptions sampling = texture.GetSamplingOptions();
        float scale = ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        SpriteBorder b = sprite.Border;
        float left = b.Left * scale, right = b.Right * scale, top = b.Top * scale, bottom = b.Bottom * scale;
        // Borders wider than the rect shrink together.
        float sx = left + right > dest.Width && left + right > 0 ? dest.Width / (left + right) : 1f;
        float sy = top + bottom > dest.Height && top + bottom > 0 ? dest.Height / (top + bottom) : 1f;
        left *= sx;
        right *= sx;
        top *= sy;
        bottom *= sy;
        float[] srcX = [source.Left, source.Left + b.Left, source.Right - b.Right, source.Right];
        float[] srcY = [source.Top, source.Top + b.Top, source.Bottom - b.Bottom, source.Bottom];
        float[] dstX = [dest.Left, dest.Left + left, dest.Right - right, dest.Right];
        float[] dstY = [dest.Top, dest.Top + top, dest.Bottom - bottom, dest.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter)
                {
                    continue;
                }
                var s = new SKRect(srcX[col], srcY[row], srcX[col + 1], srcY[row + 1]);
                var d = new SKRect(dstX[col], dstY[row], dstX[col + 1], dstY[row + 1]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0)
                {
                    context.Canvas.DrawImage(image, s, d, sampling, paint);
                }
            }
        }
    }

    /// <summary>The clip that shows <see cref="FillAmount"/> of <paramref name="r"/> (y down).</summary>
    private SKPath FillClip(SKRect r)
    {
        var path = new SKPath();
        float a = _fillAmount;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                path.AddRect(_fillOrigin == 1
                    ? new SKRect(r.Right - (r.Width * a), r.Top, r.Right, r.Bottom)
                    : new SKRect(r.Left, r.Top, r.Left + (r.Width * a), r.Bottom));
                break;
            case FillMethod.Vertical:
                path.AddRect(_fillOrigin == 1
                    ? new SKRect(r.Left, r.Top, r.Right, r.Top + (r.Height * a))
                    : new SKRect(r.Left, r.Bottom - (r.Height * a), r.Right, r.Bottom));
                break;
            default:
                // Skia angles: 0 at the right, growing clockwise on screen (y down).
                float start = (_fillOrigin & 3) switch
                {
                    0 => 90f,
                    1 => 0f,
                    2 => 270f,
                    _ => 180f,
                };
                float sweep = 360f * a * (_fillClockwise ? 1f : -1f);
                float radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height));
                var oval = new SKRect(r.MidX - radius, r.MidY - radius, r.MidX + radius, r.MidY + radius);
                path.MoveTo(r.MidX, r.MidY);
                path.ArcTo(oval, start, sweep, forceMoveTo: false);
                path.Close();
                break;
        }
        return path;
    }

    private static SKRect Fit(SKRect r, float aspect)
    {
        if (!(aspect > 0) || r.Height <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return SKRect.Create(r.MidX - (w / 2f), r.Top, w, r.Height);
        }
        float h = r.Width / aspect;
        return SKRect.Create(r.Left, r.MidY - (h / 2f), r.Width, h);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
