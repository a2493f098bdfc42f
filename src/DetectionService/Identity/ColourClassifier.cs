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
        if (!colour.Transparent)
        {
            return CieLab.FromSrgb(colour.R, colour.G, colour.B);
        }

        double Mix(double under, byte tint) => (1 - TransparentOpacity) * under + TransparentOpacity * tint;
        return CieLab.FromSrgb(Mix(table.R, colour.R), Mix(table.G, colour.G), Mix(table.B, colour.B));
    }

    /// <summary>Classifies a white-balanced sRGB colour (0-255 per channel) seen on a light grey table.</summary>
    public ColourMatch Classify(double r, double g, double b) => Classify(CieLab.FromSrgb(r, g, b), null);

    /// <summary>
    /// Classifies a CIELAB colour; transparent entries are judged over <paramref name="table"/>
    /// (white-balanced sRGB) when given, else over a light grey table.
    /// </summary>
    public ColourMatch Classify(CieLab measured, (double R, double G, double B)? table)
    {
        int best = -1;
        double bestDistance = double.MaxValue;
        double runnerUp = double.MaxValue;
        for (int i = 0; i < _palette.Length; i++)
        {
            (CatalogueColour colour, CieLab lab) = _palette[i];
            double distance = colour.Transparent
                ? ColourDifference.Ciede2000(measured, table is { } under ? Appearance(colour, under) : lab) + TransparentPenalty
                : ColourDifference.Ciede2000(measured, lab);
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
