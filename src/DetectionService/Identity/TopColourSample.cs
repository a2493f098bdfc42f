namespace KitLens.DetectionService.Identity;

/// <summary>
/// A part's white-balanced top colour (sRGB, 0-255, not capped at 255), the channels the camera
/// clipped there, and how much the colour is to be trusted (0-1: a small part's top is mostly rims).
/// </summary>
public readonly record struct TopColourSample(double R, double G, double B, ColourChannels Clipped, double Weight)
{
    /// <summary>
    /// The sample as it may truly have been, next to <paramref name="entry"/> (sRGB): a clipped channel
    /// is only a lower bound, so it is taken as the entry's own value where that is higher.
    /// </summary>
    public (double R, double G, double B) Towards((double R, double G, double B) entry) => Bounded((R, G, B), Clipped, entry);

    /// <summary>A colour whose <paramref name="clipped"/> channels are lower bounds, taken as <paramref name="entry"/>'s where that is higher.</summary>
    public static (double R, double G, double B) Bounded((double R, double G, double B) colour, ColourChannels clipped, (double R, double G, double B) entry) => (
        clipped.HasFlag(ColourChannels.Red) ? Math.Max(colour.R, entry.R) : colour.R,
        clipped.HasFlag(ColourChannels.Green) ? Math.Max(colour.G, entry.G) : colour.G,
        clipped.HasFlag(ColourChannels.Blue) ? Math.Max(colour.B, entry.B) : colour.B);
}
