namespace KitLens.DetectionService.Identity;

/// <summary>
/// The trend through the parts' stud profiles that fits them best (see <see cref="PitchTrend"/>): the
/// pitch at the photo's centre (analysis pixels), its change across the photo left to right and top to
/// bottom (shares of itself), the profiles' correlation under it and under the best single pitch, and
/// whether it lies at the edge of the slopes looked for.
/// </summary>
internal readonly record struct TrendCandidate(double Pitch, double Gx, double Gy, double Score, double FlatScore, bool AtEdge)
{
    /// <summary>Least correlation under a trend for it to be taken on the profiles alone: studs, not a surface's texture.</summary>
    public const double LeastFit = 0.4;

    /// <summary>How much better a trend must fit than one pitch everywhere, on the profiles alone: its correlation over the flat fit's.</summary>
    public const double RelativeGain = 1.25;

    /// <summary>Least correlation under a trend that other evidence (the parts' sides) may confirm.</summary>
    public const double LeastConfirmableFit = 0.3;

    /// <summary>Whether the profiles alone show the trend: it fits clearly better than one pitch, and within the slopes a view shows.</summary>
    public bool Clear => !AtEdge && Score >= LeastFit && Score >= RelativeGain * FlatScore;

    /// <summary>Whether the trend fits the profiles well enough, and better than one pitch, for other evidence to confirm it.</summary>
    public bool Confirmable => !AtEdge && Score >= LeastConfirmableFit && Score > FlatScore;

    /// <summary>The pitch's change across the photo in analysis pixels per photo width and height, as <see cref="PhotoScale"/> takes it.</summary>
    public (double Bx, double By) Slopes => (Gx * Pitch, Gy * Pitch);
}
