namespace KitLens.DetectionService.Detection;

/// <summary>
/// Tuning shared by the detection models. The defaults describe the set-up the service is made for:
/// parts lying on a plain light surface, photographed from above or at a slant, with between
/// <see cref="FewestStudsAcross"/> and <see cref="MostStudsAcross"/> stud pitches across the photo's long side.
/// </summary>
public sealed record DetectorSettings
{
    /// <summary>Stud pitches across the long side assumed when a photo shows nothing to measure the pitch on.</summary>
    public double StudsAcrossLongSide { get; init; } = 36;

    /// <summary>The closest view the pitch is looked for at: this many pitches across the long side.</summary>
    public double FewestStudsAcross { get; init; } = 12;

    /// <summary>The farthest view the pitch is looked for at.</summary>
    public double MostStudsAcross { get; init; } = 110;

    /// <summary>Smallest region kept, as a fraction of one stud's square.</summary>
    public double MinimumAreaInStuds { get; init; } = 0.35;

    /// <summary>Relative colour deviation from the surface above which a pixel belongs to a part.</summary>
    public double ColourDeviation { get; init; } = 0.13;

    /// <summary>Gradient magnitude (0-255 scale) above which a pixel is an edge for the contour model.</summary>
    public double EdgeThreshold { get; init; } = 16;

    /// <summary>Tolerated relative size error (one standard deviation, on a log scale).</summary>
    public double SizeTolerance { get; init; } = 0.12;

    /// <summary>Detections below this confidence are not reported.</summary>
    public double MinimumConfidence { get; init; } = 0.02;

    /// <summary>The learned detector's network file; null for the one the build puts beside the service.</summary>
    public string? LearnedModelPath { get; init; }
}
