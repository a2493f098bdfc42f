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

    /// <summary>The photo's axis-aligned box of a part, in pixels.</summary>
    public (double XMin, double YMin, double XMax, double YMax) Bounds(ScenePart part)
    {
        SKMatrix view = View;
        double x0 = double.MaxValue;
        double y0 = double.MaxValue;
        double x1 = double.MinValue;
        double y1 = double.MinValue;
        foreach ((double x, double y) in part.Outline(StudPitch))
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
