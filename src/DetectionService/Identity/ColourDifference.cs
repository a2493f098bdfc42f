/*
 * Turns two CIELAB colours into one distance: chroma and hue are recomputed on a stretched a axis,
 * then the lightness, chroma and hue differences are scaled by weights taken at the pair's mean
 * and combined.
 */
namespace KitLens.DetectionService.Identity;

/// <summary>Perceptual colour difference.</summary>
public static class ColourDifference
{
    private const double Pow25To7 = 6103515625.0;

    /// <summary>
    /// CIEDE2000 difference of two CIELAB colours (kL = kC = kH = 1). About 1 is a just noticeable
    /// difference; neighbouring colours of the kit's palette lie some 5 to 20 apart.
    /// </summary>
    public static double Ciede2000(CieLab first, CieLab second)
    {
        double c1 = Math.Sqrt(first.A * first.A + first.B * first.B);
        double c2 = Math.Sqrt(second.A * second.A + second.B * second.B);
        double meanC7 = Math.Pow((c1 + c2) / 2, 7);
        // Near 0.5 for greys and near 0 for vivid colours, so the a axis is stretched by up to
        // half only where chroma is low.
        double g = 0.5 * (1 - Math.Sqrt(meanC7 / (meanC7 + Pow25To7)));
        double a1 = (1 + g) * first.A;
        double a2 = (1 + g) * second.A;
        double c1p = Math.Sqrt(a1 * a1 + first.B * first.B);
        double c2p = Math.Sqrt(a2 * a2 + second.B * second.B);
        double h1p = Hue(first.B, a1);
        double h2p = Hue(second.B, a2);

        double deltaL = second.L - first.L;
        double deltaC = c2p - c1p;
        double deltaHue = 0;
        // A colour without chroma has no hue, so the hue difference stays 0.
        if (c1p * c2p != 0)
        {
            deltaHue = h2p - h1p;
            // Takes the short way round the circle: hues 350 and 10 give -340, which becomes 20.
            if (deltaHue > 180)
            {
                deltaHue -= 360;
            }
            else if (deltaHue < -180)
            {
                deltaHue += 360;
            }
        }

        double deltaH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(deltaHue / 2));
        double meanL = (first.L + second.L) / 2;
        double meanCp = (c1p + c2p) / 2;
        double meanH = h1p + h2p;
        if (c1p * c2p != 0)
        {
            // Averages across the 0/360 seam: 350 and 10 give 0, not 180. With a grey, whose hue
            // is 0, the plain sum is already the other colour's hue.
            meanH = Math.Abs(h1p - h2p) <= 180 ? meanH / 2 : meanH < 360 ? (meanH + 360) / 2 : (meanH - 360) / 2;
        }

        double t = 1 - 0.17 * Math.Cos(Radians(meanH - 30)) + 0.24 * Math.Cos(Radians(2 * meanH))
            + 0.32 * Math.Cos(Radians(3 * meanH + 6)) - 0.20 * Math.Cos(Radians(4 * meanH - 63));
        double deltaTheta = 30 * Math.Exp(-Math.Pow((meanH - 275) / 25, 2));
        double meanCp7 = Math.Pow(meanCp, 7);
        double rc = 2 * Math.Sqrt(meanCp7 / (meanCp7 + Pow25To7));
        double l50 = (meanL - 50) * (meanL - 50);
        // Smallest at mid lightness: 1 at L 50, about 1.75 at L 100.
        double sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        double sc = 1 + 0.045 * meanCp;
        double sh = 1 + 0.015 * meanCp * t;
        double rt = -Math.Sin(Radians(2 * deltaTheta)) * rc;
        double l = deltaL / sl;
        double c = deltaC / sc;
        double h = deltaH / sh;
        // The rt term can be negative, so the floor at 0 keeps rounding from giving NaN.
        return Math.Sqrt(Math.Max(0, l * l + c * c + h * h + rt * c * h));
    }

    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0)
        {
            return 0;
        }

        double degrees = Math.Atan2(b, a) * 180 / Math.PI;
        // Atan2 gives -180 to 180; the hue wrapping above relies on 0 to 360.
        return degrees < 0 ? degrees + 360 : degrees;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
