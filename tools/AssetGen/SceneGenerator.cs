/*
 * Builds random scenes by trial and rejection: Next picks a scale and a part count, proposes parts
 * one at a time through Anywhere or Beside, and keeps those that Fits accepts. Once the parts are
 * settled it draws the table, light and camera values and returns everything in a Scene. All draws
 * come from the one Random made in the constructor, so successive calls continue its sequence, and
 * adding, removing or reordering a draw changes what a seed gives from that point on.
 */
using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>
/// Lays parts out on a table at random from a seeded generator: the same seed and catalogue always
/// give the same scenes. Shapes and colours are drawn evenly from the whole catalogue (transparent
/// colours less often, as in a kit); scale, table, light, tint, tilt and touching pairs vary per scene.
/// </summary>
public sealed class SceneGenerator
{
    /// <summary>Stud pitches across the long side of the bundled samples.</summary>
    public const double StudsAcrossLongSide = 36;

    /// <summary>
    /// Order matters: without VariedTables, Next draws from the first five entries alone, so a new
    /// colour for varied tables belongs at the end.
    /// </summary>
    private static readonly SKColor[] s_surfaces =
    [
        new(206, 204, 198),
        new(214, 200, 174),
        new(208, 190, 162),
        new(196, 202, 208),
        new(220, 214, 200),
        new(232, 232, 228),
        new(186, 184, 180),
        new(222, 206, 184),
    ];

    private readonly PartCatalogue _catalogue;
    private readonly CatalogueColour[] _solids;
    private readonly CatalogueColour[] _transparents;
    /// <summary>
    /// Shapes with straight sides, from which Beside draws when a round part is involved.
    /// </summary>
    private readonly PartShape[] _square;
    private readonly Random _random;

    public SceneGenerator(PartCatalogue catalogue, int seed)
    {
        _catalogue = catalogue;
        _solids = catalogue.Colours.Where(c => !c.Transparent).ToArray();
        _transparents = catalogue.Colours.Where(c => c.Transparent).ToArray();
        _square = catalogue.Shapes.Where(s => !s.Round).ToArray();
        _random = new Random(seed);
    }

    /// <summary>
    /// A top-down scene of the given size in neutral light with between <paramref name="minParts"/> and
    /// <paramref name="maxParts"/> parts, no two closer than <paramref name="minGapInStuds"/> stud pitches.
    /// </summary>
    public Scene Next(int width, int height, int minParts, int maxParts, double minGapInStuds = 0.6) =>
        Next(width, height, new SceneOptions(minParts, maxParts, minGapInStuds));

    /// <summary>A scene with the variety that <paramref name="options"/> allows.</summary>
    public Scene Next(int width, int height, SceneOptions options)
    {
        // Even on a log scale: with bounds 15 and 100, a draw of 0.5 gives the square root of 15 ×
        // 100, about 38.7, not 57.5. A fixed StudsAcross takes no draw here.
        double studsAcross = options.StudsAcross
            ?? Math.Exp(Math.Log(options.FewestStudsAcross) + _random.NextDouble() * Math.Log(options.MostStudsAcross / options.FewestStudsAcross));
        // Pixels per stud, varied by up to 3% either way: 1600 pixels over 36 studs is 44.4, so
        // between about 43.1 and 45.8.
        double pitch = Math.Max(width, height) / studsAcross * (0.97 + 0.06 * _random.NextDouble());
        // Random.Next leaves out its upper bound, hence the + 1.
        int wanted = _random.Next(options.MinParts, options.MaxParts + 1);
        var placed = new List<ScenePart>();
        // The cap ends the search on a crowded table, so a scene can hold fewer parts than wanted.
        for (int attempt = 0; attempt < 600 && placed.Count < wanted; attempt++)
        {
            bool pair = placed.Count > 0 && _random.NextDouble() < options.TouchingShare;
            ScenePart candidate = pair ? Beside(placed[^1], pitch, options) : Anywhere(width, height, options);
            // The neighbour is left out of the gap test because a flush part would fail it; the
            // other parts must still keep their distance.
            var others = pair ? placed.Take(placed.Count - 1) : placed;
            if (Fits(candidate, others, pitch, width, height, options.MinGapInStuds))
            {
                if (pair)
                {
                    // Marked only after the candidate is accepted, so a rejected one leaves its
                    // neighbour unchanged. Beside has already marked the candidate.
                    placed[^1] = placed[^1] with { Touching = true };
                }

                placed.Add(candidate);
            }
        }

        double cast = options.LightTint;
        // Arguments are evaluated in the order written, so their order is part of what a seed
        // produces.
        return new Scene(
            width,
            height,
            pitch,
            s_surfaces[_random.Next(options.VariedTables ? s_surfaces.Length : 5)],
            options.VariedLight ? 0.82 + 0.24 * _random.NextDouble() : 0.93 + 0.1 * _random.NextDouble(),
            0.08 + 0.14 * _random.NextDouble(),
            (_random.NextDouble() - 0.5) * 0.16,
            (_random.NextDouble() - 0.5) * 0.16,
            2.0 + 1.5 * _random.NextDouble(),
            _random.Next(),
            placed,
            (byte)_random.Next(60, 141),
            _random.NextDouble() * 1.2 * Math.Max(width, height) / 1600)
        {
            // Red and blue vary separately around a fixed green: a LightTint of 0.1 puts each
            // between 0.9 and 1.1, and 0 leaves both at 1.
            Cast = (1 + cast * (2 * _random.NextDouble() - 1), 1, 1 + cast * (2 * _random.NextDouble() - 1)),
            Tilt = options.MaxTilt * _random.NextDouble(),
            Focal = options.SidesShown ? Math.Max(width, height) * (0.8 + 0.7 * _random.NextDouble()) : 0,
            SideShade = options.SidesShown ? 0.5 + 0.3 * _random.NextDouble() : 0.65,
        };
    }

