using System.Buffers;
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
    // Its own small pool: the shared one would keep a buffer of this size per processor core.
    private static readonly ArrayPool<byte> DecodeBuffers = ArrayPool<byte>.Create(1 << 28, 2);

    /// <summary>The upright pixel size of the image file at <paramref name="path"/>, read from its header only.</summary>
    public static (int Width, int Height) UprightSize(string path)
    {
        using FileStream file = File.OpenRead(path);
        using SKCodec codec = Open(file);
        return Upright(codec.Info.Width, codec.Info.Height, codec.EncodedOrigin);
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> data, int maxLongSide, ImageDecodeLimits limits)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        return Decode(stream, maxLongSide, limits);
    }

    /// <summary>Decodes from a seekable stream, which is read as the codec needs it and left open.</summary>
    public static DecodedImage Decode(Stream stream, int maxLongSide, ImageDecodeLimits limits)
    {
        long length = stream.Length - stream.Position;
        if (length == 0)
        {
            throw new ImageDecodeException("Cannot decode an image from empty data.");
        }
        if (length > limits.MaxFileBytes)
        {
            throw new ImageDecodeException($"Image file of {length} bytes is larger than the limit of {limits.MaxFileBytes} bytes.");
        }
        using SKCodec codec = Open(stream);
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
        SKImageInfo decodedInfo = DecodedSize(codec, scale);
        // The codec's picture goes into a pooled managed buffer: decoding one photo after another reuses the
        // same few buffers instead of leaving freed blocks of this size behind in either heap.
        byte[] decoded = DecodeBuffers.Rent(decodedInfo.BytesSize);
        (int uprightWidth, int uprightHeight) = Upright(width, height, codec.EncodedOrigin);
        var target = new SKImageInfo(uprightWidth, uprightHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        Color32[] pixels = GC.AllocateUninitializedArray<Color32>(uprightWidth * uprightHeight);
        try
        {
            unsafe
            {
                fixed (byte* source = decoded)
                fixed (Color32* destination = pixels)
                {
                    Check(codec.GetPixels(decodedInfo, (IntPtr)source));
                    using var pixmap = new SKPixmap(decodedInfo, (IntPtr)source, decodedInfo.RowBytes);
                    using SKImage image = SKImage.FromPixels(pixmap);
                    using var surface = SKSurface.Create(target, (IntPtr)destination, target.RowBytes);
                    SKCanvas canvas = surface.Canvas;
                    canvas.Clear(SKColors.Transparent);
                    canvas.SetMatrix(OriginMatrix(codec.EncodedOrigin, width, height));
                    // The codec's own scaling leaves less than a halving to do, which plain linear filtering handles.
                    var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
                    using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
                    canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling, paint);
                    canvas.Flush();
                }
            }
        }
        finally
        {
            DecodeBuffers.Return(decoded);
        }
        ImageCodec.FlipRows(pixels, uprightWidth, uprightHeight);
        return new DecodedImage(uprightWidth, uprightHeight, pixels);
    }

    private static SKCodec Open(Stream stream)
    {
        SKCodec? codec = SKCodec.Create(new SKManagedStream(stream, disposeManagedStream: false), out SKCodecResult result);
        return codec ?? throw new ImageDecodeException(result == SKCodecResult.IncompleteInput
            ? "Image file is truncated."
            : "Data is not an image in a known format (or its header is corrupt).");
    }

    /// <summary>The smallest size the codec offers that is still at least <paramref name="scale"/> of the full size.</summary>
    private static SKImageInfo DecodedSize(SKCodec codec, float scale)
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
        return new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
    }

    private static void Check(SKCodecResult result)
    {
        if (result == SKCodecResult.Success)
        {
            return;
        }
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
