using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>
/// Everything needed to render one photo: size, stud pitch (at the photo's centre), table surface,
/// lighting, shadow depth, defocus (Gaussian sigma in pixels) and the parts.
/// <see cref="Cast"/> is the light's tint (a factor per channel, applied to parts and table alike);
/// <see cref="Tilt"/> leans the camera back (0 = straight down; 0.3 makes the far edge of the photo
/// show parts about a quarter smaller than the near edge).
/// Scenes come from <see cref="SceneGenerator"/> and are drawn by <see cref="SceneRenderer"/>.
/// </summary>
public sealed record Scene(
    int Width,
    int Height,
    double StudPitch,
    SKColor Surface,
    double Brightness,
    double Vignette,
    double GradientX,
    double GradientY,
    double NoiseSigma,
    int NoiseSeed,
    IReadOnlyList<ScenePart> Parts,
    byte ShadowAlpha = 80,
    double BlurSigma = 0)
{
    public (double R, double G, double B) Cast { get; init; } = (1, 1, 1);

    public double Tilt { get; init; }

    /// <summary>
    /// The camera's focal length in pixels, which also sets its height over the table; 0 draws parts
    /// as if seen from very far above, without sides. Otherwise each part's top is seen lifted away
    /// from the point under the camera by its height, and the side between top and table shows.
    /// </summary>
    public double Focal { get; init; }

    /// <summary>How bright a part's sides are against its top (the light comes from above).</summary>
    public double SideShade { get; init; } = 0.65;

    /// <summary>The point of the table under the camera, in pixels of the flat table: below the photo on a tilted view.</summary>
    public (double X, double Y) Foot => (Width / 2.0, Height / 2.0 + Focal * Focal * Tilt / Height);

    /// <summary>How far the part's top appears shifted from its footprint, in pixels of the flat table.</summary>
    public (double X, double Y) Lift(ScenePart part)
    {
        if (Focal <= 0)
        {
            return (0, 0);
        }

        double height = part.Part.HeightInPlates * PlateHeightInPitches * StudPitch;
        double k = height / Math.Max(1, Focal - height);
        (double fx, double fy) = Foot;
        return ((part.CentreX - fx) * k, (part.CentreY - fy) * k);
    }

    /// <summary>A plate is 3.2 mm high on an 8 mm pitch.</summary>
    public const double PlateHeightInPitches = 0.4;

    /// <summary>Where a point of the flat table lands in the photo.</summary>
    public SKMatrix View
    {
        get
        {
            if (Tilt == 0)
            {
                return SKMatrix.Identity;
            }

            // Lean back about the horizontal centre line: the top edge moves away, the bottom comes closer.
            float h = (float)(Tilt / Height);
            var perspective = new SKMatrix(1, 0, 0, 0, 1, 0, 0, -h, 1);
            SKMatrix toCentre = SKMatrix.CreateTranslation(-Width / 2f, -Height / 2f);
            SKMatrix back = SKMatrix.CreateTranslation(Width / 2f, Height / 2f);
            return back.PreConcat(perspective).PreConcat(toCentre);
        }
    }

    /// <summary>The photo's axis-aligned box of a part (footprint and top), in pixels.</summary>
    public (double XMin, double YMin, double XMax, double YMax) Bounds(ScenePart part)
    {
        SKMatrix view = View;
        double x0 = double.MaxValue;
        double y0 = double.MaxValue;
        double x1 = double.MinValue;
        double y1 = double.MinValue;
        (double dx, double dy) = Lift(part);
        var outline = part.Outline(StudPitch).ToList();
        foreach ((double x, double y) in outline.Concat(outline.Select(p => (p.X + dx, p.Y + dy))))
        {
            SKPoint p = view.MapPoint((float)x, (float)y);
            x0 = Math.Min(x0, p.X);
            y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X);
            y1 = Math.Max(y1, p.Y);
        }

        return (x0, y0, x1, y1);
    }
}
