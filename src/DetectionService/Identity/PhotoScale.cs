namespace KitLens.DetectionService.Identity;

/// <summary>
/// The stud pitch of one photo, measured from the photo itself: a typical pitch and, where the view is
/// tilted, how the pitch changes across the photo (nearer parts look bigger).
/// </summary>
public sealed class PhotoScale
{
    private readonly double _a;
    private readonly double _bx;
    private readonly double _by;
    private readonly int _width;
    private readonly int _height;

    internal PhotoScale(double pitch, PitchSource source, int width, int height, double bx = 0, double by = 0)
    {
        Pitch = pitch;
        Source = source;
        _a = pitch;
        _bx = bx;
        _by = by;
        _width = width;
        _height = height;
    }

    /// <summary>The typical distance between stud centres, in analysis pixels.</summary>
    public double Pitch { get; }

    /// <summary>What the pitch was measured from.</summary>
    public PitchSource Source { get; }

    /// <summary>Whether the pitch changes across the photo (a tilted view) rather than being one everywhere.</summary>
    public bool HasTrend => _bx != 0 || _by != 0;

    /// <summary>How the pitch changes across the photo: shares of the pitch at its centre per photo width and height.</summary>
    internal (double Gx, double Gy) Slopes => (_bx / _a, _by / _a);

    /// <summary>Stud pitches across the photo's long side.</summary>
    public double StudsAcross => Math.Max(_width, _height) / Pitch;

    /// <summary>
    /// Where the point of the table under a camera of the given focal length (analysis pixels) lies,
    /// in analysis pixels: the photo's centre for a view straight down; on a tilted view the pitch grows
    /// towards it, by the tangent of the tilt over the focal length per pixel.
    /// </summary>
    public (double X, double Y) PointBelowCamera(double focal)
    {
        double gx = _bx / (_a * _width);
        double gy = _by / (_a * _height);
        return (_width / 2.0 + focal * focal * gx, _height / 2.0 + focal * focal * gy);
    }

    /// <summary>
    /// This scale, or a whole multiple or fraction of it (2 to 4 times, a half to a quarter) where a
    /// coarse estimate of the photo's pitch (analysis pixels) lies nearer that than this by more than
    /// <see cref="CoarseDisagreement"/>. A stud grid read at a fraction of its pitch (the rims and
    /// highlights of large studs) or a multiple (small studs blurred) is as regular as the true grid;
    /// an estimate that is never that far off tells which it is, and the measured pitch keeps its precision.
    /// </summary>
    public PhotoScale AtMultipleNearest(double coarse)
    {
        if (coarse <= 0 || Math.Abs(Math.Log(coarse / Pitch)) < Math.Log(CoarseDisagreement))
        {
            return this;
        }

        double factor = s_multiples.MinBy(k => Math.Abs(Math.Log(coarse / (k * Pitch))));
        return new PhotoScale(factor * _a, Source, _width, _height, factor * _bx, factor * _by);
    }

    /// <summary>How far a coarse pitch estimate must be from the measured pitch (as a factor) before a multiple of it is taken.</summary>
    public const double CoarseDisagreement = 1.6;

    private static readonly double[] s_multiples = [0.25, 1.0 / 3, 0.5, 1, 2, 3, 4];

    /// <summary>Whether <paramref name="other"/> gives the same pitch at every spot of the same photo, from the same source.</summary>
    internal bool SameAs(PhotoScale other) =>
        _a == other._a && _bx == other._bx && _by == other._by && _width == other._width && _height == other._height && Source == other.Source;

    /// <summary>The pitch at a spot of the photo (analysis pixels), from the fitted trend across the photo.</summary>
    public double PitchAt(double x, double y)
    {
        double local = _a * TrendShare(_bx / _a, _by / _a, x / _width - 0.5, y / _height - 0.5);
        return Math.Clamp(local, 0.6 * Pitch, 1.6 * Pitch);
    }

    /// <summary>
    /// The pitch at a spot (x, y from -0.5 to 0.5 across the photo) as a share of the pitch at the
    /// photo's centre, where it changes by <paramref name="gx"/> and <paramref name="gy"/> of itself per
    /// photo width and height there. Seen through a pinhole, a plane's scale along the lines of equal
    /// depth goes with the inverse depth, which is linear across the photo, and along the tilt with its
    /// square: the mean of the two, the pitch, grows with the inverse depth to the power 1.5, faster
    /// towards the camera than a straight line.
    /// </summary>
    internal static double TrendShare(double gx, double gy, double x, double y) =>
        Math.Pow(Math.Max(0.05, 1 + (gx * x + gy * y) / 1.5), 1.5);
}
