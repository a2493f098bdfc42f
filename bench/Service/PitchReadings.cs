/*
 * Compares three readings of the stud pitch with the known pitch at each true part, and prints how
 * far off they are. Run brings both photo sets into one form, Photo with TruthSpot, whose boxes
 * and pitches are fractions of the photo. Read turns each true part into a Spot in analysis
 * pixels, and Table sorts the ratios of read to true pitch into bins. The rows behind the tables
 * are saved as tab-separated text.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.DetectionService.Identity;
using KitLens.DetectionService.Learned;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// How well the stud pitch is read where each true part lies, on both renderers' photos: the photo's
/// pitch at the part, the pitch its naming divided its sides by (the part named from its true box), and
/// the pitch the learned network's head predicts there; each as the share within 8 % of the truth, near
/// half, near double, and off otherwise. Every part's readings go to pitch-readings.tsv in the
/// artifacts folder.
/// </summary>
public static class PitchReadings
{
    /// <summary>
    /// The order is tied to the switch on r in Table: 0 is the photo's pitch, 1 the naming's, 2 the
    /// head's.
    /// </summary>
    private static readonly string[] s_readings = ["photo's at the part", "naming's", "head's"];

    public static void Run()
    {
        using var detector = new PartDetector(PartCatalogue.LoadDefault());
        using var network = new LearnedNetwork(LearnedDetectorModel.DefaultModelPath);
        // The order of this list matters: the full sets come first and the top-down and tilted
        // subsets after them, because the row export takes the first two entries. Without the
        // surfaces only the evaluation set is measured.
        var sets = new List<(string Name, List<Spot> Spots)> { ("evaluation", Read(GeneratedPhotos(detector.Catalogue), detector, network)) };
        TextureLibrary textures = TextureLibrary.Load();
        if (textures.IsComplete)
        {
            IReadOnlyList<SynthPhoto> heldOut = HeldOutSet.Generate(new SceneSynthesizer(textures), HeldOutNaming.PhotoCount);
            List<Spot> spots = Read(heldOut.Select(TrainingPhoto).ToList(), detector, network);
            sets.Add(("training renderer", spots));
            sets.Add(("... top-down", spots.Where(s => !s.Tilted).ToList()));
            sets.Add(("... tilted", spots.Where(s => s.Tilted).ToList()));
        }

        var text = new StringBuilder();
        foreach ((string name, List<Spot> spots) in sets)
        {
            text.Append(Table(name, spots));
        }

        Console.WriteLine(text);
        Directory.CreateDirectory("BenchmarkDotNet.Artifacts");
        var rows = new StringBuilder("set\tphoto\ttilted\ttruth\tphoto_pitch\tnaming\thead\tlength\twidth\tnamed_length\tnamed_width\tlong_studs\tshort_studs\tsource\thead_long\thead_short\tx\ty\tmodels\n");
        // The later entries repeat spots of the second set, so exporting them would write those
        // parts twice.
        foreach ((string name, List<Spot> spots) in sets.Take(2))
        {
            foreach (Spot s in spots)
            {
                rows.Append(CultureInfo.InvariantCulture, $"{name}\t{s.Photo}\t{s.Tilted}\t{s.Truth:F2}\t{s.PhotoPitch:F2}\t{s.Naming:F2}\t{s.Head:F2}\t{s.Length}\t{s.Width}\t{s.NamedLength}\t{s.NamedWidth}\t{s.LongStuds:F2}\t{s.ShortStuds:F2}\t{s.Source}\t{s.HeadLong:F2}\t{s.HeadShort:F2}\t{s.X:F0}\t{s.Y:F0}\t{s.Models}\n");
            }
        }

        File.WriteAllText(Path.Combine("BenchmarkDotNet.Artifacts", "pitch-readings.tsv"), rows.ToString());
    }

    /// <summary>The evaluation set again with the pitch at each part: the scene's, foreshortened where the view leans back.</summary>
    internal static List<Photo> GeneratedPhotos(PartCatalogue catalogue)
    {
        // The labelled photos carry no scene, so the scenes are drawn again from the same seed.
        // Seed, options and the order of Next calls must match those the photos were made with, or
        // a photo is paired with another scene's pitch.
        IReadOnlyList<LabelledPhoto> photos = AccuracyResults.Photos;
        var generator = new SceneGenerator(catalogue, EvaluationSet.DefaultSeed);
        SceneOptions options = EvaluationSet.Options();
        var result = new List<Photo>();
        for (int i = 0; i < photos.Count; i++)
        {
            LabelledPhoto photo = photos[i];
            // Each fourth photo, at index 3, 7, 11 and so on, is upright; the others are
            // landscape.
            Scene scene = i % 4 == 3 ? generator.Next(1200, 1600, options) : generator.Next(1600, 1200, options);
            var truth = new List<TruthSpot>();
            for (int p = 0; p < photo.Truth.Count; p++)
            {
                TruthBox box = photo.Truth[p];
                // Truth boxes and scene parts are paired by index, so both lists must hold the
                // parts in the same order.
                ScenePart part = scene.Parts[p];
                // The perspective divisor at the part's height in the scene: 1 in the middle,
                // below 1 further down. With tilt 0.2 and height 1200, a part at 1200 gets 1 - 0.2
                // / 1200 * 600 = 0.9 and one at 0 gets 1.1.
                double w = 1 - scene.Tilt / scene.Height * (part.CentreY - scene.Height / 2.0);
                // In perspective, lengths across the view scale by 1/w and lengths along the lean
                // by 1/w squared; the power 1.5 is their geometric mean. For w = 0.9 the pitch
                // grows by about 1.17. Dividing by the long side makes it independent of
                // resolution.
                double pitch = scene.StudPitch / Math.Pow(w, 1.5) / Math.Max(scene.Width, scene.Height);
                truth.Add(new TruthSpot(box.XMin, box.YMin, box.XMax, box.YMax, pitch, part.Part.Length, part.Part.Width));
            }

            result.Add(new Photo(photo.Jpeg, truth, scene.Tilt > 0.15));
        }

        return result;
    }

    /// <summary>
    /// Brings a training-renderer photo into the form of the evaluation set and drops ignored
    /// parts. In a 1600 x 1200 photo, an XMin of 400 becomes 0.25 and a pitch of 32 becomes 0.02; a
    /// long side of 128 at that pitch is 4 studs.
    /// </summary>
    private static Photo TrainingPhoto(SynthPhoto photo)
    {
        int longSide = Math.Max(photo.Width, photo.Height);
        var truth = photo.Parts.Where(t => !t.Ignore).Select(t => new TruthSpot(
            t.XMin / photo.Width,
            t.YMin / photo.Height,
            t.XMax / photo.Width,
            t.YMax / photo.Height,
            t.StudPitch / longSide,
            (int)Math.Round(t.LongSide / t.StudPitch),
            (int)Math.Round(t.ShortSide / t.StudPitch))).ToList();
        return new Photo(photo.Jpeg, truth, photo.Conditions.Tilted);
    }

    private static List<Spot> Read(List<Photo> photos, PartDetector detector, LearnedNetwork network)
    {
        // Photos run in parallel and each adds as many spots as it has parts, hence a concurrent
        // collection instead of fixed slots.
        var spots = new ConcurrentBag<Spot>();
        Parallel.For(0, photos.Count, i =>
        {
            AnalysisImage decoded = ImageDecoder.Decode(photos[i].Jpeg, long.MaxValue);
            PreparedImage image = detector.Prepare(decoded);
            HeadMaps maps = network.Run(decoded);
            IReadOnlyList<DetectedPart>[] found = [.. detector.Models.Select(m => m.Detect(image))];
            int longSide = Math.Max(image.Width, image.Height);
            // Turns the head's length units into analysis pixels. If the prepared image is 1600
            // long and the network input 800, a head length is multiplied by 2 and by LengthUnit.
            double toAnalysis = (double)longSide / Math.Max(maps.InputWidth, maps.InputHeight) * HeadLayout.LengthUnit;
            foreach (TruthSpot t in photos[i].Parts)
            {
                double cx = (t.XMin + t.XMax) / 2;
                double cy = (t.YMin + t.YMax) / 2;
                // Names the part from its true box, so errors in finding the box do not count
                // against the naming. A null result is stored as zeros below, which lands in the
                // "off" bin.
                Identification? named = detector.Identifier.Identify(image, t.XMin, t.YMin, t.XMax, t.YMax);
                // The map cell that holds the part's centre. If the input were 640 wide with a
                // stride of 8, a centre at 0.5 would fall in cell 40, and one at 1.0 in cell 80,
                // which the clamp brings back to the last cell, 79.
                int gx = Math.Clamp((int)(cx * maps.InputWidth / HeadLayout.Stride), 0, maps.Width - 1);
                int gy = Math.Clamp((int)(cy * maps.InputHeight / HeadLayout.Stride), 0, maps.Height - 1);
                // The size and confidence of a model's best-overlapping part, such as "4x2:0.87",
                // or "-" when it found nothing or the overlap stays below 0.5.
                string Matched(IReadOnlyList<DetectedPart> parts)
                {
                    DetectedPart? best = parts.MaxBy(d => DetectionEvaluation.Iou(d, t.XMin, t.YMin, t.XMax, t.YMax));
                    return best is not null && DetectionEvaluation.Iou(best, t.XMin, t.YMin, t.XMax, t.YMax) >= 0.5 ? $"{best.Part.Length}x{best.Part.Width}:{best.Confidence:F2}" : "-";
                }

                // The maps hold lengths as natural logarithms, so the exponential comes before the
                // scaling.
                double Head(int channel) => Math.Exp(maps[channel, gx, gy]) * toAnalysis;
                // The true pitch and the centre are multiplied up from fractions here, so that
                // they share the unit of the readings they are compared with.
                spots.Add(new Spot(
                    i,
                    photos[i].Tilted,
                    t.Pitch * longSide,
                    image.Scale.PitchAt(cx * image.Width, cy * image.Height),
                    named?.Pitch ?? 0,
                    Head(HeadLayout.StudPitch),
                    t.Length,
                    t.Width,
                    named?.Part.Length ?? 0,
                    named?.Part.Width ?? 0,
                    named?.LongStuds ?? 0,
                    named?.ShortStuds ?? 0,
                    image.Scale.Source,
                    Head(HeadLayout.LongSide),
                    Head(HeadLayout.ShortSide),
                    cx * image.Width,
                    cy * image.Height,
                    string.Join(' ', found.Select(Matched))));
            }
        });
        // The bag has no fixed order. Sorting restores that of the photos, but not the order of
        // parts within one photo.
        return [.. spots.OrderBy(s => s.Photo)];
    }

    private static string Table(string title, List<Spot> spots)
    {
        // Length must equal length and width equal width; a part with its two sides swapped does
        // not count.
        int sized = spots.Count(s => s.NamedLength == s.Length && s.NamedWidth == s.Width);
        // Both head values carry the same scale factor, which cancels in the division, so this
        // tests the head alone. Sides of 61 and 31 over a pitch of 15.5 round to 4 x 2.
        int headSized = spots.Count(s => (int)Math.Round(s.HeadLong / s.Head) == s.Length && (int)Math.Round(s.HeadShort / s.Head) == s.Width);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{title}: {spots.Count} parts; named from the true box, size right {Share(sized, spots.Count):F3}; the head's sides over its pitch right {Share(headSized, spots.Count):F3}\n\n");
        text.Append("| pitch read | within 8 % | ~half | ~double | 0.6-0.92 | 1.08-1.6 | off |\n|---|---|---|---|---|---|---|\n");
        for (int r = 0; r < s_readings.Length; r++)
        {
            // One counter per bin; the index from Bin is also the column position in the table.
            var counts = new int[6];
            foreach (Spot s in spots)
            {
                double read = r switch { 0 => s.PhotoPitch, 1 => s.Naming, _ => s.Head };
                counts[Bin(read / s.Truth)]++;
            }

            text.Append(CultureInfo.InvariantCulture, $"| {s_readings[r]} |");
            foreach (int count in counts)
            {
                text.Append(CultureInfo.InvariantCulture, $" {Share(count, spots.Count):F3} |");
            }

            text.Append('\n');
        }

        return text.Append('\n').ToString();
    }

    /// <summary>
    /// An empty set, such as a subset without tilted parts, gives 0 instead of a division by zero.
    /// </summary>
    private static double Share(int count, int total) => total == 0 ? 0 : (double)count / total;

    /// <summary>
    /// For a true pitch of 20, a reading of 19 (0.95) goes to bin 0, 10 (0.5) to bin 1, 40 (2.0) to
    /// bin 2, 15 (0.75) to bin 3, 25 (1.25) to bin 4 and 60 (3.0) to bin 5. Bin 5 also takes ratios
    /// of 0.4 and less, so a missing reading of 0 ends there.
    /// </summary>
    private static int Bin(double ratio) => ratio switch
    {
        > 0.92 and < 1.08 => 0,
        > 0.4 and <= 0.6 => 1,
        >= 1.7 and < 2.4 => 2,
        > 0.6 and <= 0.92 => 3,
        >= 1.08 and < 1.7 => 4,
        _ => 5,
    };

    internal sealed record Photo(byte[] Jpeg, List<TruthSpot> Parts, bool Tilted);

    /// <summary>A true part: its box (fractions), the pitch where it lies (over the photo's long side) and its size in studs.</summary>
    internal sealed record TruthSpot(double XMin, double YMin, double XMax, double YMax, double Pitch, int Length, int Width);

    /// <summary>What was read at one true part; pitches and sides in analysis pixels.</summary>
    private sealed record Spot(
        int Photo,
        bool Tilted,
        double Truth,
        double PhotoPitch,
        double Naming,
        double Head,
        int Length,
        int Width,
        int NamedLength,
        int NamedWidth,
        double LongStuds,
        double ShortStuds,
        PitchSource Source,
        double HeadLong,
        double HeadShort,
        double X,
        double Y,
        string Models);
}
