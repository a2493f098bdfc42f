namespace KitLens.Platform.Media;

/// <summary>
/// Bounds that protect the decoder against decompression bombs and oversized files. A file past either
/// bound is refused with an <see cref="ImageDecodeException"/> before any pixel is decoded.
/// </summary>
/// <param name="MaxPixels">Largest width × height accepted.</param>
/// <param name="MaxFileBytes">Largest encoded file size accepted, in bytes.</param>
public sealed record ImageDecodeLimits(long MaxPixels, long MaxFileBytes)
{
    /// <summary>120 megapixels and 100 MB per file.</summary>
    public static ImageDecodeLimits Standard { get; } = new(120_000_000, 100L * 1024 * 1024);

    private static readonly HostLocal<ImageDecodeLimits> s_default = new(() => Standard);

    /// <summary>
    /// The limits used wherever none are passed. A setting of the run (each host keeps its own); may be replaced at
    /// start-up. Read from any thread (decoding runs on the thread pool, in the flow of the host that started it).
    /// </summary>
    public static ImageDecodeLimits Default
    {
        get => s_default.Value;
        set => s_default.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
