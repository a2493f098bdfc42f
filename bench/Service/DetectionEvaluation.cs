using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;
using KitLens.Train.Evaluation;
using KitLens.Train.Synthesis;

namespace KitLens.Bench.Service;

/// <summary>
/// Scores every model on a generated, labelled photo set. A detection is a true positive when its box
/// overlaps a not yet matched truth box with IoU at least 0.5 (greedy, highest confidence first).
/// Size (studs wide and long), colour, kind (brick, plate, tile, slope, round or not) and the whole
/// name are judged on the true positives. Scores are kept per photo so that slices (by scale) can be
/// summed afterwards.
/// </summary>
public static class DetectionEvaluation
{
    public const double IouThreshold = DetectionScorer.IouThreshold;

    /// <summary>Scores per model (outer) and photo (inner, in photo order).</summary>
    public static IReadOnlyList<ModelScore[]> Run(IReadOnlyList<LabelledPhoto> photos, PartDetector detector)
    {
        var scores = detector.Models.Select(_ => new ModelScore[photos.Count]).ToArray();
        Parallel.For(0, photos.Count, p =>
        {
            LabelledPhoto photo = photos[p];
            PreparedImage prepared = detector.Prepare(ImageDecoder.Decode(photo.Jpeg, long.MaxValue));
            for (int m = 0; m < detector.Models.Count; m++)
            {
                scores[m][p] = Score(detector.Models[m].Key, detector.Models[m].Detect(prepared), photo.Truth, detector.Catalogue);
            }
        });
        return scores;
    }

    /// <summary>The sum of the per-photo scores of the photos that <paramref name="include"/> picks.</summary>
    public static ModelScore Sum(ModelScore[] perPhoto, IReadOnlyList<LabelledPhoto> photos, Func<LabelledPhoto, bool> include)
    {
        ModelScore total = new(perPhoto[0].ModelKey, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        for (int i = 0; i < perPhoto.Length; i++)
        {
            if (include(photos[i]))
            {
                total += perPhoto[i];
            }
        }

        return total;
    }

    public static ModelScore Score(string modelKey, IReadOnlyList<DetectedPart> found, IReadOnlyList<TruthBox> truth, PartCatalogue catalogue)
    {
        int truePositives = 0;
        int sizes = 0;
        int colours = 0;
        int kinds = 0;
        int names = 0;
        int touchingFound = 0;
        foreach ((DetectedPart detection, int best) in Claims(found, truth))
        {
            truePositives++;
            CataloguePart expected = catalogue.Find(truth[best].Name)!;
            CataloguePart named = detection.Part;
            sizes += named.Width == expected.Width && named.Length == expected.Length ? 1 : 0;
            colours += named.Colour == expected.Colour ? 1 : 0;
            kinds += named.Kind == expected.Kind && named.Shape.Round == expected.Shape.Round ? 1 : 0;
            names += named == expected ? 1 : 0;
            touchingFound += truth[best].Touching ? 1 : 0;
        }

        return new ModelScore(modelKey, truePositives, found.Count, truth.Count, sizes, colours, kinds, names, truth.Count(t => t.Touching), touchingFound);
    }

    /// <summary>
    /// The detections that are true positives, most confident first, each with the index of the true
    /// box it claims: the greedy match the scores are made of.
    /// </summary>
    public static IEnumerable<(DetectedPart Found, int Truth)> Claims(IEnumerable<DetectedPart> found, IReadOnlyList<TruthBox> truth) =>
        Claims(found, truth.Count, (d, i) => Iou(d, truth[i]));

    /// <summary>The same greedy match against the parts of a photo drawn by the training set's renderer.</summary>
    public static IEnumerable<(DetectedPart Found, int Truth)> Claims(IEnumerable<DetectedPart> found, SynthPhoto photo) =>
        Claims(found, photo.Parts.Count, (d, i) => DetectionScorer.Iou(new ScoredBox(d.Confidence, d.XMin, d.YMin, d.XMax, d.YMax), photo.Parts[i], photo.Width, photo.Height));

    private static IEnumerable<(DetectedPart Found, int Truth)> Claims(IEnumerable<DetectedPart> found, int truthCount, Func<DetectedPart, int, double> iou)
    {
        var claimed = new bool[truthCount];
        foreach (DetectedPart detection in found.OrderByDescending(d => d.Confidence))
        {
            int best = DetectionScorer.BestUnclaimed(claimed, i => iou(detection, i));
            if (best >= 0)
            {
                claimed[best] = true;
                yield return (detection, best);
            }
        }
    }

    public static double Iou(DetectedPart d, TruthBox t) => Iou(d, t.XMin, t.YMin, t.XMax, t.YMax);

    /// <summary>Intersection over union of a detection and a box given as fractions of the photo.</summary>
    public static double Iou(DetectedPart d, double xMin, double yMin, double xMax, double yMax)
    {
        double ix = Math.Max(0, Math.Min(d.XMax, xMax) - Math.Max(d.XMin, xMin));
        double iy = Math.Max(0, Math.Min(d.YMax, yMax) - Math.Max(d.YMin, yMin));
        double intersection = ix * iy;
        double union = (d.XMax - d.XMin) * (d.YMax - d.YMin) + (xMax - xMin) * (yMax - yMin) - intersection;
        return union > 0 ? intersection / union : 0;
    }
}
