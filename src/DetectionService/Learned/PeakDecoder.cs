namespace KitLens.DetectionService.Learned;

/// <summary>
/// Reads parts off the head's maps. Every cell whose centre score reaches the minimum offers the box it
/// predicts, strongest first; a box is kept unless it is one already kept seen again (they overlap by
/// more than <see cref="SameBoxOverlap"/>). Cells round one part predict that part's box and fall
/// away into it, the kept box becoming their score-weighted mean; two touching parts keep a box each
/// even where their centres lie in neighbouring cells, which a search for local maxima of the score
/// would merge.
/// </summary>
internal static class PeakDecoder
{
    /// <summary>Overlap (intersection over union) above which two boxes count as one part (0.4 scored best of 0.3, 0.4, 0.45 and 0.5 on held-out photos).</summary>
    public const double SameBoxOverlap = 0.4;

    /// <summary>
    /// Overlap above which a weaker box is averaged into the kept one it overlaps most; 1 keeps each box as
    /// its own cell predicts it. At <see cref="SameBoxOverlap"/> every box that falls away counts, which
    /// scored best on held-out photos (of that, 0.45 to 0.7 and none: the cells round a centre each see the
    /// part a little differently, and their mean fits it better than the strongest alone).
    /// </summary>
    public const double FuseOverlap = SameBoxOverlap;

    /// <summary>
    /// How much the boxes that fell away into a kept one raise its score: it becomes
    /// 1 - (1 - s) * product of (1 - s_i) ^ Support over them, so cells round a real part, which agree on
    /// it, lift it a little, while a false box at a crumb or a seam mostly stands alone. 0 keeps the kept
    /// cell's own score. 0.1 scored best on held-out photos of 0, 0.1, 0.25, 0.5 and 1.
    /// </summary>
    public const double Support = 0.1;

    /// <summary>
    /// The kept boxes. With <paramref name="fuseOverlap"/> below 1, each kept box becomes the
    /// score-weighted mean of itself and the weaker boxes that fell away because they overlap it by more
    /// than that (each counted with the kept box it overlaps most), and its score is raised by them as
    /// <paramref name="support"/> says.
    /// </summary>
    public static IReadOnlyList<LearnedBox> Decode(
        HeadMaps maps,
        double minimumScore,
        int maximumParts = 300,
        double sameBoxOverlap = SameBoxOverlap,
        double fuseOverlap = FuseOverlap,
        double support = Support)
    {
        var candidates = new List<(float Score, int X, int Y)>();
        for (int y = 0; y < maps.Height; y++)
        {
            for (int x = 0; x < maps.Width; x++)
            {
                float score = Sigmoid(maps[HeadLayout.Centre, x, y]);
                if (score >= minimumScore)
                {
                    candidates.Add((score, x, y));
                }
            }
        }

        // Equal scores keep reading order, so the same maps always give the same boxes.
        candidates.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : (a.Y, a.X).CompareTo((b.Y, b.X)));
        var kept = new List<LearnedBox>();
        var fused = new List<BoxSum>();
        double scale = 1.0 / Math.Max(maps.InputWidth, maps.InputHeight);
        foreach ((float score, int x, int y) in candidates)
        {
            LearnedBox box = BoxAt(maps, x, y, score, scale);
            (int closest, double overlap) = Closest(kept, box);
            if (overlap <= sameBoxOverlap)
            {
                if (kept.Count == maximumParts)
                {
                    break;
                }

                kept.Add(box);
                fused.Add(new BoxSum(box));
            }
            else if (overlap > fuseOverlap)
            {
                fused[closest].Add(box);
            }
        }

        return fuseOverlap < 1 ? [.. fused.Select((sum, i) => sum.Mean(kept[i].Score, support))] : kept;
    }

    /// <summary>The kept box that <paramref name="box"/> overlaps most, and by how much (-1 and 0 if none).</summary>
    private static (int Index, double Overlap) Closest(List<LearnedBox> kept, LearnedBox box)
    {
        int index = -1;
        double most = 0;
        for (int i = 0; i < kept.Count; i++)
        {
            double overlap = Overlap(box, kept[i]);
            if (overlap > most)
            {
                (index, most) = (i, overlap);
            }
        }

        return (index, most);
    }

    private static LearnedBox BoxAt(HeadMaps maps, int x, int y, float score, double scale)
    {
        double cx = (x + 0.5) * HeadLayout.Stride;
        double cy = (y + 0.5) * HeadLayout.Stride;
        double Length(int channel) => Math.Exp(Math.Clamp(maps[channel, x, y], -6f, 6f)) * HeadLayout.LengthUnit;
        double x0 = Math.Max(0, cx - Length(HeadLayout.Left)) / maps.InputWidth;
        double y0 = Math.Max(0, cy - Length(HeadLayout.Top)) / maps.InputHeight;
        double x1 = Math.Min(maps.InputWidth, cx + Length(HeadLayout.Right)) / maps.InputWidth;
        double y1 = Math.Min(maps.InputHeight, cy + Length(HeadLayout.Bottom)) / maps.InputHeight;
        return new LearnedBox(
            score,
            x0,
            y0,
            x1,
            y1,
            Length(HeadLayout.LongSide) * scale,
            Length(HeadLayout.ShortSide) * scale);
    }

    private static double Overlap(LearnedBox a, LearnedBox b)
    {
        double intersection = Intersection(a, b);
        double union = Area(a) + Area(b) - intersection;
        return union > 0 ? intersection / union : 0;
    }

    private static double Intersection(LearnedBox a, LearnedBox b)
    {
        double ix = Math.Max(0, Math.Min(a.XMax, b.XMax) - Math.Max(a.XMin, b.XMin));
        double iy = Math.Max(0, Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin));
        return ix * iy;
    }

    private static double Area(LearnedBox box) => (box.XMax - box.XMin) * (box.YMax - box.YMin);

    private static float Sigmoid(float value) => 1 / (1 + MathF.Exp(-value));

    /// <summary>Score-weighted sums of the boxes that stand for one part.</summary>
    private sealed class BoxSum
    {
        private double _weight;
        private double _missed = 1;
        private bool _first = true;
        private double _xMin;
        private double _yMin;
        private double _xMax;
        private double _yMax;
        private double _long;
        private double _short;

        public BoxSum(LearnedBox box)
        {
            Add(box);
        }

        public void Add(LearnedBox box)
        {
            double w = box.Score;
            if (!_first)
            {
                // The chance that every box that fell away here is wrong, were they independent.
                _missed *= 1 - w;
            }

            _first = false;
            _weight += w;
            _xMin += w * box.XMin;
            _yMin += w * box.YMin;
            _xMax += w * box.XMax;
            _yMax += w * box.YMax;
            _long += w * box.LongSide;
            _short += w * box.ShortSide;
        }

        public LearnedBox Mean(double score, double support) =>
            new(
                support > 0 ? 1 - (1 - score) * Math.Pow(_missed, support) : score,
                _xMin / _weight,
                _yMin / _weight,
                _xMax / _weight,
                _yMax / _weight,
                _long / _weight,
                _short / _weight);
    }
}
