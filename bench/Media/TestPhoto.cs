/*
 * Paints 600 translucent circles on a plain ground, adds grain to the pixels and encodes the
 * result as a JPEG. Both random generators have fixed seeds, so repeated calls start from the same
 * pixels as long as GrainAmplitude stays the same.
 */
using SkiaSharp;

namespace KitLens.Bench.Media;

/// <summary>A 4000 × 3000 photo-like JPEG (quality 90, about 3 MB): soft shapes over fine grain.</summary>
internal static class TestPhoto
{
    public const int Width = 4000;
    public const int Height = 3000;

    public static byte[] Create(int quality = 90)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is disposed before the grain pass, so drawing has ended when the pixels are
        // edited directly.
        using (var canvas = new SKCanvas(bitmap))
        {
            var random = new Random(2024);
            canvas.Clear(new SKColor(120, 110, 100));
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 600; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(60, 220));
                canvas.DrawCircle(random.Next(Width), random.Next(Height), random.Next(20, 400), paint);
            }
        }
        // Sensor-like grain so that the file has a photo's entropy rather than flat areas.
        Span<byte> pixels = bitmap.GetPixelSpan();
        var grain = new Random(7);
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // One noise value serves all three colour channels, so the grain changes brightness
            // and leaves alpha alone. The upper bound of Next is exclusive, hence the + 1.
            int noise = grain.Next(-GrainAmplitude, GrainAmplitude + 1);
            pixels[i] = (byte)Math.Clamp(pixels[i] + noise, 0, 255);
            pixels[i + 1] = (byte)Math.Clamp(pixels[i + 1] + noise, 0, 255);
            pixels[i + 2] = (byte)Math.Clamp(pixels[i + 2] + noise, 0, 255);
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>
    /// Read while Create runs, so set it beforehand. A negative value makes Next throw, as its
    /// bounds would be reversed.
    /// </summary>
    public static int GrainAmplitude { get; set; } = 10;
}
