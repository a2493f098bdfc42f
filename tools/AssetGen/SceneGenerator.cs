using KitLens.DetectionService.Catalogue;
using SkiaSharp;

namespace KitLens.AssetGen;

/// <summary>
/// Lays parts out on a table at random, without overlaps, from a seeded generator: the same seed and
/// catalogue always give the same scenes.
/// </summary>
public sealed class SceneGenerator
{
    /// <summary>Stud pitches across the long side, matching what the service assumes.</summary>
    public const double StudsAcrossLongSide = 36;

    private static readonly SKColor[] s_surfaces =
    [
        new(206, 204, 198),
        new(214, 200, 174),
        new(208, 190, 162),
        new(196, 202, 208),
        new(220, 214, 200),
    ];

    private readonly PartCatalogue _catalogue;
    private readonly Random _random;

    public SceneGenerator(PartCatalogue catalogue, int seed)
    {
        _catalogue = catalogue;
        _random = new Random(seed);
    }

    /// <summary>
    /// A scene of the given size with between <paramref name="minParts"/> and <paramref name="maxParts"/>
    /// parts, no two closer than <paramref name="minGapInStuds"/> stud pitches.
    /// </summary>
    public Scene Next(int width, int height, int minParts, int maxParts, double minGapInStuds = 0.6)
    {
        double pitch = Math.Max(width, height) / StudsAcrossLongSide * (0.95 + 0.1 * _random.NextDouble());
        int wanted = _random.Next(minParts, maxParts + 1);
        var placed = new List<ScenePart>();
        for (int attempt = 0; attempt < 400 && placed.Count < wanted; attempt++)
        {
            CataloguePart part = _catalogue.Parts[_random.Next(_catalogue.Parts.Count)];
            double angle = _random.NextDouble() < 0.3 ? 90 * _random.Next(2) : _random.NextDouble() * 180;
            double x = _random.NextDouble() * width;
            double y = _random.NextDouble() * height;
            var candidate = new ScenePart(part, x, y, angle);
            (double x0, double y0, double x1, double y1) = candidate.Bounds(pitch);
            double margin = 0.5 * pitch;
            if (x0 < margin || y0 < margin || x1 > width - margin || y1 > height - margin)
            {
                continue;
            }

            bool clear = placed.All(other =>
            {
                double gap = Radius(candidate, pitch) + Radius(other, pitch) + minGapInStuds * pitch;
                double dx = other.CentreX - x;
                double dy = other.CentreY - y;
                return dx * dx + dy * dy > gap * gap;
            });
            if (clear)
            {
                placed.Add(candidate);
            }
        }

        return new Scene(
            width,
            height,
            pitch,
            s_surfaces[_random.Next(s_surfaces.Length)],
            0.93 + 0.1 * _random.NextDouble(),
            0.08 + 0.14 * _random.NextDouble(),
            (_random.NextDouble() - 0.5) * 0.16,
            (_random.NextDouble() - 0.5) * 0.16,
            2.0 + 1.5 * _random.NextDouble(),
            _random.Next(),
            placed,
            (byte)_random.Next(60, 141),
            _random.NextDouble() * 1.2 * Math.Max(width, height) / 1600);
    }

    private static double Radius(ScenePart part, double pitch) =>
        0.5 * Math.Sqrt(part.Part.Length * part.Part.Length + part.Part.Width * part.Part.Width) * pitch;
}
