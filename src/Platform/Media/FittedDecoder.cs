using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Media;

/// <summary>
/// Decodes a photo upright (as its EXIF orientation says) and no longer than a given long side. JPEG files are
/// decoded at the codec's own reduced scale first, so a 12-megapixel photo never exists at full size in memory
/// when a 2048-pixel copy is asked for. Safe on any thread.
/// </summary>
internal static class FittedDecoder
{
    /// <summary>The upright pixel size of the image file at <paramref name="path"/>, read from its header only.</summary>
    public static (int Width, int Height) UprightSize(string path)
    {
        using FileStream file = File.OpenRead(path);
        using SKCodec codec = SKCodec.Create(new SKManagedStream(file, disposeManagedStream: false), out SKCodecResult result)
            ?? throw new ImageDecodeException(result == SKCodecResult.IncompleteInput
                ? "Image file is truncated."
                : "Data is not an image in a known format (or its header is corrupt).");
        return Upright(codec.Info.Width, codec.Info.Height, codec.EncodedOrigin);
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data, int maxLongSide, ImageDecodeLimits limits)
    {
        if (data.Length == 0)
        {
            throw new ImageDecodeException("Cannot decode an image from empty data.");
        }
        if (data.Length > limits.MaxFileBytes)
        {
            throw new ImageDecodeException($"Image file of {data.Length} bytes is larger than the limit of {limits.MaxFileBytes} bytes.");
        }
        using SKData skData = SKData.CreateCopy(data);
        using SKCodec codec = Open(skData);
        SKImageInfo info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0)
        {
            throw new ImageDecodeException($"Image has an invalid size of {info.Width} x {info.Height}.");
        }
        if ((long)info.Width * info.Height > limits.MaxPixels)
        {
            throw new ImageDecodeException($"Image of {info.Width} x {info.Height} pixels is larger than the limit of {limits.MaxPixels} pixels.");
        }
        float scale = MathF.Min(1f, (float)maxLongSide / Math.Max(info.Width, info.Height));
        int width = Math.Max(1, (int)MathF.Round(info.Width * scale));
        int height = Math.Max(1, (int)MathF.Round(info.Height * scale));
        using SKBitmap decoded = DecodeAtLeast(codec, scale);
        (int uprightWidth, int uprightHeight) = Upright(width, height, codec.EncodedOrigin);
        var target = new SKImageInfo(uprightWidth, uprightHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        Color32[] pixels = GC.AllocateUninitializedArray<Color32>(uprightWidth * uprightHeight);
        unsafe
        {
            fixed (Color32* destination = pixels)
            {
                using var surface = SKSurface.Create(target, (IntPtr)destination, target.RowBytes);
                SKCanvas canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.SetMatrix(OriginMatrix(codec.EncodedOrigin, width, height));
                using SKImage image = SKImage.FromBitmap(decoded);
                var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
                using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
                canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling, paint);
                canvas.Flush();
            }
        }
        ImageCodec.FlipRows(pixels, uprightWidth, uprightHeight);
        return new DecodedImage(uprightWidth, uprightHeight, pixels);
    }

    private static SKCodec Open(SKData data)
    {
        SKCodec? codec = SKCodec.Create(new SKMemoryStream(data), out SKCodecResult result);
        return codec ?? throw new ImageDecodeException(result == SKCodecResult.IncompleteInput
            ? "Image file is truncated."
            : "Data is not an image in a known format (or its header is corrupt).");
    }

    /// <summary>Decodes at the smallest size the codec offers that is still at least <paramref name="scale"/> of the full size.</summary>
    private static SKBitmap DecodeAtLeast(SKCodec codec, float scale)
    {
        SKImageInfo full = codec.Info;
        SKSizeI size = full.Size;
        for (float step = 0.125f; step < 1f; step += 0.125f)
        {
            if (step < scale)
            {
                continue;
            }
            SKSizeI offered = codec.GetScaledDimensions(step);
            if (offered.Width >= full.Width * scale && offered.Height >= full.Height * scale)
            {
                size = offered;
                break;
            }
        }
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        SKCodecResult result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
        {
            return bitmap;
        }
        bitmap.Dispose();
        throw new ImageDecodeException(result switch
        {
            SKCodecResult.IncompleteInput => "Image file is truncated.",
            SKCodecResult.ErrorInInput or SKCodecResult.InvalidInput => "Image file is corrupt.",
            _ => $"Image could not be decoded ({result}).",
        });
    }

    private static (int Width, int Height) Upright(int width, int height, SKEncodedOrigin origin) =>
        origin >= SKEncodedOrigin.LeftTop ? (height, width) : (width, height);

    /// <summary>Maps the stored picture of <paramref name="w"/> x <paramref name="h"/> onto its upright place.</summary>
    private static SKMatrix OriginMatrix(SKEncodedOrigin origin, float w, float h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
