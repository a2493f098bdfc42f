using KitLens.Train.Synthesis;

namespace KitLens.Train.Evaluation;

/// <summary>
/// Scores detections against truth. In each photo, detections are taken from the most confident down
/// and each claims the unclaimed true box it overlaps most, if that overlap (IoU) is at least 0.5;
/// claiming a part that is mostly outside the photo counts neither way. AP50 is the area under the
/// precision-recall curve with precision made non-increasing, over all photos together.
/// </summary>
public static class DetectionScorer
{
    public const double IouThreshold = 0.5;

    public static AccuracyFigures Score(IReadOnlyCollection<ScoredPhoto> photos)
    {
        var outcomes = new List<(double Score, bool Right)>();
        int truths = 0;
        foreach (ScoredPhoto photo in photos)
        {
            truths += photo.Truth.Count(t => !t.Ignore);
            outcomes.AddRange(Match(photo));
        }

        outcomes.Sort((a, b) => b.Score.CompareTo(a.Score));
        double ap = 0;
        double bestF = -1;
        (double precision, double recall, double threshold) best = (0, 0, 1);
        var precisions = new double[outcomes.Count];
        var recalls = new double[outcomes.Count];
        int right = 0;
        for (int i = 0; i < outcomes.Count; i++)
        {
            right += outcomes[i].Right ? 1 : 0;
            precisions[i] = (double)right / (i + 1);
            recalls[i] = truths == 0 ? 0 : (double)right / truths;
            bool lastAtThisScore = i == outcomes.Count - 1 || outcomes[i + 1].Score < outcomes[i].Score;
            double f = precisions[i] + recalls[i] > 0 ? 2 * precisions[i] * recalls[i] / (precisions[i] + recalls[i]) : 0;
            if (lastAtThisScore && f > bestF)
            {
                bestF = f;
                best = (precisions[i], recalls[i], outcomes[i].Score);
            }
        }

        double envelope = 0;
        for (int i = outcomes.Count - 1; i >= 0; i--)
        {
            envelope = Math.Max(envelope, precisions[i]);
            double previousRecall = i == 0 ? 0 : recalls[i - 1];
            ap += (recalls[i] - previousRecall) * envelope;
        }

        return new AccuracyFigures(ap, best.precision, best.recall, best.threshold, truths, photos.Count);
    }

    /// <summary>Scores per condition: each condition's two sides, by name.</summary>
    public static IReadOnlyList<(string Condition, AccuracyFigures Figures)> ByCondition(IReadOnlyCollection<ScoredPhoto> photos)
    {
        var splits = new (string Name, Func<SceneConditions, bool> Holds)[]
        {
            ("plain surface", c => !c.Textured),
            ("textured surface", c => c.Textured),
            ("spread", c => !c.Touching),
            ("touching", c => c.Touching),
            ("straight", c => !c.Tilted),
            ("tilted", c => c.Tilted),
            ("near", c => c.Near),
            ("far", c => !c.Near),
        };
        return splits
            .Select(s => (s.Name, Score(photos.Where(p => s.Holds(p.Conditions)).ToList())))
            .ToList();
    }

    private static IEnumerable<(double Score, bool Right)> Match(ScoredPhoto photo)
    {
        var claimed = new bool[photo.Truth.Count];
        foreach (ScoredBox box in photo.Found.OrderByDescending(b => b.Score))
        {
            int best = BestUnclaimed(claimed, i => Iou(box, photo.Truth[i], photo.Width, photo.Height));

            if (best >= 0)
            {
                claimed[best] = true;
                if (photo.Truth[best].Ignore)
                {
                    continue;
                }
            }

            yield return (box.Score, best >= 0);
        }
    }

    /// <summary>
    /// The truth not claimed yet that overlaps a found box most, at least by <see cref="IouThreshold"/>;
    /// -1 when none does. Boxes are matched greedily, strongest first, each truth to one box at most.
    /// </summary>
    public static int BestUnclaimed(bool[] claimed, Func<int, double> iouWith)
    {
        int best = -1;
        double bestIou = IouThreshold;
        for (int i = 0; i < claimed.Length; i++)
        {
            double iou = claimed[i] ? 0 : iouWith(i);
            if (iou >= bestIou)
            {
                bestIou = iou;
                best = i;
            }
        }

        return best;
    }

    public static double Iou(ScoredBox box, TruthPart truth, int width, int height)
    {
        double tx0 = truth.XMin / width;
        double ty0 = truth.YMin / height;
        double tx1 = truth.XMax / width;
        double ty1 = truth.YMax / height;
        double ix = Math.Max(0, Math.Min(box.XMax, tx1) - Math.Max(box.XMin, tx0));
        double iy = Math.Max(0, Math.Min(box.YMax, ty1) - Math.Max(box.YMin, ty0));
        double intersection = ix * iy;
        double union = (box.XMax - box.XMin) * (box.YMax - box.YMin) + (tx1 - tx0) * (ty1 - ty0) - intersection;
        return union > 0 ? intersection / union : 0;
    }
}
