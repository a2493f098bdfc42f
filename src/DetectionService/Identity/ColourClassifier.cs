using KitLens.DetectionService.Catalogue;

namespace KitLens.DetectionService.Identity;

/// <summary>
/// Names a white-balanced colour after the nearest entry of the kit's palette in CIEDE2000. A solid
/// entry is compared by its own colour; a transparent one by how it looks over a light table (the
/// table shows through). A colour far from every entry still gets the nearest name, with a low
/// confidence, so that an unusual part is reported rather than dropped.
/// </summary>
public sealed class ColourClassifier
{
    /// <summary>The table grey that transparent parts are seen over, on the white-balanced scale.</summary>
    public const double ReferenceSurface = 212;

    /// <summary>How much of a transparent part's look is its own tint rather than the table under it.</summary>
    public const double TransparentOpacity = 0.65;

    /// <summary>Transparent parts are rarer than solid ones: a tie goes to the solid colour.</summary>
    public const double TransparentPenalty = 3;

    private readonly (CatalogueColour Colour, CieLab Lab)[] _palette;

    public ColourClassifier(IReadOnlyList<CatalogueColour> palette)
    {
        if (palette.Count < 2)
        {
            throw new ArgumentException("A palette needs at least two colours.", nameof(palette));
        }

        _palette = palette.Select(c => (c, Appearance(c, (ReferenceSurface, ReferenceSurface, ReferenceSurface)))).ToArray();
    }

    /// <summary>
    /// Where a palette entry lies in CIELAB as the classifier sees it: a solid colour as it is, a
    /// transparent one mixed with the table it lies on (white-balanced sRGB, 0-255).
    /// </summary>
    public static CieLab Appearance(CatalogueColour colour, (double R, double G, double B) table)
    {
        (double r, double g, double b) = AppearanceRgb(colour, table);
        return CieLab.FromSrgb(r, g, b);
    }

    /// <summary>The sRGB (0-255) a palette entry shows over <paramref name="table"/>: see <see cref="Appearance"/>.</summary>
    private static (double R, double G, double B) AppearanceRgb(CatalogueColour colour, (double R, double G, double B) table)
    {
        if (!colour.Transparent)
        {
            return (colour.R, colour.G, colour.B);
        }

        double Mix(double under, byte tint) => (1 - TransparentOpacity) * under + TransparentOpacity * tint;
        return (Mix(table.R, colour.R), Mix(table.G, colour.G), Mix(table.B, colour.B));
    }

    /// <summary>Classifies a white-balanced sRGB colour (0-255 per channel) seen on a light grey table.</summary>
    public ColourMatch Classify(double r, double g, double b) => Classify(CieLab.FromSrgb(r, g, b), null);

    /// <summary>
    /// Classifies a white-balanced sRGB colour (0-255) whose <paramref name="clipped"/> channels the
    /// camera clipped: there the true value is at least the measured one, so each entry is compared
    /// with the colour as it may have been next to it. Transparent entries are judged over
    /// <paramref name="table"/> (white-balanced sRGB) when given, else over a light grey table.
    /// </summary>
    public ColourMatch Classify((double R, double G, double B) measured, ColourChannels clipped, (double R, double G, double B)? table)
    {
        CieLab lab = CieLab.FromSrgb(measured.R, measured.G, measured.B);
        if (clipped == ColourChannels.None)
        {
            return Classify(lab, table);
        }

        (double R, double G, double B) under = table ?? (ReferenceSurface, ReferenceSurface, ReferenceSurface);
        return Nearest(lab, i =>
        {
            (double R, double G, double B) entry = AppearanceRgb(_palette[i].Colour, under);
            (double r, double g, double b) = TopColourSample.Bounded(measured, clipped, entry);
            return ColourDifference.Ciede2000(CieLab.FromSrgb(r, g, b), CieLab.FromSrgb(entry.R, entry.G, entry.B));
        });
    }

    /// <summary>
    /// Classifies a CIELAB colour; transparent entries are judged over <paramref name="table"/>
    /// (white-balanced sRGB) when given, else over a light grey table.
    /// </summary>
    public ColourMatch Classify(CieLab measured, (double R, double G, double B)? table)
    {
        return Nearest(measured, i =>
        {
            (CatalogueColour colour, CieLab lab) = _palette[i];
            return ColourDifference.Ciede2000(measured, colour.Transparent && table is { } under ? Appearance(colour, under) : lab);
        });
    }

    /// <summary>The entry nearest by <paramref name="distanceTo"/> (by index; a transparent one at a small penalty), with the confidence that margin and nearness give.</summary>
    private ColourMatch Nearest(CieLab measured, Func<int, double> distanceTo)
    {
        int best = -1;
        double bestDistance = double.MaxValue;
        double runnerUp = double.MaxValue;
        for (int i = 0; i < _palette.Length; i++)
        {
            CatalogueColour colour = _palette[i].Colour;
            double distance = distanceTo(i) + (colour.Transparent ? TransparentPenalty : 0);
            if (distance < bestDistance)
            {
                runnerUp = bestDistance;
                bestDistance = distance;
                best = i;
            }
            else if (distance < runnerUp)
            {
                runnerUp = distance;
            }
        }

        // Near an entry: full trust. Far from all: the name is a guess. Half way between two: a coin toss.
        double nearness = 0.15 + 0.85 * Math.Exp(-Math.Pow(Math.Max(0, bestDistance - 4) / 10, 2));
        double margin = 1 - Math.Exp(-(runnerUp - bestDistance) / 3);
        double confidence = nearness * (0.45 + 0.55 * margin);
        return new ColourMatch(_palette[best].Colour, bestDistance, runnerUp, Math.Round(confidence, 4), measured);
    }
}
