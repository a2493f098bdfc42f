using KitLens.AssetGen;
using KitLens.DetectionService.Catalogue;
using KitLens.DetectionService.Detection;

namespace KitLens.Bench.Service;

/// <summary>
/// Scores every model on a generated, labelled photo set. A detection is a true positive when its box
/// overlaps a not yet matched truth box with IoU at least 0.5 (greedy, highest confidence first);
/// colour and name accuracy are counted over the true positives.
/// </summary>
public static class DetectionEvaluation
{
    public const double IouThreshold = 0.5;

    public static IReadOnlyList<ModelScore> Run(IReadOnlyList<LabelledPhoto> photos, PartDetector detector)
    {
        var tallies = detector.Models.Select(_ => new int[5]).ToArray();
        var gate = new object();
        Parallel.ForEach(photos, photo =>
        {
            AnalysisImage image = ImageDecoder.Decode(photo.Jpeg, long.MaxValue);
            PreparedImage prepared = detector.Prepare(image);
            for (int m = 0; m < detector.Models.Count; m++)
            {
                IReadOnlyList<DetectedPart> found = detector.Models[m].Detect(prepared);
                int[] counts = Score(found, photo.Truth, detector.Catalogue);
                lock (gate)
                {
                    for (int k = 0; k < counts.Length; k++)
                    {
                        tallies[m][k] += counts[k];
                    }
                }
            }
        });

        return detector.Models.Select((model, m) =>
        {
            int[] t = tallies[m];
            return new ModelScore(model.Key, t[0], t[1], t[2], t[3], t[4]);
        }).ToList();
    }

    /// <summary>Counts for one photo: true positives, detections, truths, right colours, right names.</summary>
    public static int[] Score(IReadOnlyList<DetectedPart> found, IReadOnlyList<TruthBox> truth, PartCatalogue catalogue)
    {
        var used = new bool[truth.Count];
        int truePositives = 0;
        int rightColour = 0;
        int rightName = 0;
        foreach (DetectedPart detection in found.OrderByDescending(d => d.Confidence))
        {
            int best = -1;
            double bestIou = IouThreshold;
            for (int i = 0; i < truth.Count; i++)
            {
                if (used[i])
                {
                    continue;
                }

                double iou = Iou(detection, truth[i]);
                if (iou >= bestIou)
                {
                    bestIou = iou;
                    best = i;
                }
            }

            if (best < 0)
            {
                continue;
            }

            used[best] = true;
            truePositives++;
            if (detection.Part.Colour.Name == truth[best].Colour)
            {
                rightColour++;
            }

            if (detection.Part.Name == truth[best].Name)
            {
                rightName++;
            }
        }

        return [truePositives, found.Count, truth.Count, rightColour, rightName];
    }

    public static double Iou(DetectedPart d, TruthBox t)
    {
        double ix = Math.Max(0, Math.Min(d.XMax, t.XMax) - Math.Max(d.XMin, t.XMin));
        double iy = Math.Max(0, Math.Min(d.YMax, t.YMax) - Math.Max(d.YMin, t.YMin));
        double intersection = ix * iy;
        double union = (d.XMax - d.XMin) * (d.YMax - d.YMin) + (t.XMax - t.XMin) * (t.YMax - t.YMin) - intersection;
        return union > 0 ? intersection / union : 0;
    }
}
