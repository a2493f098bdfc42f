using System.Runtime.InteropServices;
using KitLens.DetectionService.Detection;
using SkiaSharp;

namespace KitLens.DetectionService.Learned;

/// <summary>
/// Turns an analysis image into the backbone's input: reduced once so that its long side is
/// <see cref="LongSide"/> and both sides are multiples of 32, as planar BGR with the ImageNet
/// channel means subtracted and no other scaling, which is how the pretrained network was fed.
/// </summary>
internal static class NetworkInput
{
    public const int LongSide = 768;

    public const int Multiple = 32;

    public const float MeanBlue = 103.063f;
    public const float MeanGreen = 115.903f;
    public const float MeanRed = 123.152f;

    /// <summary>Network size for an image: long side <see cref="LongSide"/>, short side rounded to a multiple of 32.</summary>
    public static (int Width, int Height) SizeFor(int width, int height)
    {
        double scale = (double)LongSide / Math.Max(width, height);
        int w = Math.Max(Multiple, (int)Math.Round(width * scale / Multiple) * Multiple);
        int h = Math.Max(Multiple, (int)Math.Round(height * scale / Multiple) * Multiple);
        return (w, h);
    }

    /// <summary>Planar BGR floats (3 x height x width) of the image resized to the given size.</summary>
    public static float[] Planes(AnalysisImage image, int width, int height)
    {
        using var source = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        Span<byte> rgba = MemoryMarshal.AsBytes(source.GetPixelSpan());
        byte[] rgb = image.Rgb;
        for (int i = 0, n = image.Width * image.Height; i < n; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }

        using var resized = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var sampling = width * 2 < image.Width ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear) : new SKSamplingOptions(SKFilterMode.Linear);
        if (!source.ScalePixels(resized, sampling))
        {
            throw new InvalidOperationException("the photo could not be reduced to the network's input size");
        }

        ReadOnlySpan<byte> pixels = MemoryMarshal.AsBytes(resized.GetPixelSpan());
        int plane = width * height;
        var planes = new float[3 * plane];
        for (int i = 0; i < plane; i++)
        {
            planes[i] = pixels[i * 4 + 2] - MeanBlue;
            planes[plane + i] = pixels[i * 4 + 1] - MeanGreen;
            planes[2 * plane + i] = pixels[i * 4] - MeanRed;
        }

        return planes;
    }
}
