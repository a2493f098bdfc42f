/*
 * Turns a finished render into something like a camera picture, in place, with its settings drawn
 * from the caller's Random. Apply first rewrites each pixel's colour, brightness and noise, then
 * hands the bitmap to Defocus, to MotionBlur or to neither. As the noise goes in before the blur,
 * the blur softens the grain too. The pixel loop needs four bytes per pixel and puts the red gain
 * on the first.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace KitLens.Train.Synthesis;

/// <summary>
/// What a camera adds to the scene: colour temperature and exposure, uneven light and vignetting,
/// focus or motion blur, and sensor noise. Sizes scale with the photo so a big photo looks the same.
/// </summary>
internal static class PhotoEffects
{
    public static void Apply(SKBitmap bitmap, Random random)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        // Scales the blur sizes: a long side of 1536 gives 2, so blur covers the same share of the
        // photo.
        float unit = Math.Max(w, h) / 768f;
        Span<byte> pixels = MemoryMarshal.AsBytes(bitmap.GetPixelSpan());
        int rowBytes = bitmap.RowBytes;

        // Colour temperature from candle-warm to overcast-blue, then a little tint either way.
        float temperature = (float)(random.NextDouble() * 2 - 1);
        float gainR = 1 + 0.28f * temperature + 0.05f * (random.NextSingle() - 0.5f);
        float gainG = 1 + 0.04f * temperature + 0.06f * (random.NextSingle() - 0.5f);
        float gainB = 1 - 0.32f * temperature + 0.05f * (random.NextSingle() - 0.5f);
        float exposure = 0.55f + 0.8f * random.NextSingle();
        double gradientAngle = random.NextDouble() * 2 * Math.PI;
        float gradient = 0.45f * random.NextSingle();
        float gx = (float)Math.Cos(gradientAngle) * gradient;
        float gy = (float)Math.Sin(gradientAngle) * gradient;
        float vignette = 0.35f * random.NextSingle();
        // Multiplying two draws leans toward weak noise within the range 1 to 10.
        float noise = (1 + 9 * random.NextSingle() * random.NextSingle()) * 1.0f;
        float chroma = noise * 0.5f * random.NextSingle();
        // A single draw seeds the grain, so the pixel count does not change what the caller's
        // Random yields next.
        var noiseRandom = new Random(random.Next());
        for (int y = 0; y < h; y++)
        {
            float ny = (float)y / h - 0.5f;
            for (int x = 0; x < w; x++)
            {
                float nx = (float)x / w - 0.5f;
                // In a corner nx and ny are both about 0.5 in size, so their squares sum to 0.5
                // and the full vignette share is lost there.
                float light = exposure * (1 + gx * nx * 2 + gy * ny * 2) * (1 - vignette * (nx * nx + ny * ny) * 2);
                int o = y * rowBytes + x * 4;
                // The three channels share this value, which shifts brightness; the chroma draws
                // differ per channel and shift colour.
                float grain = Gaussian(noiseRandom) * noise;
                pixels[o] = Clamp(pixels[o] * gainR * light + grain + Gaussian(noiseRandom) * chroma);
                pixels[o + 1] = Clamp(pixels[o + 1] * gainG * light + grain + Gaussian(noiseRandom) * chroma);
                pixels[o + 2] = Clamp(pixels[o + 2] * gainB * light + grain + Gaussian(noiseRandom) * chroma);
            }
        }

        double blur = random.NextDouble();
        // About 45% of photos are defocused, 25% motion-blurred and 30% left sharp.
        if (blur < 0.45)
        {
            Defocus(bitmap, (float)(0.3 + 1.8 * random.NextDouble() * random.NextDouble()) * unit);
        }
        else if (blur < 0.7)
        {
            MotionBlur(bitmap, (float)(1 + 6 * random.NextDouble()) * unit, random.NextDouble() * Math.PI);
        }
    }

    private static void Defocus(SKBitmap bitmap, float sigma)
    {
        using SKBitmap sharp = bitmap.Copy();
        using var canvas = new SKCanvas(bitmap);
        using var filter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { ImageFilter = filter };
        canvas.DrawBitmap(sharp, 0, 0, paint);
    }

    private static void MotionBlur(SKBitmap bitmap, float length, double angle)
    {
        using SKBitmap sharp = bitmap.Copy();
        using var canvas = new SKCanvas(bitmap);
        // At least two steps, since t divides by steps - 1. A length of 4 gives t = -2, -0.67,
        // 0.67 and 2.
        int steps = Math.Max(2, (int)Math.Ceiling(length));
        canvas.Clear(SKColors.Black);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Plus };
        for (int i = 0; i < steps; i++)
        {
            float t = (i / (float)(steps - 1) - 0.5f) * length;
            // The copies are summed, so each carries 1/steps of the colour to keep the overall
            // brightness.
            using var fade = SKColorFilter.CreateColorMatrix(
            [
                1f / steps, 0, 0, 0, 0,
                0, 1f / steps, 0, 0, 0,
                0, 0, 1f / steps, 0, 0,
                0, 0, 0, 1, 0,
            ]);
            paint.ColorFilter = fade;
            canvas.DrawBitmap(sharp, t * (float)Math.Cos(angle), t * (float)Math.Sin(angle), paint);
        }
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 first rounds: 99.6 becomes 100.
    /// </summary>
    private static byte Clamp(float value) => (byte)Math.Clamp(value + 0.5f, 0, 255);

    private static float Gaussian(Random random)
    {
        // Stays above 0, which keeps the logarithm in this Box-Muller transform finite.
        double u1 = 1.0 - random.NextDouble();
        double u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
