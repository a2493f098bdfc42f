/*
 * Matches each model's detections to the true parts of generated photos and records how the colour
 * of every matched box was named. Write prepares the evaluation photos in parallel, has Photo and
 * Line turn them into tab-separated rows, and splits those same rows again for Summary, which
 * prints the shares. It then lends its detector to WriteHeldOut, which does the like with a
 * shorter row on the held-out photos. Columns are read by position, so the headers, the row
 * builders and the readers have to change together.
 */
using System.Globalization;
using System.Text;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// Where the colour names of the evaluation set go wrong: every matched box (IoU 0.5, as the accuracy
/// table matches them) of every model, with the true and the named colour, the part's kind, the photo's
/// table and light, the box's score, and the colour the shared identifier names from the true box (so a
/// miss can be put down to the colour sampling or to the region a model found). Writes one line per
/// box to a tab-separated file and prints the share named right per slice; the same for the solid
/// parts of palette colours on the training renderer's held-out photos, to a second file.
/// </summary>
public static class ColourBreakdown
{
    /// <summary>
    /// Line fills the first 23 of these columns and Fitted the last two. Summary reads them by
    /// index (2 is true, 3 named, 7 score), so a column inserted further left would shift its
    /// figures without an error.
    /// </summary>
    private const string Header =
        "model\tphoto\ttrue\tnamed\tfromTruthBox\tkind\ttransparent\tscore\ttableR\ttableG\ttableB\tcastR\tcastB\tbrightness\ttilt\tsideShade\tL\ta\tb\tdistanceTrue\tdistanceNamed\tcolourConfidence\tnamedPart\tfittedRed\tfittedBlue";

    public static void Write(string path)
    {
        PartCatalogue catalogue = PartCatalogue.LoadDefault();
        IReadOnlyList<LabelledPhoto> photos = AccuracyResults.Photos;
        // Scene p has to describe photo p: the two lists are paired by index alone.
        IReadOnlyList<Scene> scenes = EvaluationSet.Scenes(catalogue, photos.Count);
        using var detector = new PartDetector(catalogue);
        var lines = new List<string>[photos.Count];
        // Each iteration writes only its own slot, so no lock is needed and the rows stay in photo
        // order however the threads run.
        Parallel.For(0, photos.Count, p =>
        {
            lines[p] = Photo(detector, photos[p], scenes[p], p);
        });

        var rows = lines.SelectMany(l => l).ToList();
        File.WriteAllText(path, Header + "\n" + string.Join("\n", rows) + "\n");
        Console.WriteLine(Summary(rows.Select(r => r.Split('\t')).ToList()));
        // Only the last extension is replaced: colours.tsv gives colours.held-out.tsv beside it.
        WriteHeldOut(detector, Path.ChangeExtension(path, ".held-out.tsv"));
    }

    private static void WriteHeldOut(PartDetector detector, string path)
    {
        TextureLibrary textures = TextureLibrary.Load();
        // Without the complete textures no second file is written, and one left by an earlier run
        // stays as it was.
        if (!textures.IsComplete)
        {
            return;
        }

        IReadOnlyList<SynthPhoto> photos = HeldOutSet.Generate(new SceneSynthesizer(textures), HeldOutNaming.PhotoCount);
        var lines = new List<string>[photos.Count];
        Parallel.For(0, photos.Count, p =>
        {
            SynthPhoto photo = photos[p];
            PreparedImage image = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
            lines[p] = [];
            foreach (DetectionModel model in detector.Models)
            {
                // Boxes are claimed before the filter below, so a box on a transparent or ignored
                // part is dropped with it and never counted against a neighbour.
                foreach ((DetectedPart found, int best) in DetectionEvaluation.Claims(model.Detect(image), photo))
                {
                    TruthPart truth = photo.Parts[best];
                    // The truth is matched to a solid catalogue colour by exact red, green and
                    // blue; a shade one step off in a single channel finds none, and the box is
                    // left out.
                    CatalogueColour? colour = truth.Transparent || truth.Ignore ? null
                        : detector.Catalogue.Colours.FirstOrDefault(c => !c.Transparent && (c.R, c.G, c.B) == (truth.Colour.Red, truth.Colour.Green, truth.Colour.Blue));
                    if (colour is null)
                    {
                        continue;
                    }

                    ColourMatch? match = detector.Identifier.Identify(image, found.XMin, found.YMin, found.XMax, found.YMax)?.Colour;
                    CieLab lab = match?.Measured ?? default;
                    (double tr, double tg, double tb) = image.BalancedSurface;
                    // The distance here is to the plain catalogue colour, whereas Line first
                    // adapts that colour to the table. Fitted returns two figures joined by a tab,
                    // so these 16 values fill 17 columns.
                    lines[p].Add(string.Join('\t', new object[]
                    {
                        model.Key, p, colour.Name, found.Part.Colour.Name, truth.Shape, photo.Surface, photo.Conditions.Tilted, found.Confidence,
                        lab.L, lab.A, lab.B, match is null ? double.NaN : ColourDifference.Ciede2000(lab, CieLab.FromSrgb(colour.R, colour.G, colour.B)),
                        tr, tg, tb, Fitted(detector, image),
                    }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));
                }
            }
        });

        File.WriteAllText(path, "model\tphoto\ttrue\tnamed\tshape\tsurface\ttilted\tscore\tL\ta\tb\tdistanceTrue\ttableR\ttableG\ttableB\tfittedRed\tfittedBlue\n"
            + string.Join("\n", lines.SelectMany(l => l)) + "\n");
        foreach (IGrouping<string, string[]> model in lines.SelectMany(l => l).Select(l => l.Split('\t')).GroupBy(r => r[0]))
        {
            Console.WriteLine($"held-out {model.Key}: {Right(model)} of {model.Count()}");
        }
    }

