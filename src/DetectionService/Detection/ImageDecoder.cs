using System.Runtime.InteropServices;
using SkiaSharp;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Turns uploaded bytes into an <see cref="AnalysisImage"/>. The format is taken from the content only,
/// the pixel count is checked from the header before any pixel is decoded, and JPEGs are decoded
/// straight at a reduced scale, which keeps a 12-megapixel photo at a few tens of milliseconds.
/// Thread-safe; every call works on its own buffers.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The analysis image's long side lies between this and twice this, where the photo is large enough.</summary>
    public const int TargetLongSide = 800;

    /// <summary>Recognises JPEG and PNG by their signatures.</summary>
    public static ImageFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ImageFormat.Jpeg;
        }

        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return data.StartsWith(png) ? ImageFormat.Png : ImageFormat.Unknown;
    }

    /// <summary>
    /// Reads the header: format and pixel size. Throws <see cref="ImageRejectedException"/> for anything
    /// that is not a JPEG or PNG, or that announces more than <paramref name="maxPixels"/> pixels.
    /// </summary>
    public static (ImageFormat Format, int Width, int Height) Inspect(byte[] data, long maxPixels)
    {
        ImageFormat format = Sniff(data);
        if (format == ImageFormat.Unknown)
        {
            throw new ImageRejectedException(ImageRejection.UnsupportedFormat, "only JPEG and PNG images are accepted");
        }

        using SKData skData = SKData.CreateCopy(data);
        using SKCodec? codec = SKCodec.Create(skData);
        if (codec is null || !Matches(codec.EncodedFormat, format))
        {
            throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");
        }

        long pixels = (long)codec.Info.Width * codec.Info.Height;
        if (pixels > maxPixels)
        {
            throw new ImageRejectedException(
                ImageRejection.TooManyPixels,
                $"the image has {pixels} pixels, more than the limit of {maxPixels}");
        }

        return (format, codec.Info.Width, codec.Info.Height);
    }

    /// <summary>Decodes a whole image for analysis after the same checks as <see cref="Inspect"/>.</summary>
    public static AnalysisImage Decode(byte[] data, long maxPixels)
    {
        (ImageFormat format, int width, int height) = Inspect(data, maxPixels);
        using SKData skData = SKData.CreateCopy(data);
        using SKCodec codec = SKCodec.Create(skData)
            ?? throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");

        // JPEG decodes at 1/2, 1/4 or 1/8 for free; pick the smallest scale that still leaves the target size.
        float scale = 1f;
        int longSide = Math.Max(width, height);
        if (format == ImageFormat.Jpeg)
        {
            while (scale > 0.125f && longSide * scale / 2 >= TargetLongSide)
            {
                scale /= 2;
            }
        }

        SKSizeI size = scale < 1f ? codec.GetScaledDimensions(scale) : new SKSizeI(width, height);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            throw new ImageRejectedException(ImageRejection.Corrupt, $"the image data is damaged or incomplete ({result})");
        }

        SKBitmap source = bitmap;
        SKBitmap? reduced = null;
        try
        {
            int decodedLong = Math.Max(size.Width, size.Height);
            if (decodedLong > 2 * TargetLongSide)
            {
                double factor = (double)(2 * TargetLongSide) / decodedLong;
                var reducedInfo = new SKImageInfo(
                    Math.Max(1, (int)Math.Round(size.Width * factor)),
                    Math.Max(1, (int)Math.Round(size.Height * factor)),
                    SKColorType.Rgba8888,
                    SKAlphaType.Unpremul);
                reduced = new SKBitmap(reducedInfo);
                if (!bitmap.ScalePixels(reduced, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)))
                {
                    throw new ImageRejectedException(ImageRejection.Corrupt, "the image could not be scaled");
                }

                source = reduced;
            }

            return ToAnalysisImage(source, width, height);
        }
        finally
        {
            reduced?.Dispose();
        }
    }

    private static AnalysisImage ToAnalysisImage(SKBitmap bitmap, int originalWidth, int originalHeight)
    {
        int w = bitmap.Width;
        int h = bitmap.Height;
        ReadOnlySpan<byte> rgba = MemoryMarshal.AsBytes(bitmap.GetPixelSpan());
        int rowBytes = bitmap.RowBytes;
        byte[] rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            ReadOnlySpan<byte> row = rgba.Slice(y * rowBytes, w * 4);
            int o = y * w * 3;
            for (int x = 0; x < w; x++)
            {
                int alpha = row[x * 4 + 3];
                if (alpha == 255)
                {
                    rgb[o++] = row[x * 4];
                    rgb[o++] = row[x * 4 + 1];
                    rgb[o++] = row[x * 4 + 2];
                }
                else
                {
                    // Transparent PNG areas count as white paper.
                    int inverse = 255 - alpha;
                    rgb[o++] = (byte)((row[x * 4] * alpha + 255 * inverse) / 255);
                    rgb[o++] = (byte)((row[x * 4 + 1] * alpha + 255 * inverse) / 255);
                    rgb[o++] = (byte)((row[x * 4 + 2] * alpha + 255 * inverse) / 255);
                }
            }
        }

        return new AnalysisImage(w, h, rgb, originalWidth, originalHeight);
    }

    private static bool Matches(SKEncodedImageFormat encoded, ImageFormat format) =>
        (encoded == SKEncodedImageFormat.Jpeg && format == ImageFormat.Jpeg)
        || (encoded == SKEncodedImageFormat.Png && format == ImageFormat.Png);
}
