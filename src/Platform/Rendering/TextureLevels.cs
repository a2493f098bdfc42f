using System.Runtime.CompilerServices;
using KitLens.Platform.Media;
using SkiaSharp;

namespace KitLens.Platform.Rendering;

/// <summary>
/// Halved copies of textures for drawing them much smaller than their size (a 4000 x 3000 photo in an
/// 800 x 600 panel): sampling the nearest copy at least as large as the drawn size costs a fraction of
/// sampling the full picture every frame and looks the same. Copies are made on first need, kept per
/// texture and dropped when the texture's pixels are uploaded again. Point-filtered textures always
/// draw from their full pixels.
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

    private sealed class Levels
    {
        private readonly List<SKImage> _images = new();

        public int Version { get; private set; } = -1;

        public SKImage? Source { get; private set; }

        public void Reset(SKImage source, int version)
        {
            foreach (SKImage image in _images)
            {
                image.Dispose();
            }
            _images.Clear();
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
