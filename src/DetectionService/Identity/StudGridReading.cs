namespace KitLens.DetectionService.Identity;

/// <summary>
/// The stud grid seen on one part's top: its period along the part's long axis and across it (0 where
/// no period shows, e.g. across a part one stud wide), and how clearly it shows (0-1, the normalised
/// autocorrelation at the period).
/// </summary>
internal sealed record StudGridReading(double Along, double Across, double Strength)
{
    public static readonly StudGridReading None = new(0, 0, 0);

    /// <summary>The better measured of the two periods, or 0.</summary>
    public double Period => Along > 0 && Across > 0 ? Math.Sqrt(Along * Across) : Math.Max(Along, Across);
}
