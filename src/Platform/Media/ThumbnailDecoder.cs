using KitLens.Platform.Mathematics;
using SkiaSharp;

namespace KitLens.Platform.Media;

/// <summary>
/// Decodes an image file straight to a small picture for a thumbnail: a JPEG is decoded at a reduced scale
/// by the codec itself (an eighth of a 4000 x 3000 photo costs a fraction of the whole), anything else is
/// decoded whole; the result is then scaled down to fit <c>maxSide</c>. Stateless and safe on any thread,
/// so callers run it on the thread pool.
/// </summary>
public static class ThumbnailDecoder
{
    /// <summary>
    /// A texture (no mipmaps) at most <paramref name="maxSide"/> pixels wide and high with the image's aspect.
    /// Throws <see cref="ImageDecodeException"/> with a readable message for empty, unknown, corrupt or
    /// oversized data (<see cref="ImageDecodeLimits.Default"/> when no limits are given).
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, int maxSide, ImageDecodeLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        limits ??= ImageDecodeLimits.Default;
        if (data.Length == 0)
        {
            throw new ImageDecodeException("Cannot decode an image from empty data.");
        }
        if (data.Length > limits.MaxFileBytes)
        {
            throw new ImageDecodeException($"Image file of {data.Length} bytes is larger than the limit of {limits.MaxFileBytes} bytes.");
        }
        using SKData skData = SKData.CreateCopy(data);
        using SKCodec? codec = SKCodec.Create(new SKMemoryStream(skData), out SKCodecResult openResult);
        if (codec is null)
        {
            throw new ImageDecodeException(openResult == SKCodecResult.IncompleteInput
                ? "Image file is truncated."
                : "Data is not an image in a known format (or its header is corrupt).");
        }
        SKImageInfo info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0)
        {
            throw new ImageDecodeException($"Image has an invalid size of {info.Width} x {info.Height}.");
        }
        if ((long)info.Width * info.Height > limits.MaxPixels)
        {
            throw new ImageDecodeException($"Image of {info.Width} x {info.Height} pixels is larger than the limit of {limits.MaxPixels} pixels.");
        }
        float scale = Math.Min(1f, maxSide / (float)Math.Max(info.Width, info.Height));
        SKSizeI decoded = scale < 1f ? codec.GetScaledDimensions(scale) : info.Size;
        var decodeInfo = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(decodeInfo);
        SKCodecResult result = codec.GetPixels(decodeInfo, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            throw new ImageDecodeException(result is SKCodecResult.ErrorInInput or SKCodecResult.InvalidInput
                ? "Image file is corrupt."
                : $"Image could not be decoded ({result}).");
        }
        (int width, int height) = Fit(decoded.Width, decoded.Height, maxSide);
        if (width == decoded.Width && height == decoded.Height)
        {
            return ToTexture(bitmap);
        }
        using SKBitmap small = bitmap.Resize(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None))
            ?? throw new ImageDecodeException("Image could not be scaled down.");
        return ToTexture(small);
    }

    /// <summary>The size that fits <paramref name="maxSide"/> with the aspect of width x height (never larger, never 0).</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide)
        {
            return (width, height);
        }
        float scale = maxSide / (float)Math.Max(width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    private static Texture2D ToTexture(SKBitmap bitmap)
    {
        int width = bitmap.Width;
        int height = bitmap.Height;
        var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
        ReadOnlySpan<Color32> source;
        unsafe
        {
            source = new ReadOnlySpan<Color32>((void*)bitmap.GetPixels(), width * height);
        }
        // Skia's rows run top-first; textures keep theirs bottom-first.
        for (int row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(pixels.AsSpan((height - 1 - row) * width, width));
        }
        return Texture2D.CreateFromPixels(width, height, pixels, mipChain: false);
    }
}
