namespace KitLens.AssetGen;

/// <summary>
/// What a generated scene may vary. The defaults give the bundled samples' kind of photo: about 36
/// studs across, parts apart from each other, top-down, a familiar table in neutral light.
/// </summary>
/// <param name="MinParts">Fewest parts wanted (fewer if they do not fit).</param>
/// <param name="MaxParts">Most parts.</param>
/// <param name="MinGapInStuds">Least gap between parts that are not a touching pair, in stud pitches.</param>
public sealed record SceneOptions(int MinParts, int MaxParts, double MinGapInStuds = 0.6)
{
    /// <summary>A fixed number of studs across the long side; null draws one between the two bounds, evenly on a log scale.</summary>
    public double? StudsAcross { get; init; } = SceneGenerator.StudsAcrossLongSide;

    public double FewestStudsAcross { get; init; } = 15;

    public double MostStudsAcross { get; init; } = 100;

    /// <summary>Chance that the next part is laid flush against the one before.</summary>
    public double TouchingShare { get; init; }

    /// <summary>Largest tilt of the camera (see <see cref="Scene.Tilt"/>).</summary>
    public double MaxTilt { get; init; }

    /// <summary>Largest tint of the light: red and blue are each scaled by up to 1 ± this.</summary>
    public double LightTint { get; init; }

    /// <summary>Exposure from dim to bright rather than about right.</summary>
    public bool VariedLight { get; init; }

    /// <summary>Very light and mid-grey tables too.</summary>
    public bool VariedTables { get; init; }

    /// <summary>
    /// Parts seen through a camera of a real focal length (0.8 to 1.5 times the photo's long side), so
    /// that their sides show and their tops are lifted; else seen from very far above.
    /// </summary>
    public bool SidesShown { get; init; }

    /// <summary>Share of parts in a transparent colour.</summary>
    public double TransparentShare { get; init; } = 0.08;
}
