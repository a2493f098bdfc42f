namespace KitLens.DetectionService.Detection;

/// <summary>
/// Tuning shared by the detection models. The defaults describe the set-up the service is made for:
/// parts lying on a plain light surface, photographed from above so that about
/// <see cref="StudsAcrossLongSide"/> stud pitches fit across the photo's long side.
/// </summary>
public sealed record DetectorSettings
{
    /// <summary>Stud pitches across the photo's long side; fixes the scale against which part sizes are judged.</summary>
    public double StudsAcrossLongSide { get; init; } = 36;

    /// <summary>Smallest region kept, as a fraction of one stud's square.</summary>
    public double MinimumAreaInStuds { get; init; } = 0.35;

    /// <summary>Relative colour deviation from the surface above which a pixel belongs to a part.</summary>
    public double ColourDeviation { get; init; } = 0.13;

    /// <summary>Gradient magnitude (0-255 scale) above which a pixel is an edge for the contour model.</summary>
    public double EdgeThreshold { get; init; } = 16;

    /// <summary>Share of a part's inner pixels with stud rims above which the part counts as studded.</summary>
    public double StudTextureShare { get; init; } = 0.045;

    /// <summary>Tolerated relative size error (one standard deviation, on a log scale).</summary>
    public double SizeTolerance { get; init; } = 0.13;

    /// <summary>Tolerated colour distance (one standard deviation, in 0-255 RGB units).</summary>
    public double ColourTolerance { get; init; } = 55;

    /// <summary>Detections below this confidence are not reported.</summary>
    public double MinimumConfidence { get; init; } = 0.05;

    /// <summary>The learned detector's network file; null for the one the build puts beside the service.</summary>
    public string? LearnedModelPath { get; init; }
}
