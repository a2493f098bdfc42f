using System.Globalization;
using System.Text;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;

namespace KitLens.Bench.Service;

/// <summary>
/// Where the sizes of the evaluation set go wrong: every box a model matched (IoU 0.5, as the accuracy
/// table matches them), the size it named against the true one, and why a wrong one is wrong. The
/// causes, in this order: the pitch at the part read more than 8 % off (a harmonic, near a half, a
/// third, twice or three times, or a few per cent); the sides, which at the true pitch would have
/// rounded right (the pitch's few per cent were enough to tip them); the box, which overlaps the true
/// one less than 0.7 (two parts or half of one); else the sides themselves, too long or too short.
/// Writes one line per box to a tab-separated file and prints the causes per model and scale.
/// </summary>
public static class SizeBreakdown
{
    private const string Header =
        "model\tphoto\tstudsAcross\ttilted\tlength\twidth\tnamedLength\tnamedWidth\ttruePitch\tpitch\tiou\tlongPixels\tshortPixels\tcause";

    private static readonly (string Name, double From, double To)[] s_scales =
    [
        ("15-30", 0, 30),
        ("30-60", 30, 60),
        ("60-100", 60, double.MaxValue),
    ];

    public static void Write(string path)
    {
        PartCatalogue catalogue = PartCatalogue.LoadDefault();
        IReadOnlyList<LabelledPhoto> photos = AccuracyResults.Photos;
        List<PitchReadings.Photo> spots = PitchReadings.GeneratedPhotos(catalogue);
        using var detector = new PartDetector(catalogue);
        var lines = new List<Row>[photos.Count];
        Parallel.For(0, photos.Count, p =>
        {
            lines[p] = Photo(detector, photos[p], spots[p], p);
        });

        List<Row> rows = [.. lines.SelectMany(l => l)];
        File.WriteAllText(path, Header + "\n" + string.Join("\n", rows.Select(r => r.Line)) + "\n");
        Console.WriteLine(Summary(rows));
    }

    private static List<Row> Photo(PartDetector detector, LabelledPhoto photo, PitchReadings.Photo spots, int index)
    {
        PreparedImage image = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
        int longSide = Math.Max(image.Width, image.Height);
        var rows = new List<Row>();
        foreach (DetectionModel model in detector.Models)
        {
            foreach ((DetectedPart found, int best) in DetectionEvaluation.Claims(model.Detect(image), photo.Truth))
            {
                CataloguePart expected = detector.Catalogue.Find(photo.Truth[best].Name)!;
                double truePitch = spots.Parts[best].Pitch * longSide;
                Identification? named = detector.Identifier.Identify(image, found.XMin, found.YMin, found.XMax, found.YMax);
                double pitch = named?.Pitch ?? 0;
                double longPixels = (named?.LongStuds ?? 0) * pitch;
                double shortPixels = (named?.ShortStuds ?? 0) * pitch;
                double iou = DetectionEvaluation.Iou(found, photo.Truth[best]);
                bool right = found.Part.Width == expected.Width && found.Part.Length == expected.Length;
                string cause = right ? "right" : Cause(pitch / truePitch, iou, longPixels / truePitch, shortPixels / truePitch, expected);
                string line = string.Join('\t', new object[]
                {
                    model.Key, index, photo.StudsAcross, spots.Tilted, expected.Length, expected.Width, found.Part.Length, found.Part.Width,
                    truePitch, pitch, iou, longPixels, shortPixels, cause,
                }.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
                rows.Add(new Row(model.Key, photo.StudsAcross, cause, line));
            }
        }

        return rows;
    }

    private static string Cause(double pitchRatio, double iou, double longStuds, double shortStuds, CataloguePart expected)
    {
        if (Math.Abs(Math.Log(pitchRatio)) > Math.Log(1.08))
        {
            double[] harmonics = [1.0 / 3, 0.5, 2, 3];
            return harmonics.Any(h => Math.Abs(Math.Log(pitchRatio / h)) < 0.15) ? "pitch harmonic" : pitchRatio > 1 ? "pitch few % high" : "pitch few % low";
        }

        if ((int)Math.Round(longStuds) == expected.Length && (int)Math.Round(shortStuds) == expected.Width)
        {
            return "pitch tipped";
        }

        if (iou < 0.7)
        {
            return "box";
        }

        string Side(double studs, int truth) => Math.Round(studs) > truth ? "+" : Math.Round(studs) < truth ? "-" : "=";
        return $"sides long{Side(longStuds, expected.Length)} short{Side(shortStuds, expected.Width)}";
    }

    private static string Summary(List<Row> rows)
    {
        var text = new StringBuilder("Size named right among matched boxes, and the causes of the misses (share of matched boxes)\n");
        foreach (IGrouping<string, Row> model in rows.GroupBy(r => r.Model))
        {
            text.Append(CultureInfo.InvariantCulture, $"\n## {model.Key}\n");
            foreach ((string name, double from, double to) in s_scales.Prepend(("all", 0, double.MaxValue)))
            {
                var slice = model.Where(r => r.StudsAcross >= from && r.StudsAcross < to).ToList();
                text.Append(CultureInfo.InvariantCulture, $"{name} ({slice.Count}): ");
                text.AppendJoin("; ", slice.GroupBy(r => r.Cause).OrderByDescending(g => g.Count())
                    .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Count() / (double)slice.Count:F3}")));
                text.Append('\n');
            }
        }

        return text.ToString();
    }

    private sealed record Row(string Model, double StudsAcross, string Cause, string Line);
}
