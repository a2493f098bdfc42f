namespace KitLens.DetectionService.Identity;

/// <summary>A colour in CIELAB (D65 white): lightness 0-100 and the two opponent axes.</summary>
public readonly record struct CieLab(double L, double A, double B)
{
    private const double WhiteX = 0.95047;
    private const double WhiteZ = 1.08883;

    /// <summary>Converts sRGB channel values (0-255; values outside are clamped) to CIELAB.</summary>
    public static CieLab FromSrgb(double r, double g, double b)
    {
        double lr = Linear(r);
        double lg = Linear(g);
        double lb = Linear(b);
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
        double c = Math.Clamp(channel, 0, 255) / 255;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
}
