namespace KitLens.DetectionService.Identity;

/// <summary>
/// The stud grid seen on one part's top: its period along the part's long axis and across it (0 where
/// no period shows, e.g. across a part one stud wide), and how clearly it shows (0-1, the normalised
/// autocorrelation at the period).
/// </summary>
internal sealed record StudGridReading(double Along, double Across, double Strength)
{
    public static readonly StudGridReading None = new(0, 0, 0);

    /// <summary>
    /// The grid's period, or 0. A stud grid has the same period both ways; where one way shows half the
    /// other, two grids half a stud out of step (parts slid along each other) are seen as one, and the
    /// longer period is the pitch.
    /// </summary>
    public double Period
    {
        get
        {
            if (Along <= 0 || Across <= 0)
            {
                return Math.Max(Along, Across);
            }

            double ratio = Math.Max(Along, Across) / Math.Min(Along, Across);
            return ratio is > 1.7 and < 2.3 ? Math.Max(Along, Across) : Math.Sqrt(Along * Across);
        }
    }
}
