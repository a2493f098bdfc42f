namespace KitLens.DetectionService.Detection;

/// <summary>The image formats the service accepts, recognised by content.</summary>
public enum ImageFormat
{
    Unknown,
    Jpeg,
    Png,
}
