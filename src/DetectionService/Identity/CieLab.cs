namespace KitLens.DetectionService.Identity;

/// <summary>A colour in CIELAB (D65 white): lightness 0-100 and the two opponent axes.</summary>
public readonly record struct CieLab(double L, double A, double B)
{
    private const double WhiteX = 0.95047;
    private const double WhiteZ = 1.08883;

    /// <summary>Converts sRGB channel values (0-255; values outside are clamped) to CIELAB.</summary>
    public static CieLab FromSrgb(double r, double g, double b) =>
        FromLinear(Linear(Math.Min(255, r)), Linear(Math.Min(255, g)), Linear(Math.Min(255, b)));

    /// <summary>
    /// Converts sRGB channel values on the 0-255 scale to CIELAB without a ceiling: a colour brighter
    /// than white (a photo's colours scaled by a guessed exposure) gets a lightness over 100.
    /// </summary>
    public static CieLab FromUnboundedSrgb(double r, double g, double b) => FromLinear(Linear(r), Linear(g), Linear(b));

    private static CieLab FromLinear(double lr, double lg, double lb)
    {
        double x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / WhiteX;
        double y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        double z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / WhiteZ;
        double fx = F(x);
        double fy = F(y);
        double fz = F(z);
        return new CieLab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Linear(double channel)
    {
        double c = Math.Max(0, channel) / 255;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
}
