using System.Runtime.InteropServices;
using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Media;

/// <summary>
/// Decoding and encoding of image files through Skia's codecs. Stateless and safe on any thread:
/// requests decode on the thread pool.
/// </summary>
internal static class ImageCodec
{
    /// <summary>
    /// Decodes a whole image file into RGBA pixels, rows bottom-first. Refuses files past
    /// <paramref name="limits"/> before decoding, and corrupt or truncated files after: either the whole
    /// image comes back, or an <see cref="ImageDecodeException"/>.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageDecodeLimits limits)
    {
        if (data.Length == 0)
        {
            throw new ImageDecodeException("Cannot decode an image from empty data.");
        }
        if (data.Length > limits.MaxFileBytes)
        {
            throw new ImageDecodeException(
                $"Image file of {data.Length} bytes is larger than the limit of {limits.MaxFileBytes} bytes.");
        }

        using SKData skData = SKData.CreateCopy(data);
        // The codec takes the stream over and releases it with itself.
        using SKCodec? codec = SKCodec.Create(new SKMemoryStream(skData), out SKCodecResult openResult);
        if (codec is null)
        {
            throw new ImageDecodeException(openResult == SKCodecResult.IncompleteInput
                ? "Image file is truncated."
                : "Data is not an image in a known format (or its header is corrupt).");
        }

        SKImageInfo info = codec.Info;
        long pixelCount = (long)info.Width * info.Height;
        if (info.Width <= 0 || info.Height <= 0)
        {
            throw new ImageDecodeException($"Image has an invalid size of {info.Width} x {info.Height}.");
        }
        if (pixelCount > limits.MaxPixels || pixelCount > Array.MaxLength)
        {
            throw new ImageDecodeException(
                $"Image of {info.Width} x {info.Height} pixels is larger than the limit of {limits.MaxPixels} pixels.");
        }

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        Color32[] pixels = GC.AllocateUninitializedArray<Color32>((int)pixelCount);
        SKCodecResult result;
        bool flipped = false;
        unsafe
        {
            fixed (Color32* destination = pixels)
            {
                if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg)
                {
                    // Line by line straight into bottom-first order, which saves a pass over the whole image.
                    (result, flipped) = DecodeScanlinesBottomFirst(codec, target, (IntPtr)destination, EndsWithJpegEnd(data));
                }
                else
                {
                    result = codec.GetPixels(target, (IntPtr)destination, target.RowBytes, new SKCodecOptions(0));
                }
            }
        }
        switch (result)
        {
            case SKCodecResult.Success:
                break;
            case SKCodecResult.IncompleteInput:
                throw new ImageDecodeException("Image file is truncated.");
            case SKCodecResult.ErrorInInput:
            case SKCodecResult.InvalidInput:
                throw new ImageDecodeException("Image file is corrupt.");
            default:
                throw new ImageDecodeException($"Image could not be decoded ({result}).");
        }

        if (!flipped)
        {
            FlipRows(pixels, info.Width, info.Height);
        }
        return new DecodedImage(info.Width, info.Height, pixels);
    }

    private static (SKCodecResult Result, bool BottomFirst) DecodeScanlinesBottomFirst(
        SKCodec codec, SKImageInfo target, IntPtr destination, bool complete)
    {
        SKCodecResult start = codec.StartScanlineDecode(target);
        if (start != SKCodecResult.Success)
        {
            return (start, false);
        }
        if (codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            return (codec.GetPixels(target, destination, target.RowBytes, new SKCodecOptions(0)), false);
        }
        int rowBytes = target.RowBytes;
        for (int row = 0; row < target.Height; row++)
        {
            IntPtr line = destination + ((target.Height - 1 - row) * rowBytes);
            if (codec.GetScanlines(line, 1, rowBytes) != 1)
            {
                // A short read: the data ended early, or broke although its end marker is there.
                return (complete ? SKCodecResult.ErrorInInput : SKCodecResult.IncompleteInput, true);
            }
        }
        return (SKCodecResult.Success, true);
    }

    private static bool EndsWithJpegEnd(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> tail = data.TrimEnd((byte)0);
        return tail.Length >= 2 && tail[^2] == 0xFF && tail[^1] == 0xD9;
    }

    /// <summary>Encodes bottom-first RGBA pixels as a PNG file.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
        => Encode(pixels, width, height, SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes bottom-first RGBA pixels as a JPEG file of the given quality (1..100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<Color32> pixels, int width, int height, int quality)
        => Encode(pixels, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Copies bottom-first pixels into a new top-first Skia bitmap (Skia's row order).</summary>
    public static SKBitmap ToTopFirstBitmap(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Span<Color32> destination;
        unsafe
        {
            destination = new Span<Color32>((void*)bitmap.GetPixels(), width * height);
        }
        for (int row = 0; row < height; row++)
        {
            pixels.Slice((height - 1 - row) * width, width).CopyTo(destination.Slice(row * width, width));
        }
        return bitmap;
    }

    /// <summary>Reverses the row order of a pixel array in place (top-first to bottom-first and back).</summary>
    public static void FlipRows(Span<Color32> pixels, int width, int height)
    {
        Span<byte> all = MemoryMarshal.AsBytes(pixels);
        int rowBytes = width * 4;
        byte[] scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            Span<byte> temp = scratch.AsSpan(0, rowBytes);
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                Span<byte> a = all.Slice(top * rowBytes, rowBytes);
                Span<byte> b = all.Slice(bottom * rowBytes, rowBytes);
                a.CopyTo(temp);
                b.CopyTo(a);
                temp.CopyTo(b);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        using SKBitmap bitmap = ToTopFirstBitmap(pixels, width, height);
        using SKData? data = bitmap.Encode(format, quality);
        if (data is null)
        {
            throw new InvalidOperationException($"Skia could not encode a {width} x {height} image as {format}.");
        }
        return data.ToArray();
    }
}

/// <summary>The result of <see cref="ImageCodec.Decode"/>: pixels rows bottom-first.</summary>
internal readonly record struct DecodedImage(int Width, int Height, Color32[] Pixels);
