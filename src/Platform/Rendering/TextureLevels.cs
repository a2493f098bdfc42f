using System.Runtime.CompilerServices;
using KitLens.Platform.Media;
using SkiaSharp;

namespace KitLens.Platform.Rendering;

/// <summary>
/// Smaller copies of textures for drawing them smaller than their size (a 4000 x 3000 photo in an
/// 800 x 600 panel). Halved copies: sampling the nearest one at least as large as the drawn size costs
/// a fraction of sampling the full picture and looks the same. Exact copies: once a picture is drawn
/// at the same device size in two frames running, a copy of exactly that many pixels is made and then
/// copied 1:1 to the frame, which is the cheapest draw there is; while its size keeps changing (an
/// animation), the halved copies serve. Copies are kept per texture and dropped when its pixels are
/// uploaded again. Point-filtered textures always draw from their full pixels.
/// </summary>
internal static class TextureLevels
{
    private static readonly ConditionalWeakTable<Texture2D, Levels> Cache = new();

    /// <summary>
    /// The image to draw <paramref name="texture"/> with when one texture pixel covers
    /// <paramref name="drawScale"/> device pixels, and the size ratios of that image to the texture.
    /// </summary>
    public static SKImage ForDrawing(Texture2D texture, float drawScale, out float factorX, out float factorY)
    {
        SKImage full = texture.GetSkImage();
        factorX = 1f;
        factorY = 1f;
        if (texture.FilterMode == FilterMode.Point || !(drawScale > 0f) || drawScale >= 0.5f)
        {
            return full;
        }
        int level = (int)MathF.Floor(MathF.Log2(1f / drawScale));
        Levels levels = Cache.GetValue(texture, _ => new Levels());
        if (levels.Version != texture.UploadCount || !ReferenceEquals(levels.Source, full))
        {
            levels.Reset(full, texture.UploadCount);
        }
        SKImage image = levels.Get(level);
        factorX = image.Width / (float)full.Width;
        factorY = image.Height / (float)full.Height;
        return image;
    }

    /// <summary>Sampling for an image from <see cref="ForDrawing"/>: the texture's own, without mipmaps for a halved copy.</summary>
    public static SKSamplingOptions Sampling(Texture2D texture, SKImage image) =>
        ReferenceEquals(image, texture.GetSkImage()) ? texture.GetSamplingOptions() : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Draws <paramref name="source"/> (texture pixels, rows from the top) of <paramref name="texture"/> into
    /// <paramref name="dest"/> from an exact-size copy when the canvas is unrotated and the picture shrinks;
    /// returns false when the caller should draw it the ordinary way.
    /// </summary>
    public static bool TryDrawExact(SKCanvas canvas, Texture2D texture, SKRect source, SKRect dest, SKPaint paint)
    {
        if (texture.FilterMode == FilterMode.Point || source.Width <= 0 || source.Height <= 0)
        {
            return false;
        }
        SKMatrix m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0 || m.Persp0 != 0 || m.Persp1 != 0)
        {
            return false;
        }
        SKRect device = m.MapRect(dest);
        int width = (int)MathF.Round(device.Width);
        int height = (int)MathF.Round(device.Height);
        if (width <= 0 || height <= 0)
        {
            return true;
        }
        if (width >= source.Width || height >= source.Height)
        {
            return false;
        }
        SKImage full = texture.GetSkImage();
        Levels levels = Cache.GetValue(texture, _ => new Levels());
        if (levels.Version != texture.UploadCount || !ReferenceEquals(levels.Source, full))
        {
            levels.Reset(full, texture.UploadCount);
        }
        var key = new ExactKey(source, width, height);
        if (levels.ExactImage is null || levels.ExactKey != key)
        {
            if (levels.LastRequest != key)
            {
                levels.LastRequest = key;
                return false;
            }
            levels.SetExact(key, MakeExact(texture, source, width, height));
        }
        int saved = canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(levels.ExactImage!, MathF.Round(device.Left), MathF.Round(device.Top), new SKSamplingOptions(SKFilterMode.Nearest), paint);
        canvas.RestoreToCount(saved);
        return true;
    }

    private static SKImage MakeExact(Texture2D texture, SKRect source, int width, int height)
    {
        SKImage level = ForDrawing(texture, width / source.Width, out float fx, out float fy);
        var scaled = new SKRect(source.Left * fx, source.Top * fy, source.Right * fx, source.Bottom * fy);
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(level, scaled, SKRect.Create(0, 0, width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        using SKPixmap pixmap = bitmap.PeekPixels();
        return SKImage.FromPixelCopy(pixmap);
    }

    private readonly record struct ExactKey(SKRect Source, int Width, int Height);

    private sealed class Levels
    {
        private readonly List<SKImage> _images = new();

        public ExactKey LastRequest { get; set; }

        public ExactKey ExactKey { get; private set; }

        public SKImage? ExactImage { get; private set; }

        public void SetExact(ExactKey key, SKImage image)
        {
            ExactImage?.Dispose();
            ExactImage = image;
            ExactKey = key;
        }

        public int Version { get; private set; } = -1;

        public SKImage? Source { get; private set; }

        public void Reset(SKImage source, int version)
        {
            foreach (SKImage image in _images)
            {
                image.Dispose();
            }
            _images.Clear();
            ExactImage?.Dispose();
            ExactImage = null;
            LastRequest = default;
            Source = source;
            Version = version;
        }

        /// <summary>The copy halved <paramref name="level"/> times (or the smallest one that still has pixels).</summary>
        public SKImage Get(int level)
        {
            while (_images.Count < level)
            {
                SKImage previous = _images.Count == 0 ? Source! : _images[^1];
                if (previous.Width <= 1 && previous.Height <= 1)
                {
                    break;
                }
                var info = new SKImageInfo(Math.Max(1, previous.Width / 2), Math.Max(1, previous.Height / 2), SKColorType.Rgba8888, SKAlphaType.Premul);
                using var bitmap = new SKBitmap(info);
                using (SKPixmap pixmap = bitmap.PeekPixels())
                {
                    previous.ScalePixels(pixmap, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
                    _images.Add(SKImage.FromPixelCopy(pixmap));
                }
            }
            return _images.Count == 0 ? Source! : _images[Math.Min(level, _images.Count) - 1];
        }
    }
}
