namespace KitLens.DetectionService.Detection;

/// <summary>Why an uploaded image was refused.</summary>
public enum ImageRejection
{
    /// <summary>The bytes are neither JPEG nor PNG.</summary>
    UnsupportedFormat,

    /// <summary>The header announces more pixels than the service allows.</summary>
    TooManyPixels,

    /// <summary>The file is truncated or its data cannot be decoded.</summary>
    Corrupt,

    /// <summary>Decoding would take more work or memory than the service gives one image.</summary>
    TooMuchWork,
}

/// <summary>Raised by <see cref="ImageDecoder"/> for an image the service will not analyse.</summary>
public sealed class ImageRejectedException : Exception
{
    public ImageRejectedException(ImageRejection reason, string message)
        : base(message)
    {
        Reason = reason;
    }

    public ImageRejection Reason { get; }
}
