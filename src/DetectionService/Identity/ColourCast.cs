namespace KitLens.DetectionService.Identity;

/// <summary>
/// What is left of the light's colour and strength once a photo is white-balanced against its table:
/// a gain per channel (sRGB, 0-255 scale). <see cref="None"/> leaves colours as they are.
/// </summary>
public readonly record struct ColourCast(double R, double G, double B)
{
    public static readonly ColourCast None = new(1, 1, 1);

    /// <summary>
    /// The cast that scales red and blue against green by e^<paramref name="redShift"/> and
    /// e^<paramref name="blueShift"/> and a grey's brightness by e^<paramref name="exposureShift"/>.
    /// </summary>
    public static ColourCast FromShifts(double redShift, double blueShift, double exposureShift = 0)
    {
        double r = Math.Exp(redShift);
        double b = Math.Exp(blueShift);
        double gain = Math.Exp(exposureShift) / (0.299 * r + 0.587 + 0.114 * b);
        return new ColourCast(r * gain, gain, b * gain);
    }

    public (double R, double G, double B) Apply((double R, double G, double B) colour) => (colour.R * R, colour.G * G, colour.B * B);
}
