using System.Globalization;
using System.Text;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;
using SynthShape = KitLens.Train.Synthesis.PartShape;

namespace KitLens.Bench.Service;

/// <summary>
/// How well every model names the parts of photos drawn by the training set's renderer, which draws
/// parts otherwise than the evaluation set's (visible sides on a slant, its own stud look, light from
/// any side, photographed surfaces): a check that the naming does not lean on one renderer's look.
/// Its truth knows each part's shape, the sides of its top over the local pitch and the colour it was
/// drawn in: size and kind are scored (among the boxes matched at IoU 0.5), overall and per condition,
/// and the colour of the solid parts drawn in one of the palette's colours (most of them; the rest are
/// colours the kit does not make). Its light runs from a warm lamp to an overcast sky.
/// </summary>
public static class HeldOutNaming
{
    public const int PhotoCount = 160;

    private static readonly (string Name, Func<SceneConditions, bool> Holds)[] s_conditions =
    [
        ("all", _ => true),
        ("plain", c => !c.Textured),
        ("textured", c => c.Textured),
        ("apart", c => !c.Touching),
        ("touching", c => c.Touching),
        ("top-down", c => !c.Tilted),
        ("tilted", c => c.Tilted),
        ("far", c => !c.Near),
        ("near", c => c.Near),
    ];

    /// <summary>Computes the table, for the photos drawn from the given seed on; says why instead when the held-out surfaces are not installed.</summary>
    public static string Run(int seedBase = HeldOutSet.SeedBase)
    {
        TextureLibrary textures = TextureLibrary.Load();
        if (!textures.IsComplete)
        {
            return $"Naming on the training renderer's photos skipped: its surfaces are missing (apt-get install -y {TextureLibrary.Packages}).";
        }

        IReadOnlyList<SynthPhoto> photos = HeldOutSet.Generate(new SceneSynthesizer(textures), PhotoCount, seedBase: seedBase);
        using var detector = new PartDetector(PartCatalogue.LoadDefault());
        var counts = new int[detector.Models.Count, s_conditions.Length, 7];
        Parallel.For(0, photos.Count, i =>
        {
            SynthPhoto photo = photos[i];
            PreparedImage image = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
            for (int m = 0; m < detector.Models.Count; m++)
            {
                int[] score = Score(detector.Models[m].Detect(image), photo, detector.Catalogue);
                for (int c = 0; c < s_conditions.Length; c++)
                {
                    if (s_conditions[c].Holds(photo.Conditions))
                    {
                        for (int k = 0; k < score.Length; k++)
                        {
                            Interlocked.Add(ref counts[m, c, k], score[k]);
                        }
                    }
                }
            }
        });

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Naming on the training renderer's held-out photos (seeds from {seedBase}): {photos.Count} photos, {photos.Sum(p => p.Parts.Count(t => !t.Ignore))} parts; IoU >= 0.5\n\n");
        text.Append("| model | condition | matched | size | kind | brick vs plate | colour (solid palette colours) |\n|---|---|---|---|---|---|---|\n");
        for (int m = 0; m < detector.Models.Count; m++)
        {
            for (int c = 0; c < s_conditions.Length; c++)
            {
                int matched = counts[m, c, 0];
                text.Append(CultureInfo.InvariantCulture,
                    $"| {detector.Models[m].Key} | {s_conditions[c].Name} | {matched} | {Share(counts[m, c, 1], matched):F3} | {Share(counts[m, c, 2], matched):F3} | {Share(counts[m, c, 4], counts[m, c, 3]):F3} | {Share(counts[m, c, 6], counts[m, c, 5]):F3} ({counts[m, c, 5]}) |\n");
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Matched boxes, right sizes, right kinds, bricks and plates matched, bricks and plates named the right
    /// one of the two, solid parts of a palette colour matched, those named in their colour.
    /// </summary>
    private static int[] Score(IReadOnlyList<DetectedPart> found, SynthPhoto photo, PartCatalogue catalogue)
    {
        var score = new int[7];
        foreach ((DetectedPart detection, int best) in DetectionEvaluation.Claims(found, photo))
        {
            TruthPart truth = photo.Parts[best];
            if (truth.Ignore)
            {
                continue;
            }

            int length = (int)Math.Round(truth.LongSide / truth.StudPitch);
            int width = (int)Math.Round(truth.ShortSide / truth.StudPitch);
            CataloguePart named = detection.Part;
            score[0]++;
            score[1] += named.Length == length && named.Width == width ? 1 : 0;
            score[2] += KindOf(named) == truth.Shape ? 1 : 0;
            if (truth.Shape is SynthShape.Brick or SynthShape.Plate)
            {
                score[3]++;
                score[4] += KindOf(named) == truth.Shape ? 1 : 0;
            }

            CatalogueColour? colour = truth.Transparent ? null
                : catalogue.Colours.FirstOrDefault(c => !c.Transparent && (c.R, c.G, c.B) == (truth.Colour.Red, truth.Colour.Green, truth.Colour.Blue));
            if (colour is not null)
            {
                score[5]++;
                score[6] += named.Colour == colour ? 1 : 0;
            }
        }

        return score;
    }

    private static SynthShape KindOf(CataloguePart part) => part.Shape.Round
        ? SynthShape.Round
        : part.Kind switch
        {
            "brick" => SynthShape.Brick,
            "plate" => SynthShape.Plate,
            "tile" => SynthShape.Tile,
            _ => SynthShape.Slope,
        };

    private static double Share(int count, int total) => total == 0 ? 0 : (double)count / total;
}
