using System.Runtime.InteropServices;
using SkiaSharp;

namespace KitLens.DetectionService.Detection;

/// <summary>
/// Turns uploaded bytes into an upright <see cref="AnalysisImage"/>. The format is taken from the content
/// only; the header is read and checked (pixels, JPEG scans, the memory the decode needs) before any
/// pixel is decoded. JPEGs are decoded straight at a reduced scale, PNGs only once their compressed data
/// is known to hold every row, and the EXIF orientation is applied to the small result, so every model
/// sees the photo upright and its boxes refer to the upright photo. Thread-safe; every call works on its
/// own buffers.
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
    /// Reads and checks the header. Throws <see cref="ImageRejectedException"/> for anything that is not a
    /// JPEG or PNG, whose header cannot be read, that announces more pixels than allowed, or a JPEG with
    /// more scans than allowed.
    /// </summary>
    public static ImageHeader Inspect(byte[] data, ImageLimits limits)
    {
        ImageFormat format = Sniff(data);
        if (format == ImageFormat.Unknown)
        {
            throw new ImageRejectedException(ImageRejection.UnsupportedFormat, "only JPEG and PNG images are accepted");
        }

        using SKData skData = SKData.CreateCopy(data);
        using SKCodec? codec = SKCodec.Create(skData);
        if (codec is null || !Matches(codec.EncodedFormat, format) || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");
        }

        int width = codec.Info.Width;
        int height = codec.Info.Height;
        long pixels = (long)width * height;
        if (pixels > limits.MaxPixels)
        {
            throw new ImageRejectedException(
                ImageRejection.TooManyPixels,
                $"the image has {pixels} pixels, more than the limit of {limits.MaxPixels}");
        }

        int orientation = (int)codec.EncodedOrigin is >= 1 and <= 8 ? (int)codec.EncodedOrigin : 1;
        SKSizeI decoded = DecodedSize(codec, format);
        long output = (long)decoded.Width * decoded.Height * 4;
        if (format == ImageFormat.Png)
        {
            PngStructure png = PngStructure.Read(data)
                ?? throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");

            // The codec writes whole rows into a buffer of the full size; an interlaced file also keeps its raw rows.
            long raw = png.Interlaced ? png.RawBytes : 0;
            return new ImageHeader(format, width, height, orientation, false, 0, output + raw);
        }

        JpegStructure jpeg = JpegStructure.Read(data)
            ?? throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");
        if (jpeg.Scans > limits.MaxJpegScans)
        {
            throw new ImageRejectedException(
                ImageRejection.TooMuchWork,
                $"the JPEG has {jpeg.Scans} scans, more than the limit of {limits.MaxJpegScans}");
        }

        // A progressive file keeps the coefficients of the whole image, whatever the output scale.
        long coefficients = jpeg.Progressive ? jpeg.CoefficientBytes : 0;
        return new ImageHeader(format, width, height, orientation, jpeg.Progressive, jpeg.Scans, output + coefficients);
    }

    /// <summary>Decodes a whole image for analysis after the checks of <see cref="Inspect"/> with a pixel limit only.</summary>
    public static AnalysisImage Decode(byte[] data, long maxPixels) =>
        Decode(data, Inspect(data, ImageLimits.None with { MaxPixels = maxPixels }));

    /// <summary>Decodes an image whose header <see cref="Inspect"/> has read and passed.</summary>
    public static AnalysisImage Decode(byte[] data, ImageHeader header)
    {
        if (header.Format == ImageFormat.Png && !(PngStructure.Read(data)?.HoldsEveryRow() ?? false))
        {
            throw new ImageRejectedException(ImageRejection.Corrupt, "the image data is damaged or incomplete (it ends before the last row)");
        }

        using SKData skData = SKData.CreateCopy(data);
        using SKCodec codec = SKCodec.Create(skData)
            ?? throw new ImageRejectedException(ImageRejection.Corrupt, "the image header cannot be read");
        SKSizeI size = DecodedSize(codec, header.Format);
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

            (int w, int h, byte[] rgb) = Orientation.Upright(source.Width, source.Height, ToRgb(source), header.Orientation);
            return new AnalysisImage(w, h, rgb, header.UprightWidth, header.UprightHeight);
        }
        finally
        {
            reduced?.Dispose();
        }
    }

    /// <summary>The size of the analysis image an image with this header decodes to, upright.</summary>
    public static (int Width, int Height) AnalysisSize(ImageHeader header)
    {
        int longSide = Math.Max(header.Width, header.Height);
        double scale = header.Format == ImageFormat.Jpeg ? JpegScale(longSide) : 1;
        double decodedLong = Math.Ceiling(longSide * scale);
        double factor = decodedLong > 2 * TargetLongSide ? scale * (2 * TargetLongSide) / decodedLong : scale;
        int w = Math.Max(1, (int)Math.Ceiling(header.UprightWidth * factor));
        int h = Math.Max(1, (int)Math.Ceiling(header.UprightHeight * factor));
        return (w, h);
    }

    /// <summary>JPEG decodes at 1/2, 1/4 or 1/8 for free: the smallest of these scales that still leaves the target size.</summary>
    private static float JpegScale(int longSide)
    {
        float scale = 1f;
        while (scale > 0.125f && longSide * scale / 2 >= TargetLongSide)
        {
            scale /= 2;
        }

        return scale;
    }

    private static SKSizeI DecodedSize(SKCodec codec, ImageFormat format)
    {
        float scale = format == ImageFormat.Jpeg ? JpegScale(Math.Max(codec.Info.Width, codec.Info.Height)) : 1f;
        return scale < 1f ? codec.GetScaledDimensions(scale) : codec.Info.Size;
    }

    private static byte[] ToRgb(SKBitmap bitmap)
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

        return rgb;
    }

    private static bool Matches(SKEncodedImageFormat encoded, ImageFormat format) =>
        (encoded == SKEncodedImageFormat.Jpeg && format == ImageFormat.Jpeg)
        || (encoded == SKEncodedImageFormat.Png && format == ImageFormat.Png);
}