    private CataloguePart RandomPart(SceneOptions options)
    {
        PartShape shape = _catalogue.Shapes[_random.Next(_catalogue.Shapes.Count)];
        CatalogueColour[] colours = _transparents.Length > 0 && _random.NextDouble() < options.TransparentShare ? _transparents : _solids;
        return _catalogue.Find(shape, colours[_random.Next(colours.Length)]);
    }

    private ScenePart Anywhere(int width, int height, SceneOptions options)
    {
        // About three parts in ten lie square to the photo, at 0 or 90 degrees. Half a turn covers
        // the rest, since a rectangle's outline repeats after 180.
        double angle = _random.NextDouble() < 0.3 ? 90 * _random.Next(2) : _random.NextDouble() * 180;
        return new ScenePart(RandomPart(options), _random.NextDouble() * width, _random.NextDouble() * height, angle);
    }

    /// <summary>A part laid flush against <paramref name="neighbour"/>'s long side, turned the same way, slid along it a little.</summary>
    private ScenePart Beside(ScenePart neighbour, double pitch, SceneOptions options)
    {
        CataloguePart part = RandomPart(options);
        if (part.Shape.Round || neighbour.Part.Shape.Round)
        {
            // At most one of the pair may be round, so the new part takes a straight-sided shape
            // and keeps its drawn colour.
            part = _catalogue.Find(_square[_random.Next(_square.Length)], part.Colour);
        }

        double angle = neighbour.AngleDegrees * Math.PI / 180;
        double side = _random.Next(2) == 0 ? -1 : 1;
        // Half of each width puts the long sides in contact: widths 2 and 4 give centres 3 pitches
        // apart.
        double across = side * (neighbour.Part.Width + part.Width) / 2.0 * pitch;
        // A shorter part stays within the neighbour's length: lengths 6 and 2 allow up to 2
        // pitches either way. A part as long or longer is centred.
        double along = (_random.NextDouble() - 0.5) * Math.Max(0, neighbour.Part.Length - part.Length) * pitch;
        // Turns the along and across offsets by the neighbour's angle, with y pointing down as in
        // ScenePart.Outline.
        double x = neighbour.CentreX + along * Math.Cos(angle) - across * Math.Sin(angle);
        double y = neighbour.CentreY + along * Math.Sin(angle) + across * Math.Cos(angle);
        return new ScenePart(part, x, y, neighbour.AngleDegrees, Touching: true);
    }

    private static bool Fits(ScenePart candidate, IEnumerable<ScenePart> others, double pitch, int width, int height, double minGapInStuds)
    {
        (double x0, double y0, double x1, double y1) = candidate.Bounds(pitch);
        double margin = 0.5 * pitch;
        if (x0 < margin || y0 < margin || x1 > width - margin || y1 > height - margin)
        {
            return false;
        }

        return others.All(other =>
        {
            // Compares circles drawn around the parts, whatever their rotation, which can refuse
            // parts whose outlines are farther apart than the gap. Two 2 by 4 parts have radii of
            // 2.24, so with a gap of 0.6 their centres must be more than 5.07 pitches apart.
            double gap = Radius(candidate, pitch) + Radius(other, pitch) + minGapInStuds * pitch;
            double dx = other.CentreX - candidate.CentreX;
            double dy = other.CentreY - candidate.CentreY;
            return dx * dx + dy * dy > gap * gap;
        });
    }

    private static double Radius(ScenePart part, double pitch) =>
        0.5 * Math.Sqrt(part.Part.Length * part.Part.Length + part.Part.Width * part.Part.Width) * pitch;
}