    private static List<string> Photo(PartDetector detector, LabelledPhoto photo, Scene scene, int index)
    {
        PreparedImage image = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
        // Worked out once per photo, as the true boxes are the same for every model. A box the
        // identifier can't name gives "-", which equals no colour name and so counts as wrong.
        var fromTruth = photo.Truth
            .Select(t => detector.Identifier.Identify(image, t.XMin, t.YMin, t.XMax, t.YMax)?.Part.Colour.Name ?? "-")
            .ToArray();
        var lines = new List<string>();
        foreach (DetectionModel model in detector.Models)
        {
            foreach ((DetectedPart found, int best) in DetectionEvaluation.Claims(model.Detect(image), photo.Truth))
            {
                TruthBox truth = photo.Truth[best];
                // Every true name has to be in the catalogue, since Line reads the part without a
                // null check.
                CataloguePart expected = detector.Catalogue.Find(truth.Name)!;
                // Identified again only for the measured colour and its confidence; the named
                // colour in the row is the detection's own.
                Identification? named = detector.Identifier.Identify(image, found.XMin, found.YMin, found.XMax, found.YMax);
                lines.Add(Line(model.Key, index, expected, found, fromTruth[best], scene, image, named?.Colour) + $"\t{Fitted(detector, image)}");
            }
        }

        return lines;
    }

    private static string Line(string model, int photo, CataloguePart expected, DetectedPart found, string fromTruth, Scene scene, PreparedImage image, ColourMatch? match)
    {
        // Without a match L, a and b are written as 0, which looks like black; the NaN distances
        // tell such a row apart.
        CieLab lab = match?.Measured ?? default;
        double toTrue = match is null ? double.NaN : ColourDifference.Ciede2000(lab, ColourClassifier.Appearance(expected.Colour, image.BalancedSurface));
        double toNamed = match is null ? double.NaN : ColourDifference.Ciede2000(lab, ColourClassifier.Appearance(found.Part.Colour, image.BalancedSurface));
        return string.Join('\t', new object[]
        {
            model, photo, expected.Colour.Name, found.Part.Colour.Name, fromTruth, expected.Kind, expected.Colour.Transparent, found.Confidence,
            scene.Surface.Red, scene.Surface.Green, scene.Surface.Blue, scene.Cast.R, scene.Cast.B, scene.Brightness, scene.Tilt, scene.SideShade,
            lab.L, lab.A, lab.B, toTrue, toNamed, match?.Confidence ?? double.NaN, found.Part.Name,
        }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Red and blue of the fitted cast relative to green, so overall brightness cancels out: a cast
    /// of 1.1, 1.0, 0.9 gives 1.100 and 0.900.
    /// </summary>
    private static string Fitted(PartDetector detector, PreparedImage image)
    {
        ColourCast cast = detector.Identifier.CastOf(image);
        return string.Create(CultureInfo.InvariantCulture, $"{cast.R / cast.G:F3}\t{cast.B / cast.G:F3}");
    }

    /// <summary>
    /// Groups the rows by model, then by each slice's key. Parts that no box matched have no row,
    /// so these are shares of the matched boxes and say nothing of recall.
    /// </summary>
    private static string Summary(List<string[]> rows)
    {
        var text = new StringBuilder("Colour named right among matched boxes\n");
        (string Name, Func<string[], string> Key)[] slices =
        [
            ("kind", r => r[5]),
            ("transparent", r => r[6]),
            ("table", r => $"{r[8]},{r[9]},{r[10]}"),
            ("cast red/blue", r => Bucket(double.Parse(r[11], CultureInfo.InvariantCulture) / double.Parse(r[12], CultureInfo.InvariantCulture), 0.04)),
            ("brightness", r => Bucket(double.Parse(r[13], CultureInfo.InvariantCulture), 0.08)),
            ("box score", r => Bucket(double.Parse(r[7], CultureInfo.InvariantCulture), 0.2)),
            ("true colour", r => r[2]),
        ];
        foreach (IGrouping<string, string[]> model in rows.GroupBy(r => r[0]))
        {
            text.Append(CultureInfo.InvariantCulture, $"\n## {model.Key}: {Right(model)} of {model.Count()}; from the true box {model.Count(r => r[2] == r[4]) / (double)model.Count():F3}\n");
            foreach ((string name, Func<string[], string> key) in slices)
            {
                text.Append(CultureInfo.InvariantCulture, $"{name}: ");
                text.AppendJoin("; ", model.GroupBy(key).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {Right(g)} ({g.Count()})"));
                text.Append('\n');
            }

            text.Append("confusions: ");
            // Only the 25 most frequent wrong pairs are listed, as true -> named with their count.
            text.AppendJoin("; ", model.Where(r => r[2] != r[3]).GroupBy(r => $"{r[2]} -> {r[3]}").OrderByDescending(g => g.Count()).Take(25).Select(g => $"{g.Key} {g.Count()}"));
            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// The share of rows whose true and named columns agree, 3 of 4 giving 0.750. Both row layouts
    /// keep these at 2 and 3, so it serves both files; callers pass groups, which are never empty.
    /// </summary>
    private static string Right(IEnumerable<string[]> rows)
    {
        var list = rows.ToList();
        return (list.Count(r => r[2] == r[3]) / (double)list.Count).ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Labels a value with the lower edge of its bucket: 0.87 at width 0.2 is 4.35 widths, rounded
    /// down to 4, so "0.80".
    /// </summary>
    private static string Bucket(double value, double width) =>
        (Math.Floor(value / width) * width).ToString("F2", CultureInfo.InvariantCulture);
}
