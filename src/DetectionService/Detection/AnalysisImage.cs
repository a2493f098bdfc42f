namespace KitLens.DetectionService.Detection;

/// <summary>
/// A photo reduced to the working resolution of the detectors: packed 8-bit RGB, rows top first.
/// Box fractions computed on it apply unchanged to the original file, whose size is kept beside it.
/// </summary>
public sealed class AnalysisImage
{
    public AnalysisImage(int width, int height, byte[] rgb, int originalWidth, int originalHeight)
    {
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgb));
        }

        Width = width;
        Height = height;
        Rgb = rgb;
        OriginalWidth = originalWidth;
        OriginalHeight = originalHeight;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes per pixel (R, G, B), row after row from the top.</summary>
    public byte[] Rgb { get; }

    public int OriginalWidth { get; }

    public int OriginalHeight { get; }
}
