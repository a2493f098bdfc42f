using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// The sizes in studs (width by length) the kit makes its parts in, and how well measured sides fit
/// them at a pitch. The kit's parts are one, two or four studs wide and at most sixteen long: read at a
/// third of the true pitch every part comes out three, six or twelve wide, and at half it the wide and
/// long ones come out eight wide or longer than any part, sizes no part has.
/// </summary>
internal sealed class KitSizes
{
    /// <summary>The cost at which a part counts as fitting no size at all, so that one odd region cannot outweigh the rest.</summary>
    private const double MostCost = 9;

    private readonly (double Width, double Length)[] _sizes;
    private readonly double _tolerance;

    /// <param name="shapes">The shapes the kit makes.</param>
    /// <param name="tolerance">The relative error of a measured side (one standard deviation, on a log scale).</param>
    public KitSizes(IEnumerable<PartShape> shapes, double tolerance)
    {
        _sizes = [.. shapes.Select(s => ((double)s.Width, (double)s.Length)).Distinct()];
        _tolerance = tolerance;
    }

    /// <summary>
    /// The mean over the parts of the squared log error, in tolerances, of their sides (analysis pixels)
    /// against the nearest size the kit makes, each part measured in <paramref name="multiple"/> times
    /// the pitch at it, and capped at <see cref="MostCost"/>. Lower is a better fit.
    /// </summary>
    public double Misfit(IReadOnlyList<(double Long, double Short, double Pitch)> parts, double multiple)
    {
        double total = 0;
        foreach ((double longSide, double shortSide, double pitch) in parts)
        {
            double longStuds = Math.Max(1e-6, longSide / (multiple * pitch));
            double shortStuds = Math.Max(1e-6, shortSide / (multiple * pitch));
            double best = MostCost;
            foreach ((double width, double length) in _sizes)
            {
                double a = Math.Log(longStuds / length) / _tolerance;
                double b = Math.Log(shortStuds / width) / _tolerance;
                best = Math.Min(best, a * a + b * b);
            }

            total += best;
        }

        return parts.Count > 0 ? total / parts.Count : 0;
    }
}
